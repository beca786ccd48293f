using System.Text.Json;
using System.Text.Json.Nodes;
using Tarn.Engine;
using Tarn.Scripting;

namespace Game;

/// <summary>The platform settings document downloaded by the patch flow, read by key as text.</summary>
[ScriptVisible(AllMembers = true)]
public static class PlatformSettings
{
    /// <summary>The parsed document, or null before the first successful parse.</summary>
    public static JsonNode? jsonData { get; set; }

    /// <summary>Parses the text; text that is not a JSON value changes nothing and returns false.</summary>
    public static bool ParseData(string text)
    {
        JsonNode? parsed;
        try
        {
            parsed = StrictJson.ParseNode(text, StrictJson.machineWritten);
        }
        catch (JsonException)
        {
            return false;
        }
        jsonData = parsed;
        UpdateData();
        return true;
    }

    /// <summary>A non-empty "resourceUpdateUrl" replaces the CDN base of downloads.</summary>
    public static void UpdateData()
    {
        var url = Get("resourceUpdateUrl");
        if (url.Length > 0) GameConst.CdnUrl = url;
    }

    /// <summary>The value of the key: a string as it is, any other value as its JSON text, "" when absent.</summary>
    public static string Get(string key)
    {
        if (jsonData is not JsonObject document || !document.TryGetPropertyValue(key, out var value) || value is null) return string.Empty;
        return value is JsonValue text && text.TryGetValue(out string? s) ? s : value.ToJsonString();
    }
}
