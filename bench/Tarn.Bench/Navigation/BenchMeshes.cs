using System.Globalization;
using System.Numerics;
using System.Text;
using Tarn.ContentBuilder.Navigation;
using Tarn.Engine;

namespace Tarn.Bench.Navigation;

/// <summary>
/// The navigation benchmarks' ground: a 110 x 100 grid of unit cells crossed by ten walls, each with a 10-cell gap
/// alternately at the far and the near end, so paths zigzag (10,100 polygons). Queries are random cell points.
/// </summary>
public static class BenchMeshes
{
    public const int Width = 110;
    public const int Depth = 100;

    public static bool IsGround(int x, int z)
    {
        if (x % 10 != 0 || x == 0) return true;
        int wall = x / 10;
        return wall % 2 == 0 ? z < 10 : z >= Depth - 10;
    }

    public static NavMeshData BakeMaze()
    {
        var polygons = new List<GroundPolygon>();
        for (int z = 0; z < Depth; z++)
            for (int x = 0; x < Width; x++)
                if (IsGround(x, z))
                    polygons.Add(new GroundPolygon([new(x, 0, z), new(x + 1, 0, z), new(x + 1, 0, z + 1), new(x, 0, z + 1)], 0));
        return NavMeshBaker.Bake(polygons, "maze.ground.json", skipFlatPolygons: false);
    }

    public static (Vector3 Start, Vector3 Goal)[] RandomPairs(int count, int seed)
    {
        var random = new Random(seed);
        var pairs = new (Vector3, Vector3)[count];
        for (int i = 0; i < count; i++) pairs[i] = (RandomGroundPoint(random), RandomGroundPoint(random));
        return pairs;
    }

    /// <summary>One pair a line: start x y z, then goal x y z, invariant culture.</summary>
    public static string FormatQueries(IEnumerable<(Vector3 Start, Vector3 Goal)> pairs)
    {
        var text = new StringBuilder();
        foreach (var (s, g) in pairs)
            text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{s.X:R} {s.Y:R} {s.Z:R} {g.X:R} {g.Y:R} {g.Z:R}"));
        return text.ToString();
    }

    /// <summary>The mesh as a Wavefront OBJ, for feeding the same ground to other navigation libraries.</summary>
    public static string FormatObj(NavMeshData data)
    {
        var text = new StringBuilder();
        foreach (var v in data.vertices) text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"v {v.X:R} {v.Y:R} {v.Z:R}"));
        for (int p = 0; p < data.polygonCount; p++)
        {
            text.Append('f');
            foreach (int index in data.GetPolygon(p)) text.Append(' ').Append(index + 1);
            text.AppendLine();
        }
        return text.ToString();
    }

    private static Vector3 RandomGroundPoint(Random random)
    {
        while (true)
        {
            int x = random.Next(Width), z = random.Next(Depth);
            if (IsGround(x, z)) return new Vector3(x + (float)random.NextDouble(), 0, z + (float)random.NextDouble());
        }
    }
}
