/*
 * Reads the optional wrap mode file beside a model into a dictionary and answers lookups by clip
 * name. A missing file gives empty settings, while a malformed one stops the import with an error
 * naming it.
 */
using System.Text.Json;
using Tarn.Engine;

namespace Tarn.ContentBuilder.Models;

/// <summary>
/// Optional settings beside a model, in "{file}.import.json": <c>{"wrapModes": {"clip name": "Once"}}</c>. Clips
/// loop unless named here, since most character clips are cycles (idle, walk, run).
/// </summary>
public sealed class ImportSettings
{
    public const string FileSuffix = ".import.json";

    private readonly Dictionary<string, WrapMode> _wrapModes;

    private ImportSettings(Dictionary<string, WrapMode> wrapModes)
    {
        _wrapModes = wrapModes;
    }

    /// <summary>
    /// The name must match exactly, case included; a misspelt entry goes unreported and its clip
    /// loops.
    /// </summary>
    public WrapMode WrapModeOf(string clipName) => _wrapModes.GetValueOrDefault(clipName, WrapMode.Loop);

    public static ImportSettings Read(string modelFile)
    {
        var path = modelFile + FileSuffix;
        var wrapModes = new Dictionary<string, WrapMode>(StringComparer.Ordinal);
        if (!File.Exists(path)) return new ImportSettings(wrapModes);
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // A root or "wrapModes" value that is not an object throws InvalidOperationException,
            // which the catch below turns into an import error. A clip named twice takes its last
            // entry.
            if (document.RootElement.TryGetProperty("wrapModes", out var modes))
                foreach (var entry in modes.EnumerateObject())
                    wrapModes[entry.Name] = Enum.TryParse<WrapMode>(entry.Value.GetString(), out var mode) && Enum.IsDefined(mode)
                        ? mode
                        : throw new ModelImportException($"{Path.GetFileName(path)}: \"{entry.Value}\" is not a wrap mode (Once, Loop, PingPong, ClampForever) for clip '{entry.Name}'.");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new ModelImportException($"{Path.GetFileName(path)}: not valid import settings: {e.Message}", e);
        }
        return new ImportSettings(wrapModes);
    }
}
