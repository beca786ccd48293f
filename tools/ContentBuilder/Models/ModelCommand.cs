using System.CommandLine;
using System.Globalization;

namespace Tarn.ContentBuilder.Models;

/// <summary>"model FILE --out DIR": imports one glTF file into a folder and prints what it holds.</summary>
public static class ModelCommand
{
    public static Command Create()
    {
        var file = new Argument<FileInfo>("file") { Description = "A glTF 2.0 model (.glb or .gltf)." };
        var output = new Option<DirectoryInfo>("--out") { Description = "The folder for the template and its assets.", Required = true };
        var command = new Command("model", "Import one glTF model into an object template with its meshes, materials, textures and clips.") { file, output };
        command.SetAction(parse => Run(parse.GetValue(file)!.FullName, parse.GetValue(output)!.FullName));
        return command;
    }

    private static int Run(string file, string outputFolder)
    {
        try
        {
            var imported = ModelImporter.Import(file, ModelImporter.TemplateLocationOf(Path.GetFileName(file)));
            foreach (var asset in imported.Assets) ContentFiles.WriteAtomically(Path.Combine(outputFolder, asset.Location), asset.Data);
            foreach (var warning in imported.Warnings) Console.Error.WriteLine($"warning: {warning}");
            Console.WriteLine(Describe(Path.GetFileName(file), imported.Summary));
            return 0;
        }
        catch (Exception e) when (e is ModelImportException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return 1;
        }
    }

    public static string Describe(string fileName, ModelSummary s)
    {
        var lines = new List<string>
        {
            $"{fileName}: {s.Nodes} nodes, {s.Meshes} meshes ({s.SubMeshes} sub-meshes, {s.Vertices} vertices), {s.Bones} bones, {s.Materials} materials, {s.Textures} textures, {s.Clips.Count} clips",
        };
        lines.AddRange(s.Clips.Select(c => $"  clip {c.Name}: {c.Length.ToString("0.###", CultureInfo.InvariantCulture)} s"));
        return string.Join(Environment.NewLine, lines);
    }
}
