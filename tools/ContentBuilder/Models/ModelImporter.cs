// The model importer: a glTF 2.0 file (.glb or .gltf, read with SharpGLTF) becomes an object template of its node
// tree beside package assets for its meshes, materials, textures and clips, in the engine's left-handed frame.
// The template sits at the model's own location with ".prefab" for its extension; the other assets go into a
// folder of the model's name beside it. Nothing here runs in the client: it reads only what this importer writes.
using System.Text;
using System.Text.Json;
using SharpGLTF.Schema2;
using Tarn.ContentBuilder.Package;

namespace Tarn.ContentBuilder.Models;

/// <summary>
/// Imports one glTF file. What it cannot support (a required extension, a file SharpGLTF cannot read) is a
/// <see cref="ModelImportException"/> naming the file and the feature; what it can work around (morph targets,
/// more than four joints per vertex, non-triangle primitives, image formats the engine does not read) is a warning
/// naming both, and the rest of the model is imported.
/// </summary>
public static class ModelImporter
{
    /// <summary>The importer's file extensions.</summary>
    public static bool IsModel(string file) =>
        Path.GetExtension(file).ToLowerInvariant() is ".glb" or ".gltf";

    /// <summary>The template location of a model: the model's own location with ".prefab".</summary>
    public static string TemplateLocationOf(string modelLocation) => Path.ChangeExtension(modelLocation, ".prefab").Replace('\\', '/');

    public static ImportedModel Import(string file, string templateLocation)
    {
        var fileName = Path.GetFileName(file);
        CheckRequiredExtensions(file, fileName);
        var model = Load(file, fileName);
        var warnings = new List<string>();
        var folder = templateLocation[..(templateLocation.Length - Path.GetExtension(templateLocation).Length)] + "/";
        var settings = ImportSettings.Read(file);
        var context = new ImportContext(model, fileName, folder, warnings);
        var template = TemplateWriter.Write(model, Path.GetFileNameWithoutExtension(file), context, settings);
        var assets = new List<ContentAsset> { new(templateLocation, "ObjectTemplate", template, null) };
        assets.AddRange(context.Assets);
        return new ImportedModel(assets, context.Summarize(), warnings);
    }

    private static ModelRoot Load(string file, string fileName)
    {
        try
        {
            return ModelRoot.Load(file, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new ModelImportException($"{fileName}: not a readable glTF 2.0 file: {e.Message}", e);
        }
    }

    // Required extensions change what the data means (compressed geometry, other image formats); none is supported,
    // so any of them refuses the file before it is read at all.
    private static void CheckRequiredExtensions(string file, string fileName)
    {
        var json = JsonChunk(file, fileName);
        try
        {
            using var document = JsonDocument.Parse(json);
            if (!document.RootElement.TryGetProperty("extensionsRequired", out var required) || required.ValueKind != JsonValueKind.Array) return;
            var names = required.EnumerateArray().Select(e => e.GetString() ?? string.Empty).Where(n => n.Length > 0).ToList();
            if (names.Count > 0)
                throw new ModelImportException($"{fileName}: requires the glTF extension{(names.Count > 1 ? "s" : "")} {string.Join(", ", names)}, which the importer does not support.");
        }
        catch (JsonException e)
        {
            throw new ModelImportException($"{fileName}: not a readable glTF 2.0 file: its JSON is malformed ({e.Message}).", e);
        }
    }

    private static byte[] JsonChunk(string file, string fileName)
    {
        var bytes = File.ReadAllBytes(file);
        if (!bytes.AsSpan().StartsWith("glTF"u8)) return bytes;
        const int chunkStart = 12;
        if (bytes.Length < chunkStart + 8) throw new ModelImportException($"{fileName}: not a readable glTF 2.0 file: the binary header is cut short.");
        int length = BitConverter.ToInt32(bytes, chunkStart);
        if (length < 0 || chunkStart + 8 + length > bytes.Length || Encoding.ASCII.GetString(bytes, chunkStart + 4, 4) != "JSON")
            throw new ModelImportException($"{fileName}: not a readable glTF 2.0 file: its first chunk is not the JSON chunk.");
        return bytes[(chunkStart + 8)..(chunkStart + 8 + length)];
    }
}
