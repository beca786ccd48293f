using System.CommandLine;
using Tarn.ContentBuilder.Lua;
using Tarn.ContentBuilder.Masks;
using Tarn.ContentBuilder.Models;
using Tarn.ContentBuilder.Navigation;
using Tarn.ContentBuilder.Package;
using Tarn.ContentBuilder.Ui;

// Each sub-command lives beside the code it drives; this file only wires them.
var root = new RootCommand("Tarn content builder: turns content/ into packages, CDN folders, built-in files and resources.")
{
    UiCommand.Create(),
    LuaCommand.Create(),
    BuildCommand.Create(),
    NavCommand.Create(),
    MasksCommand.Create(),
    ModelCommand.Create(),
};
return await root.Parse(args).InvokeAsync();
