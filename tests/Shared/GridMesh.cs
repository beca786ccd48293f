using System.Numerics;
using Tarn.Engine;

namespace Tarn.Testing;

/// <summary>
/// Navigation data drawn as text: one unit cell per character, the first row farthest (largest z), the last row at
/// z 0 to 1. '#' is no ground, '.' area 0, a digit that area. Neighbouring cells share their edge's vertices.
/// </summary>
public static class GridMesh
{
    public static NavMeshData From(params string[] rowsFarFirst) => From(Vector3.Zero, rowsFarFirst);

    public static NavMeshData From(Vector3 origin, params string[] rowsFarFirst)
    {
        int depth = rowsFarFirst.Length, width = rowsFarFirst.Max(r => r.Length);
        var vertices = new List<Vector3>();
        for (int z = 0; z <= depth; z++)
            for (int x = 0; x <= width; x++)
                vertices.Add(origin + new Vector3(x, 0, z));
        var polygons = new List<IReadOnlyList<int>>();
        var areas = new List<int>();
        for (int z = 0; z < depth; z++)
        {
            string row = rowsFarFirst[depth - 1 - z];
            for (int x = 0; x < row.Length; x++)
            {
                if (row[x] == '#') continue;
                int corner = z * (width + 1) + x;
                polygons.Add([corner, corner + 1, corner + width + 2, corner + width + 1]);
                areas.Add(row[x] == '.' ? 0 : row[x] - '0');
            }
        }
        return new NavMeshData(vertices, polygons, areas);
    }

    /// <summary>True if the ground cell under (x, z) is walkable.</summary>
    public static bool IsGround(string[] rowsFarFirst, float x, float z)
    {
        int cx = (int)MathF.Floor(x), cz = (int)MathF.Floor(z);
        if (cz < 0 || cz >= rowsFarFirst.Length) return false;
        string row = rowsFarFirst[rowsFarFirst.Length - 1 - cz];
        return cx >= 0 && cx < row.Length && row[cx] != '#';
    }
}
