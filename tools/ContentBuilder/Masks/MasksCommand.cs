/*
 * Connects the command line to MaskBaker: parsing the options runs one action that reads the
 * template, bakes it in memory and only then writes the result. A bake that throws therefore
 * leaves the target file as it was. The action returns 0 on success and 1 for the listed bake and
 * file errors; other exceptions pass through it.
 */
using System.CommandLine;
using Tarn.ContentBuilder.Navigation;

namespace Tarn.ContentBuilder.Masks;

/// <summary>"masks --template FILE [--out FILE]": bakes a map template's build masks into its map component's mask data.</summary>
public static class MasksCommand
{
    public static Command Create()
    {
        var template = new Option<FileInfo>("--template") { Description = "The map template document.", Required = true };
        var output = new Option<FileInfo?>("--out") { Description = "Where the baked template goes; by default it replaces the template." };
        var command = new Command("masks", "Bake a map template's build masks into the m_MaskData of its Game.Map component.") { template, output };
        command.SetAction(parse =>
        {
            var from = parse.GetValue(template)!.FullName;
            var to = parse.GetValue(output)?.FullName ?? from;
            try
            {
                // Only the file name goes to the baker, which puts it in front of its error
                // messages.
                var baked = MaskBaker.Bake(File.ReadAllText(from), Path.GetFileName(from));
                ContentFiles.WriteAtomically(to, System.Text.Encoding.UTF8.GetBytes(baked));
                Console.WriteLine($"{Path.GetFileName(to)} written with its mask data.");
                return 0;
            }
            catch (Exception e) when (e is NavBakeException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"error: {e.Message}");
                return 1;
            }
        });
        return command;
    }
}
