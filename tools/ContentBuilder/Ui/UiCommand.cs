/*
 * Defines the ui sub-command, whose action passes both folders to UiPackageCompiler.CompileTo,
 * reports what was written and turns the outcome into the exit code.
 */
using System.CommandLine;

namespace Tarn.ContentBuilder.Ui;

/// <summary>"ui --source DIR --out DIR": builds one authored UI package into its description and atlas files.</summary>
public static class UiCommand
{
    public static Command Create()
    {
        var source = new Option<DirectoryInfo>("--source") { Description = "Folder holding package.json and its PNG images.", Required = true };
        var output = new Option<DirectoryInfo>("--out") { Description = "Folder the built files go to.", Required = true };
        var command = new Command("ui", "Build one UI package (package.json + PNG images) into {name}_fui.bytes and its atlas.") { source, output };
        command.SetAction(parse =>
        {
            try
            {
                // Both options are Required, so a command line without one fails in parsing and
                // never gets here; that is why the null-forgiving operators hold.
                var built = UiPackageCompiler.CompileTo(parse.GetValue(source)!.FullName, parse.GetValue(output)!.FullName);
                Console.WriteLine($"{built.DescriptionFileName} and {built.ResourceFiles.Count} atlas file(s) written.");
                return 0;
            }
            catch (UiBuildException e)
            {
                // Only UiBuildException becomes a one-line message with exit code 1; other
                // exceptions pass through this handler.
                Console.Error.WriteLine($"error: {e.Message}");
                return 1;
            }
        });
        return command;
    }
}
