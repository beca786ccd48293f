using System.Text;
using System.Text.Json;
using Tarn.Engine;

namespace Tarn.Assets;

/// <summary>Templates and scenes: JSON documents whose {"asset": "..."} values are loaded before the document is read.</summary>
internal sealed class DocumentAssetLoader : IAssetTypeLoader, IAssetDependencies
{
    private readonly Func<string, string, object> _parse;

    public DocumentAssetLoader(string typeName, Type assetType, Func<string, string, object> parse)
    {
        TypeName = typeName;
        AssetType = assetType;
        _parse = parse;
    }

    public string TypeName { get; }

    public Type AssetType { get; }

    public object Load(AssetData data) => _parse(Text(data.Bytes), data.Info.AssetPath);

    public IReadOnlyList<string> GetDependencies(AssetData data) => AssetReferences(data);

    /// <summary>The other assets that a JSON asset names with {"asset": "..."}; none when it is not JSON.</summary>
    public static IReadOnlyList<string> AssetReferences(AssetData data)
    {
        var found = new List<string>();
        try
        {
            using var document = StrictJson.Parse(data.Bytes, StrictJson.handWritten);
            Collect(document.RootElement, found);
        }
        catch (JsonException)
        {
            // The document reader reports the fault with its own words when the asset itself is read.
        }
        return found.Distinct(StringComparer.Ordinal).Where(l => l != data.Info.AssetPath).ToList();
    }

    private static void Collect(JsonElement e, List<string> found)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                // A match does not end the search: the loop below still visits the same object's
                // other values, so nested references are found too.
                if (e.TryGetProperty("asset", out var location) && location.ValueKind == JsonValueKind.String) found.Add(location.GetString()!);
                foreach (var property in e.EnumerateObject()) Collect(property.Value, found);
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) Collect(item, found);
                break;
        }
    }

    /// <summary>
    /// Skips a leading UTF-8 byte order mark, which GetString would otherwise keep as a first
    /// character that is not valid JSON.
    /// </summary>
    private static string Text(byte[] bytes) =>
        bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3) : Encoding.UTF8.GetString(bytes);

    public static DocumentAssetLoader Template() => new("ObjectTemplate", typeof(ObjectTemplate), static (json, path) => ObjectTemplate.Parse(json, path));

    public static DocumentAssetLoader Scene() => new("SceneDocument", typeof(SceneDocument), static (json, path) => SceneDocument.Parse(json, path));
}
