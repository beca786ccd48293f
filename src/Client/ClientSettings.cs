using System.Text.Json;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>
/// What a user may change without rebuilding, from "settings.json" beside the executable: the servers, the SDK's
/// addresses and notice texts, the window size, the data folder and the font. Every key is optional; a missing
/// file, bad JSON or a key of the wrong kind is reported (file and key named) and the defaults stand in.
/// </summary>
public sealed record ClientSettings
{
    public const string FileName = "settings.json";

    /// <summary>Content (CDN) base URL; empty means the built-in development server.</summary>
    public string CdnUrl { get; init; } = string.Empty;

    /// <summary>Review-check server base URL; empty means the built-in development server.</summary>
    public string ReviewServerUrl { get; init; } = string.Empty;

    /// <summary>Game server WebSocket URL; empty means the built-in development server.</summary>
    public string GameServerUrl { get; init; } = string.Empty;

    /// <summary>The SDK adapters' servers by key ("publicGameServer", "lanTestServer", "agreementSite", "serverOverride", ...).</summary>
    public IReadOnlyDictionary<string, string> Sdk { get; init; } = new Dictionary<string, string>();

    /// <summary>Notice texts by key ("healthNotice", "publicationDetails", "filingSiteUrl", "filingNumber").</summary>
    public IReadOnlyDictionary<string, string> Notices { get; init; } = new Dictionary<string, string>();

    /// <summary>Window width and height in pixels; 0 picks a portrait window that fits the screen.</summary>
    public int WindowWidth { get; init; }

    public int WindowHeight { get; init; }

    /// <summary>The data folder; empty means the user's local application data folder.</summary>
    public string DataDir { get; init; } = string.Empty;

    /// <summary>A .ttf or .ttc file for text; empty means the system's CJK font.</summary>
    public string Font { get; init; } = string.Empty;

    /// <summary>True when the settings name at least one server, so no development server is started.</summary>
    public bool NamesServers => CdnUrl.Length > 0 || ReviewServerUrl.Length > 0 || GameServerUrl.Length > 0;

    public static string DefaultPath() => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>Reads the file; <paramref name="errors"/> lists every problem in the words a user can act on.</summary>
    public static ClientSettings Load(string path, List<string> errors)
    {
        if (!File.Exists(path))
        {
            errors.Add($"The settings file {path} is missing; using the default settings.");
            return new ClientSettings();
        }
        JsonDocument document;
        try
        {
            document = StrictJson.Parse(File.ReadAllBytes(path), StrictJson.handWritten);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            errors.Add($"The settings file {path} could not be read ({e.Message}); using the default settings.");
            return new ClientSettings();
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                errors.Add($"The settings file {path} must hold a JSON object; using the default settings.");
                return new ClientSettings();
            }
            return FromJson(new Reader(document.RootElement, path, errors));
        }
    }

    private static ClientSettings FromJson(Reader r)
    {
        var defaults = new ClientSettings();
        var servers = r.Object("servers");
        var window = r.Object("window");
        return new ClientSettings
        {
            CdnUrl = servers.Url("cdn"),
            ReviewServerUrl = servers.Url("review"),
            GameServerUrl = servers.Url("gameServer"),
            Sdk = r.Object("sdk").StringMap(),
            Notices = r.Object("notices").StringMap(),
            WindowWidth = window.Size("width"),
            WindowHeight = window.Size("height"),
            DataDir = r.String("dataDir", defaults.DataDir),
            Font = r.String("font", defaults.Font),
        };
    }

    /// <summary>Reads one object of the file, reporting each key that has the wrong kind of value.</summary>
    private readonly struct Reader(JsonElement element, string file, List<string> errors, string prefix = "")
    {
        public Reader Object(string key)
        {
            var nested = prefix + key + ".";
            if (!element.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null) return new Reader(default, file, errors, nested);
            if (value.ValueKind == JsonValueKind.Object) return new Reader(value, file, errors, nested);
            errors.Add($"The settings key \"{prefix}{key}\" in {file} must be an object; using its defaults.");
            return new Reader(default, file, errors, nested);
        }

        public string String(string key, string fallback)
        {
            if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null) return fallback;
            if (value.ValueKind == JsonValueKind.String) return value.GetString()!;
            errors.Add($"The settings key \"{prefix}{key}\" in {file} must be a text; using \"{fallback}\".");
            return fallback;
        }

        public string Url(string key)
        {
            var text = String(key, string.Empty).Trim();
            if (text.Length == 0) return text;
            if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" or "ws" or "wss") return text;
            errors.Add($"The settings key \"{prefix}{key}\" in {file} is not an http(s) or ws(s) address: \"{text}\"; it is ignored.");
            return string.Empty;
        }

        public int Size(string key)
        {
            if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null) return 0;
            if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int n) && n >= 0 && n <= 16384) return n;
            errors.Add($"The settings key \"{prefix}{key}\" in {file} must be a whole number of pixels from 0 to 16384; using 0 (fit the screen).");
            return 0;
        }

        public IReadOnlyDictionary<string, string> StringMap()
        {
            var map = new Dictionary<string, string>();
            if (element.ValueKind != JsonValueKind.Object) return map;
            foreach (var property in element.EnumerateObject())
            {
                if (property.Value.ValueKind == JsonValueKind.String) map[property.Name] = property.Value.GetString()!;
                else errors.Add($"The settings key \"{prefix}{property.Name}\" in {file} must be a text; it is ignored.");
            }
            return map;
        }
    }
}
