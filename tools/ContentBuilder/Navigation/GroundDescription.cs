using System.Numerics;
using System.Text.Json;

namespace Tarn.ContentBuilder.Navigation;

/// <summary>
/// The authored form of walkable ground ("*.ground.json"):
/// <c>{"polygons": [{"area": 0, "points": [[x, z], [x, y, z], ...]}]}</c>. A point of two numbers lies at height 0.
/// Polygons may be concave (they are cut into triangles) and need not share vertices exactly: points closer than
/// 0.0001 are joined, and a point lying on another polygon's edge splits that edge.
/// </summary>
public static class GroundDescription
{
    public const string FileSuffix = ".ground.json";

    public static IReadOnlyList<GroundPolygon> Parse(string json, string name)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new NavBakeException($"{name}: not valid JSON: {e.Message}");
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("polygons", out var polygons) || polygons.ValueKind != JsonValueKind.Array)
                throw new NavBakeException($"{name}: the description must be an object with a \"polygons\" array.");
            var result = new List<GroundPolygon>();
            int index = 0;
            foreach (var polygon in polygons.EnumerateArray()) result.Add(ReadPolygon(polygon, $"{name}: polygon {index++}"));
            return result;
        }
    }

    private static GroundPolygon ReadPolygon(JsonElement polygon, string where)
    {
        if (polygon.ValueKind != JsonValueKind.Object || !polygon.TryGetProperty("points", out var points) || points.ValueKind != JsonValueKind.Array)
            throw new NavBakeException($"{where} must be an object with a \"points\" array.");
        int area = 0;
        if (polygon.TryGetProperty("area", out var areaElement) && (!areaElement.TryGetInt32(out area) || area is < 0 or > 31))
            throw new NavBakeException($"{where}: \"area\" must be a whole number from 0 to 31.");
        var list = new List<Vector3>();
        foreach (var point in points.EnumerateArray()) list.Add(ReadPoint(point, where));
        return new GroundPolygon(list, area);
    }

    private static Vector3 ReadPoint(JsonElement point, string where)
    {
        if (point.ValueKind != JsonValueKind.Array || point.GetArrayLength() is not (2 or 3) || point.EnumerateArray().Any(n => n.ValueKind != JsonValueKind.Number))
            throw new NavBakeException($"{where}: a point is [x, z] or [x, y, z].");
        var n = point.EnumerateArray().Select(e => e.GetSingle()).ToArray();
        var p = n.Length == 2 ? new Vector3(n[0], 0, n[1]) : new Vector3(n[0], n[1], n[2]);
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) throw new NavBakeException($"{where}: a point is not finite.");
        return p;
    }
}
