/*
 * Defines the "lua" command, which turns a script folder into one pack file. Its action reads the
 * encoding table from the settings, has LuaPackBuilder build the pack in memory, and writes it
 * through ContentFiles. The exit code is 0 on success and 1 when one of the listed exception types
 * is caught.
 */
using System.CommandLine;

namespace Tarn.ContentBuilder.Lua;

/// <summary>"lua --source DIR --settings FILE --out FILE": packs the scripts of a folder into a Lua pack.</summary>
public static class LuaCommand
{
    public static Command Create()
    {
        var source = new Option<DirectoryInfo>("--source") { Description = "Folder of .lua scripts.", Required = true };
        var settings = new Option<FileInfo>("--settings") { Description = "build-settings.json holding the encoding table.", Required = true };
        var output = new Option<FileInfo>("--out") { Description = "The pack file to write.", Required = true };
        var command = new Command("lua", "Pack Lua scripts into the Lua pack with the build's byte substitution.") { source, settings, output };
        command.SetAction(parse =>
        {
            try
            {
                var table = LuaPackBuilder.ReadEncodingTable(parse.GetValue(settings)!.FullName);
                var pack = LuaPackBuilder.Build(parse.GetValue(source)!.FullName, table);
                var target = parse.GetValue(output)!.FullName;
                // Reached only once the table was accepted and the whole pack was built, so an
                // earlier failure leaves an existing target unchanged.
                ContentFiles.WriteAtomically(target, pack);
                Console.WriteLine($"{target}: {pack.Length} bytes.");
                return 0;
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException or System.Text.Json.JsonException)
            {
                Console.Error.WriteLine($"error: {e.Message}");
                return 1;
            }
        });
        return command;
    }
}
