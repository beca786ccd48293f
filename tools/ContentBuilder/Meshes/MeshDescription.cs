using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tarn.ContentBuilder.Package;
using Tarn.Engine;

namespace Tarn.ContentBuilder.Meshes;

/// <summary>
/// The authored form of a small mesh made by hand ("*.mesh.json"), baked into the "*.mesh" asset beside it with the
/// engine's own codec: <c>{"vertices": [[x, y, z], ...], "uv": [[u, v], ...], "triangles": [0, 1, 2, ...]}</c>. The
/// texture coordinates are optional (one per vertex when given); triangles wind clockwise seen from their front.
/// </summary>
public static class MeshDescription
{
    public const string FileSuffix = ".mesh.json";
    public const string AssetType = "Mesh";

    private static readonly JsonSerializerOptions s_options = new()
    {
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>The baked mesh for an authored mesh file, or null for any other file.</summary>
    public static ContentAsset? TryBake(string file, string location, Action<string> report)
    {
        if (!location.EndsWith(FileSuffix, StringComparison.Ordinal)) return null;
        var baked = location[..^".json".Length];
        var mesh = Parse(File.ReadAllText(file), Path.GetFileName(baked)[..^".mesh".Length], location);
        report($"Baked {location} into {baked}");
        return new ContentAsset(baked, AssetType, MeshCodec.Encode(mesh), null);
    }

    /// <summary>Reads a description; a fault is an error naming the file and what is wrong.</summary>
    public static Mesh Parse(string json, string meshName, string where)
    {
        MeshSource source;
        try
        {
            source = JsonSerializer.Deserialize<MeshSource>(json, s_options) ?? throw new InvalidOperationException($"{where}: the description is empty.");
        }
        catch (JsonException e)
        {
            throw new InvalidOperationException($"{where}: {e.Message}");
        }
        var mesh = new Mesh
        {
            name = meshName,
            vertices = Points(source.Vertices, 3, "vertex", where).Select(p => new Vector3(p[0], p[1], p[2])).ToArray(),
            uv = Points(source.Uv, 2, "texture coordinate", where).Select(p => new Vector2(p[0], p[1])).ToArray(),
            triangles = source.Triangles ?? [],
        };
        if (mesh.uv.Length != 0 && mesh.uv.Length != mesh.vertexCount)
            throw new InvalidOperationException($"{where}: {mesh.uv.Length} texture coordinates for {mesh.vertexCount} vertices.");
        if (!mesh.IsValid(out var problem)) throw new InvalidOperationException($"{where}: {problem}.");
        return mesh;
    }

    private static float[][] Points(float[][]? points, int size, string what, string where)
    {
        points ??= [];
        int bad = Array.FindIndex(points, p => p is null || p.Length != size);
        if (bad >= 0) throw new InvalidOperationException($"{where}: {what} {bad} is not {size} numbers.");
        return points;
    }

    private sealed record MeshSource(
        [property: JsonPropertyName("vertices")] float[][]? Vertices = null,
        [property: JsonPropertyName("uv")] float[][]? Uv = null,
        [property: JsonPropertyName("triangles")] int[]? Triangles = null);
}
