using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarn.DevServer;

/// <summary>
/// What the HTTP side answers: the platform settings document (served under every game URL as "a.json") and the
/// review-check answer. Loaded from "http-settings.json" beside the server's sources; tests change them in place.
/// In the platform settings, the token {server} stands for the server's own base address.
/// </summary>
public sealed class HttpSettings
{
    public const string FileName = "http-settings.json";

    private volatile JsonObject _platformSettings = new();
    private volatile JsonObject _reviewAnswer = new() { ["success"] = true, ["data"] = 999 };

    public JsonObject PlatformSettings
    {
        get => _platformSettings;
        set => _platformSettings = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The body of the review check: {"success": …, "data": …}.</summary>
    public JsonObject ReviewAnswer
    {
        get => _reviewAnswer;
        set => _reviewAnswer = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The settings of a repository (tools/DevServer/http-settings.json), or the built-in defaults when it has none.</summary>
    public static HttpSettings Load(string repositoryRoot) =>
        LoadFile(Path.Combine(repositoryRoot, "tools", "DevServer", FileName));

    public static HttpSettings LoadFile(string path)
    {
        var settings = new HttpSettings();
        if (!File.Exists(path)) return settings;
        JsonObject document;
        try
        {
            document = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                ?? throw new InvalidDataException($"{path}: the settings must be a JSON object.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: not valid JSON: {e.Message}", e);
        }
        if (document["platformSettings"] is JsonObject platform) settings.PlatformSettings = (JsonObject)platform.DeepClone();
        if (document["reviewCheck"] is JsonObject review) settings.ReviewAnswer = (JsonObject)review.DeepClone();
        return settings;
    }

    /// <summary>The platform settings document as served from a server at that base address.</summary>
    internal string PlatformSettingsText(string serverBase) =>
        PlatformSettings.ToJsonString().Replace("{server}", serverBase, StringComparison.Ordinal);
}
