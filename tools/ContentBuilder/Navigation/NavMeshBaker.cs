// Bakes walkable ground (an authored description or an OBJ mesh) into the navigation data the client loads:
// joins points that coincide, splits edges where another polygon's corner lies on them (so neighbours share
// edges exactly), cuts concave polygons into triangles, and writes the engine's NavMeshDataCodec form.
// Relies on Tarn.Engine for the data class and its codec.

using System.Numerics;
using System.Runtime.InteropServices;
using Tarn.Engine;

namespace Tarn.ContentBuilder.Navigation;

/// <summary>
/// Polygons pass through the steps as rings: lists of indices into one shared vertex list, with the
/// first index not repeated at the end. Only JoinPoints adds vertices; later steps reuse its
/// indices. Splitting must wait until all rings are joined, since a later polygon's corner may lie
/// on an earlier one's edge, and must precede cutting, so that the triangles include the new
/// corners.
/// </summary>
public static class NavMeshBaker
{
    /// <summary>The name of baked navigation data beside a map template.</summary>
    public const string AssetFileName = "NavMesh.asset";

    private const float JoinStep = 1e-4f;
    /// <summary>
    /// Largest distance in space between a corner and an edge for the corner to split it; ten times
    /// JoinStep.
    /// </summary>
    private const float OnEdgeTolerance = 1e-3f;

    /// <summary>Bakes a "*.ground.json" description or a ".obj" mesh file into the bytes of a NavMesh.asset.</summary>
    public static byte[] BakeFile(string path)
    {
        var name = Path.GetFileName(path);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Read failures become bake errors here, so callers get a message that names the
            // source.
            throw new NavBakeException($"{name}: cannot be read: {e.Message}");
        }
        bool isObj = path.EndsWith(".obj", StringComparison.OrdinalIgnoreCase);
        var polygons = isObj ? ObjMeshReader.Read(text, name) : GroundDescription.Parse(text, name);
        // Meshes from other tools carry walls and slivers; an authored description must not.
        return NavMeshDataCodec.Encode(Bake(polygons, name, skipFlatPolygons: isObj));
    }

    public static NavMeshData Bake(IReadOnlyList<GroundPolygon> polygons, string name, bool skipFlatPolygons)
    {
        var vertices = new List<Vector3>();
        var joined = new Dictionary<(long, long, long), int>();
        var rings = new List<(List<int> Ring, int Area, int Source)>();
        for (int p = 0; p < polygons.Count; p++)
        {
            var ring = JoinPoints(polygons[p].Points, vertices, joined);
            // The test runs on the joined ring, so a polygon whose points collapse into fewer than
            // three vertices is caught too. The count is checked first and spares the area call
            // for such rings.
            if (ring.Count < 3 || MathF.Abs(NavGeometry.SignedArea(CollectionsMarshal.AsSpan(vertices), ring)) < 1e-8f)
            {
                if (skipFlatPolygons) continue;
                throw new NavBakeException($"{name}: polygon {p} has no area on the ground plane.");
            }
            rings.Add((ring, polygons[p].Area, p));
        }
        // ToList copies only the outer list; the rings in it are the same objects, so corners
        // inserted there also appear in the loop below.
        SplitEdgesAtCorners(vertices, rings.Select(r => r.Ring).ToList());
        var outPolygons = new List<IReadOnlyList<int>>();
        var areas = new List<int>();
        foreach (var (ring, area, source) in rings)
        {
            // Ear clipping accepts only corners with a positive cross product, so clockwise rings
            // are turned round first.
            if (NavGeometry.SignedArea(CollectionsMarshal.AsSpan(vertices), ring) < 0f) ring.Reverse();
            var pieces = NavGeometry.IsConvex(CollectionsMarshal.AsSpan(vertices), ring) ? [ring] : CutIntoTriangles(vertices, ring, name, source);
            foreach (var piece in pieces)
            {
                outPolygons.Add(piece);
                // Areas run parallel to outPolygons: every triangle of a cut polygon repeats the
                // area of its source.
                areas.Add(area);
            }
        }
        try
        {
            // Only the last extension is removed, so "town.ground.json" gives the name
            // "town.ground".
            return new NavMeshData(vertices, outPolygons, areas, Path.GetFileNameWithoutExtension(name));
        }
        catch (ArgumentException e)
        {
            throw new NavBakeException($"{name}: {e.Message}");
        }
    }

    private static List<int> JoinPoints(IReadOnlyList<Vector3> points, List<Vector3> vertices, Dictionary<(long, long, long), int> joined)
    {
        var ring = new List<int>(points.Count);
        foreach (var point in points)
        {
            // Points join when all three coordinates round to the same multiple of JoinStep: X
            // values 1.00001 and 1.00004 both give 10000. The first point met supplies the stored
            // position. Height is in the key, so a bridge and the ground below it stay separate.
            var key = ((long)MathF.Round(point.X / JoinStep), (long)MathF.Round(point.Y / JoinStep), (long)MathF.Round(point.Z / JoinStep));
            if (!joined.TryGetValue(key, out int index))
            {
                index = vertices.Count;
                vertices.Add(point);
                joined.Add(key, index);
            }
            // Repeated neighbours would make edges of zero length, by which FindCornersOnEdge
            // would divide. The loop below does the same for the closing point: 4, 5, 6, 4 becomes
            // 4, 5, 6.
            if (ring.Count == 0 || ring[^1] != index) ring.Add(index);
        }
        while (ring.Count > 1 && ring[0] == ring[^1]) ring.RemoveAt(ring.Count - 1);
        return ring;
    }

    /// <summary>Where a corner of one polygon lies inside another polygon's edge, that edge gets the corner too.</summary>
    private static void SplitEdgesAtCorners(List<Vector3> vertices, List<List<int>> rings)
    {
        // Cells about one edge long keep each search to a few cells; the lower bound keeps the
        // divisor in CellOf away from zero.
        float cell = MathF.Max(AverageEdgeLength(vertices, rings), 1e-3f);
        var grid = new Dictionary<(int, int), List<int>>();
        for (int v = 0; v < vertices.Count; v++)
        {
            var key = CellOf(vertices[v], cell);
            if (!grid.TryGetValue(key, out var list)) grid[key] = list = new List<int>();
            list.Add(v);
        }
        var inserts = new List<(float T, int Vertex)>();
        foreach (var ring in rings)
        {
            // Going backwards keeps the positions of edges still to be visited unchanged when
            // corners are inserted after e.
            for (int e = ring.Count - 1; e >= 0; e--)
            {
                int a = ring[e], b = ring[(e + 1) % ring.Count];
                FindCornersOnEdge(vertices, grid, cell, a, b, inserts);
                if (inserts.Count == 0) continue;
                // The grid returns corners in cell order, but the ring needs them from a to b: T
                // values 0.7 and 0.2 must go in as 0.2, 0.7.
                inserts.Sort((x, y) => x.T.CompareTo(y.T));
                ring.InsertRange(e + 1, inserts.Select(i => i.Vertex));
                inserts.Clear();
            }
        }
    }

    private static void FindCornersOnEdge(List<Vector3> vertices, Dictionary<(int, int), List<int>> grid, float cell, int a, int b, List<(float, int)> found)
    {
        var pa = vertices[a];
        var ab = vertices[b] - pa;
        float lengthSq = ab.LengthSquared();
        // The box around the edge is widened by the tolerance, so a corner just across a cell
        // border is still looked up.
        var (x0, z0) = CellOf(Vector3.Min(pa, vertices[b]) - new Vector3(OnEdgeTolerance), cell);
        var (x1, z1) = CellOf(Vector3.Max(pa, vertices[b]) + new Vector3(OnEdgeTolerance), cell);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!grid.TryGetValue((x, z), out var list)) continue;
                foreach (int v in list)
                {
                    if (v == a || v == b) continue;
                    // t is the corner's projection along the edge, 0 at a and 1 at b. For an edge
                    // from (0,0,0) to (4,0,0) and a corner at (1,0,0.0005), t is 4/16 = 0.25 and
                    // the distance 0.0005, so the corner is taken.
                    float t = Vector3.Dot(vertices[v] - pa, ab) / lengthSq;
                    if (t <= 1e-6f || t >= 1f - 1e-6f) continue;
                    if (Vector3.Distance(pa + ab * t, vertices[v]) < OnEdgeTolerance) found.Add((t, v));
                }
            }
    }

    private static float AverageEdgeLength(List<Vector3> vertices, List<List<int>> rings)
    {
        double total = 0;
        int count = 0;
        foreach (var ring in rings)
            for (int e = 0; e < ring.Count; e++, count++)
                total += Vector3.Distance(vertices[ring[e]], vertices[ring[(e + 1) % ring.Count]]);
        return count == 0 ? 1f : (float)(total / count);
    }

    /// <summary>
    /// Floor keeps cells equally wide on both sides of zero: with cell 1, -0.5 falls in cell -1,
    /// where a plain cast would put it in 0 beside 0.5.
    /// </summary>
    private static (int, int) CellOf(Vector3 p, float cell) => ((int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Z / cell));

    private static bool CrossesItself(List<Vector3> vertices, List<int> ring)
    {
        int n = ring.Count;
        for (int i = 0; i < n; i++)
            for (int j = i + 2; j < n; j++)
            {
                // The first and last edges share ring[0], so they are neighbours like i and i + 1,
                // which the start of j already leaves out.
                if (i == 0 && j == n - 1) continue;
                if (SegmentsCross(vertices[ring[i]], vertices[ring[(i + 1) % n]], vertices[ring[j]], vertices[ring[(j + 1) % n]])) return true;
            }
        return false;
    }

    private static bool SegmentsCross(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        float d1 = NavGeometry.Cross2(a, b, c), d2 = NavGeometry.Cross2(a, b, d), d3 = NavGeometry.Cross2(c, d, a), d4 = NavGeometry.Cross2(c, d, b);
        // Each segment's ends must lie strictly on opposite sides of the other. A zero, from
        // touching or collinear points, does not count as crossing.
        return ((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0));
    }

    /// <summary>Ear clipping of a counter-clockwise simple polygon.</summary>
    private static List<List<int>> CutIntoTriangles(List<Vector3> vertices, List<int> ring, string name, int source)
    {
        if (CrossesItself(vertices, ring)) throw new NavBakeException($"{name}: polygon {source} crosses itself.");
        var left = new List<int>(ring);
        var triangles = new List<List<int>>();
        while (left.Count > 3)
        {
            int ear = FindEar(vertices, left);
            if (ear < 0) throw new NavBakeException($"{name}: polygon {source} crosses itself.");
            int n = left.Count;
            // Each pass cuts off one corner, so an L-shape of six corners gives three triangles
            // here and the last one below.
            triangles.Add([left[(ear + n - 1) % n], left[ear], left[(ear + 1) % n]]);
            left.RemoveAt(ear);
        }
        // Corners on a straight edge can leave three points in a line; that remainder covers no
        // ground and is dropped.
        if (NavGeometry.Cross2(vertices[left[0]], vertices[left[1]], vertices[left[2]]) > 1e-9f) triangles.Add(left);
        return triangles;
    }

    private static int FindEar(List<Vector3> vertices, List<int> ring)
    {
        int n = ring.Count;
        for (int i = 0; i < n; i++)
        {
            var a = vertices[ring[(i + n - 1) % n]];
            var b = vertices[ring[i]];
            var c = vertices[ring[(i + 1) % n]];
            // Straight and inward corners cannot be ears.
            if (NavGeometry.Cross2(a, b, c) <= 1e-9f) continue;
            bool blocked = false;
            for (int k = 0; k < n && !blocked; k++)
            {
                if (k == i || k == (i + n - 1) % n || k == (i + 1) % n) continue;
                var p = vertices[ring[k]];
                // Points on the triangle's border block it as well, so a cut does not run through
                // another corner of the ring.
                blocked = NavGeometry.Cross2(a, b, p) >= 0f && NavGeometry.Cross2(b, c, p) >= 0f && NavGeometry.Cross2(c, a, p) >= 0f;
            }
            if (!blocked) return i;
        }
        return -1;
    }
}
