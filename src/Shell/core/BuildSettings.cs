using System.Text;
using System.Text.Json;

namespace Game;

/// <summary>
/// The settings fixed when the client is built, read from "build-settings.json" beside the client's assemblies
/// (the build copies the repository's file there). A missing file or key stops the client with a clear error:
/// a client built without its settings cannot know where its content lives.
/// </summary>
public sealed class BuildSettings
{
    public const string FileName = "build-settings.json";
    private const int LuaKeyLength = 18;

    private static readonly Lazy<BuildSettings> s_current = new(() => Load(Path.Combine(AppContext.BaseDirectory, FileName)));

    private BuildSettings(string cdnBaseUrl, string reviewServerUrl, string luaKey, byte[] luaPackDecodingTable, byte bundleStreamKey)
    {
        BundleStreamKey = bundleStreamKey;
        CdnBaseUrl = cdnBaseUrl;
        ReviewServerUrl = reviewServerUrl;
        LuaKey = luaKey;
        LuaPackDecodingTable = luaPackDecodingTable;
    }

    /// <summary>The settings of this build, read on first use.</summary>
    public static BuildSettings Current => s_current.Value;

    /// <summary>The release CDN base URL; it ends with "/".</summary>
    public string CdnBaseUrl { get; }

    /// <summary>The review-check server's base URL, without a trailing "/".</summary>
    public string ReviewServerUrl { get; }

    /// <summary>The 18-character ASCII key of the Lua pack.</summary>
    public string LuaKey { get; }

    /// <summary>The inverse of the build's Lua pack encoding table ("luaPackEncodingTable").</summary>
    public byte[] LuaPackDecodingTable { get; }

    /// <summary>The one-byte key with which the resource build scrambles "stream" bundles ("bundleStreamKey").</summary>
    public byte BundleStreamKey { get; }

    public static BuildSettings Load(string path)
    {
        if (!File.Exists(path))
            throw new InvalidOperationException($"The build settings file {path} is missing; the build copies {FileName} from the repository root next to the client's assemblies.");
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            return FromJson(document.RootElement, path);
        }
        catch (JsonException e)
        {
            throw new InvalidOperationException($"The build settings file {path} is not valid JSON: {e.Message}", e);
        }
    }

    private static BuildSettings FromJson(JsonElement root, string path)
    {
        string cdnBaseUrl = RequireString(root, "cdnBaseUrl", path);
        string reviewServerUrl = RequireString(root, "reviewServerUrl", path);
        string luaKey = RequireString(root, "luaKey", path);
        if (!cdnBaseUrl.EndsWith('/'))
            throw new InvalidOperationException($"The build setting \"cdnBaseUrl\" in {path} must end with \"/\".");
        if (luaKey.Length != LuaKeyLength || !Ascii.IsValid(luaKey))
            throw new InvalidOperationException($"The build setting \"luaKey\" in {path} must be {LuaKeyLength} ASCII characters.");
        return new BuildSettings(cdnBaseUrl, reviewServerUrl.TrimEnd('/'), luaKey, ReadDecodingTable(root, path), ReadStreamKey(root, path));
    }

    private static byte[] ReadDecodingTable(JsonElement root, string path)
    {
        const string key = "luaPackEncodingTable";
        if (!root.TryGetProperty(key, out var table) || table.ValueKind != JsonValueKind.Array)
            throw new InvalidOperationException($"The build settings file {path} lacks the array setting \"{key}\".");
        try
        {
            return LuaPackCodec.Invert(table.EnumerateArray().Select(v => v.TryGetInt32(out var i) ? i : -1).ToArray());
        }
        catch (ArgumentException e)
        {
            throw new InvalidOperationException($"The build setting \"{key}\" in {path}: {e.Message}", e);
        }
    }

    private static byte ReadStreamKey(JsonElement root, string path)
    {
        const string key = BundleEncoding.StreamKeySetting;
        if (root.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetByte(out var streamKey)) return streamKey;
        throw new InvalidOperationException($"The build settings file {path} lacks the byte setting \"{key}\" (0 to 255).");
    }

    private static string RequireString(JsonElement root, string key, string path)
    {
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String)
        {
            string text = value.GetString()!;
            if (text.Length > 0) return text;
        }
        throw new InvalidOperationException($"The build settings file {path} lacks the text setting \"{key}\".");
    }
}
