using System.Numerics;
using System.Text.Json;

namespace Tarn.Engine;

/// <summary>
/// The file form of a <see cref="Shader"/>, a built-in resource "{path}.shader.json" read with
/// <c>Resources.Load&lt;Shader&gt;(path)</c>: <c>{"name", "defaults": {name: number or [x, y, z, w]}, "subShaders":
/// [{"tags": {name: value}, "blend": "Off" | "Alpha" | "Additive" | "Multiply", "zWrite", "zTest", "cull": "Off" |
/// "Front" | "Back", "vertex", "fragment"}]}</c>. Sources are GLSL 330 against the backend's attribute names, as a
/// text or an array of lines; comments and trailing commas are allowed. Only "subShaders" and the two sources are
/// required; the name defaults to the resource's.
/// </summary>
public static class ShaderFile
{
    /// <summary>Reads a shader; throws <see cref="InvalidDataException"/> naming the resource and the fault.</summary>
    public static Shader Decode(ReadOnlyMemory<byte> bytes, string resourceName)
    {
        try
        {
            using var document = StrictJson.Parse(bytes, StrictJson.handWritten);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the document is not an object");
            string name = root.TryGetProperty("name", out var n) ? n.GetString() ?? resourceName : resourceName;
            if (!root.TryGetProperty("subShaders", out var subs) || subs.ValueKind != JsonValueKind.Array || subs.GetArrayLength() == 0)
                throw new FormatException("\"subShaders\" must be an array of at least one sub-shader");
            var shader = new Shader(name, subs.EnumerateArray().Select((s, i) => ReadSubShader(s, $"subShaders[{i}]")).ToArray());
            if (root.TryGetProperty("defaults", out var defaults)) ReadDefaults(defaults, shader.defaults);
            return shader;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            throw new InvalidDataException($"'{resourceName}' is not a valid shader: {e.Message}", e);
        }
    }

    private static SubShader ReadSubShader(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{where} is not an object");
        var tags = new Dictionary<string, string>(StringComparer.Ordinal);
        if (e.TryGetProperty("tags", out var tagList))
            foreach (var tag in tagList.EnumerateObject()) tags[tag.Name] = tag.Value.GetString() ?? string.Empty;
        return new SubShader(
            Source(e, "vertex", where),
            Source(e, "fragment", where),
            tags,
            Enum<ShaderBlend>(e, "blend", ShaderBlend.Off, where),
            zWrite: !e.TryGetProperty("zWrite", out var zWrite) || zWrite.GetBoolean(),
            zTest: !e.TryGetProperty("zTest", out var zTest) || zTest.GetBoolean(),
            cull: Enum<ShaderCull>(e, "cull", ShaderCull.Off, where));
    }

    private static string Source(JsonElement e, string key, string where)
    {
        if (!e.TryGetProperty(key, out var source)) throw new FormatException($"{where} has no \"{key}\" source");
        return source.ValueKind == JsonValueKind.Array
            ? string.Join('\n', source.EnumerateArray().Select(line => line.GetString()))
            : source.GetString() ?? throw new FormatException($"{where}.{key} is null");
    }

    private static T Enum<T>(JsonElement e, string key, T fallback, string where) where T : struct, System.Enum
    {
        if (!e.TryGetProperty(key, out var value)) return fallback;
        string text = value.GetString() ?? string.Empty;
        return System.Enum.TryParse<T>(text, ignoreCase: false, out var parsed) && System.Enum.IsDefined(parsed)
            ? parsed
            : throw new FormatException($"{where}.{key} is \"{text}\", not one of {string.Join(", ", System.Enum.GetNames<T>())}");
    }

    private static void ReadDefaults(JsonElement defaults, ShaderPropertySheet into)
    {
        foreach (var entry in defaults.EnumerateObject())
        {
            var v = entry.Value;
            var value = v.ValueKind switch
            {
                JsonValueKind.Number => ShaderValue.Of(v.GetSingle()),
                JsonValueKind.Array when v.GetArrayLength() == 4 => ShaderValue.Of(new Vector4(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle(), v[3].GetSingle())),
                _ => throw new FormatException($"defaults.{entry.Name} must be a number or four numbers"),
            };
            into.Set(Shader.PropertyToID(entry.Name), value);
        }
    }
}
