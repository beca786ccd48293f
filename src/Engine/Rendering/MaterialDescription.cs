using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarn.Engine;

/// <summary>
/// The file form of a <see cref="Material"/> (asset type "Material"), written by the content builder and read by
/// the client: <c>{"name", "shader", "renderQueue" (-1: the shader's), "floats": {name: value}, "colors": {name:
/// [r, g, b, a]}, "textures": {name: {"asset": location}}}</c>. Textures are package assets, loaded before the
/// material is read.
/// </summary>
public sealed record MaterialDescription(
    string name,
    string shader,
    int renderQueue,
    IReadOnlyDictionary<string, float> floats,
    IReadOnlyDictionary<string, Color> colors,
    IReadOnlyDictionary<string, string> textures)
{
    public byte[] Encode()
    {
        var root = new JsonObject
        {
            ["name"] = name,
            ["shader"] = shader,
            ["renderQueue"] = renderQueue,
            ["floats"] = new JsonObject(floats.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
            ["colors"] = new JsonObject(colors.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)new JsonArray(p.Value.r, p.Value.g, p.Value.b, p.Value.a)))),
            ["textures"] = new JsonObject(textures.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)new JsonObject { ["asset"] = p.Value }))),
        };
        return JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Reads a description; throws <see cref="InvalidDataException"/> naming the asset and the fault.</summary>
    public static MaterialDescription Decode(byte[] bytes, string assetName)
    {
        try
        {
            var root = JsonNode.Parse(bytes)?.AsObject() ?? throw new InvalidDataException($"'{assetName}' is not a material.");
            return new MaterialDescription(
                (string?)root["name"] ?? Path.GetFileNameWithoutExtension(assetName),
                (string?)root["shader"] ?? throw new InvalidDataException($"'{assetName}' names no shader."),
                (int?)root["renderQueue"] ?? -1,
                Table(root, "floats", n => (float)n),
                Table(root, "colors", ReadColor),
                Table(root, "textures", n => (string?)n["asset"] ?? throw new FormatException("a texture without an \"asset\" location")));
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            throw new InvalidDataException($"'{assetName}' is not a valid material: {e.Message}", e);
        }
    }

    /// <summary>The material, its textures taken from the loaded package assets; a shader or texture that cannot be found is an error naming it.</summary>
    public Material CreateMaterial(string assetName)
    {
        var found = Shader.Find(shader) ?? throw new InvalidDataException($"'{assetName}' names the unknown shader '{shader}'.");
        var material = new Material(found) { name = name, renderQueue = renderQueue };
        foreach (var (property, value) in floats) material.SetFloat(property, value);
        foreach (var (property, value) in colors) material.SetColor(property, value);
        foreach (var (property, location) in textures)
        {
            var texture = AssetResolver.current?.Load(location, typeof(Texture)) as Texture
                ?? throw new InvalidDataException($"'{assetName}': texture '{location}' is not loaded.");
            material.SetTexture(property, texture);
        }
        return material;
    }

    private static Dictionary<string, T> Table<T>(JsonObject root, string key, Func<JsonNode, T> read)
    {
        var table = new Dictionary<string, T>(StringComparer.Ordinal);
        if (root[key] is not JsonObject entries) return table;
        foreach (var (name, node) in entries) table[name] = read(node ?? throw new FormatException($"\"{key}\".\"{name}\" is null"));
        return table;
    }

    private static Color ReadColor(JsonNode node)
    {
        var a = node.AsArray();
        if (a.Count is not (3 or 4)) throw new FormatException("a colour needs 3 or 4 numbers");
        return new Color((float)a[0]!, (float)a[1]!, (float)a[2]!, a.Count == 4 ? (float)a[3]! : 1f);
    }
}
