using System.Text.Json;
using Tarn.Engine;
using Tarn.Scripting;

namespace Game;

/// <summary>
/// The built-in resource "BuildinFileManifest" that the content build writes: the file names of the resource files it
/// placed inside the application, as {"BuildinFiles": [...]}.
/// </summary>
[ScriptVisible]
public sealed class BuildinFileManifest
{
    public const string ResourceName = "BuildinFileManifest";

    public List<string> BuildinFiles { get; } = new();

    /// <summary>The shipped list; null when the resource is missing, and an empty list (with an error) when it is unreadable.</summary>
    public static BuildinFileManifest? Load()
    {
        var resource = Resources.Load<TextAsset>(ResourceName);
        return resource is null ? null : Parse(resource.text);
    }

    public static BuildinFileManifest Parse(string json)
    {
        var manifest = new BuildinFileManifest();
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object || !document.RootElement.TryGetProperty("BuildinFiles", out var files) || files.ValueKind != JsonValueKind.Array)
                throw new JsonException("no \"BuildinFiles\" array");
            foreach (var file in files.EnumerateArray())
                if (file.ValueKind == JsonValueKind.String) manifest.BuildinFiles.Add(file.GetString()!);
        }
        catch (JsonException e)
        {
            Debug.LogError($"The built-in resource {ResourceName} is unreadable ({e.Message}); no file counts as built in.");
        }
        return manifest;
    }
}
