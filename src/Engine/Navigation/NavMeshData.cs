using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// Navigation data: vertices, convex polygons over them and an area index (0 to 31) per polygon. Polygons that share
/// an edge (the same two vertex indices) are connected. Either winding is accepted. The data never changes once
/// made; <see cref="NavMesh.AddNavMeshData"/> puts an instance of it into the navigation system.
/// </summary>
public sealed class NavMeshData : Object
{
    public const int MaxArea = 31;

    private readonly Vector3[] _vertices;
    private readonly int[] _polygonStarts;
    private readonly int[] _polygonVertices;
    private readonly byte[] _areas;

    /// <summary>Checks and copies the mesh; throws <see cref="ArgumentException"/> naming the first fault.</summary>
    public NavMeshData(IReadOnlyList<Vector3> vertices, IReadOnlyList<IReadOnlyList<int>> polygons, IReadOnlyList<int> areas, string name = "NavMesh")
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(polygons);
        ArgumentNullException.ThrowIfNull(areas);
        if (areas.Count != polygons.Count)
            throw new ArgumentException($"{polygons.Count} polygons but {areas.Count} areas.", nameof(areas));
        _vertices = vertices.ToArray();
        foreach (var v in _vertices)
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
                throw new ArgumentException("A vertex has a coordinate that is not a finite number.", nameof(vertices));
        _polygonStarts = new int[polygons.Count + 1];
        var flat = new List<int>(polygons.Count * 4);
        _areas = new byte[polygons.Count];
        for (int p = 0; p < polygons.Count; p++)
        {
            CheckPolygon(p, polygons[p], areas[p]);
            flat.AddRange(polygons[p]);
            _polygonStarts[p + 1] = flat.Count;
            _areas[p] = (byte)areas[p];
        }
        _polygonVertices = flat.ToArray();
    }

    public int vertexCount => _vertices.Length;

    public int polygonCount => _areas.Length;

    public ReadOnlySpan<Vector3> vertices => _vertices;

    /// <summary>The vertex indices of polygon i, in the order they were given.</summary>
    public ReadOnlySpan<int> GetPolygon(int index) =>
        _polygonVertices.AsSpan(_polygonStarts[index], _polygonStarts[index + 1] - _polygonStarts[index]);

    public int GetArea(int index) => _areas[index];

    internal int GetPolygonIndexCount() => _polygonVertices.Length;

    private void CheckPolygon(int index, IReadOnlyList<int> polygon, int area)
    {
        if (area is < 0 or > MaxArea)
            throw new ArgumentException($"Polygon {index} has area {area}; areas run from 0 to {MaxArea}.", nameof(area));
        if (polygon is null || polygon.Count < 3)
            throw new ArgumentException($"Polygon {index} has fewer than 3 vertices.", nameof(polygon));
        for (int i = 0; i < polygon.Count; i++)
        {
            if ((uint)polygon[i] >= (uint)_vertices.Length)
                throw new ArgumentException($"Polygon {index} names vertex {polygon[i]}, but there are {_vertices.Length}.", nameof(polygon));
            for (int j = 0; j < i; j++)
                if (polygon[j] == polygon[i])
                    throw new ArgumentException($"Polygon {index} names vertex {polygon[i]} twice.", nameof(polygon));
        }
        if (!NavGeometry.IsConvex(_vertices, polygon))
            throw new ArgumentException($"Polygon {index} is not convex on the ground plane, or its area is zero or too large for a number.", nameof(polygon));
    }
}
