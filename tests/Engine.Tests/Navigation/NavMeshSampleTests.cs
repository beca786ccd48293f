/*
 * Checks NavMesh.SamplePosition, the search for the point of the navigation mesh nearest to a
 * query, on small hand-made grids, on a large one and over several added instances. The large test
 * trusts no stored numbers: BruteForceDistance cuts each polygon into triangles and keeps the
 * shortest distance, using the geometry helpers at the end. Mesh data lives in static state, so
 * the constructor and Dispose clear it around each test case.
 */
using System.Numerics;

namespace Tarn.Engine.Tests.Navigation;

public sealed class NavMeshSampleTests : IDisposable
{
    public NavMeshSampleTests() => NavMesh.RemoveAllNavMeshData();

    public void Dispose() => NavMesh.RemoveAllNavMeshData();

    /// <summary>
    /// The grid "....4." covers x 0 to 6 and z 0 to 1 at height 0, with area 4 between x 4 and 5.
    /// Distances are measured in three dimensions, so height counts. In "only area 4" the mask 1
    /// &lt;&lt; 4 rules out the ground under the query at x 0.5, and the nearest allowed point is
    /// the edge at x 4, giving 3.5 and a mask of 16.
    /// </summary>
    public static TheoryData<string, Vector3, float, int, bool, Vector3, float, int> Cases => new()
    {
        // name, query point, radius, area mask, found, expected point, distance, polygon's area mask
        { "on the mesh", new(2.5f, 0, 0.5f), 1f, NavMesh.AllAreas, true, new(2.5f, 0, 0.5f), 0f, 1 },
        { "above the mesh", new(2.5f, 3, 0.5f), 5f, NavMesh.AllAreas, true, new(2.5f, 0, 0.5f), 3f, 1 },
        { "beside the mesh", new(-1f, 0, 0.5f), 5f, NavMesh.AllAreas, true, new(0f, 0, 0.5f), 1f, 1 },
        { "far off the mesh", new(10f, 0, 0.5f), 5f, NavMesh.AllAreas, true, new(6f, 0, 0.5f), 4f, 1 },
        { "outside the radius", new(10f, 0, 0.5f), 2f, NavMesh.AllAreas, false, default, 0f, 0 },
        { "only area 4", new(0.5f, 0, 0.5f), 10f, 1 << 4, true, new(4f, 0, 0.5f), 3.5f, 16 },
        { "inside area 4", new(4.5f, -1, 0.5f), 10f, NavMesh.AllAreas, true, new(4.5f, 0, 0.5f), 1f, 16 },
        { "mask of no polygon", new(0.5f, 0, 0.5f), 10f, 1 << 9, false, default, 0f, 0 },
        { "negative radius", new(0.5f, 0, 0.5f), -1f, NavMesh.AllAreas, false, default, 0f, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Sample_finds_the_nearest_point_within_the_radius(string name, Vector3 query, float radius, int mask, bool found, Vector3 point, float distance, int areaMask)
    {
        NavMesh.AddNavMeshData(GridMesh.From("....4."));

        bool result = NavMesh.SamplePosition(query, out var hit, radius, mask);

        Assert.True(found == result, $"{name}: found {result}");
        Assert.Equal(found, hit.hit);
        // A miss has no meaningful position, so the default values in those rows are not compared.
        if (!found) return;
        Assert.True(Vector3.Distance(point, hit.position) < 1e-4f, $"{name}: at {hit.position}");
        Assert.Equal(distance, hit.distance, 4);
        Assert.Equal(areaMask, hit.mask);
    }

    [Fact]
    public void A_large_mesh_gives_the_same_nearest_point_as_a_scan_of_every_polygon()
    {
        // 7x + 13z is a multiple of 5 once in any five neighbouring cells of a row, and the place
        // shifts from row to row: x 0, 5, 10 for z 0, but x 1, 6, 11 for z 1.
        var rows = Enumerable.Range(0, 60).Select(z => new string(Enumerable.Range(0, 80).Select(x => (x * 7 + z * 13) % 5 == 0 ? '#' : '.').ToArray())).ToArray();
        var data = GridMesh.From(rows);
        NavMesh.AddNavMeshData(data);
        var random = new Random(3);
        for (int q = 0; q < 500; q++)
        {
            // Queries reach 10 units past the 80 by 60 grid on each side and up to 2 above or
            // below it. The fixed seed repeats the same points on each run.
            var p = new Vector3((float)random.NextDouble() * 100 - 10, (float)random.NextDouble() * 4 - 2, (float)random.NextDouble() * 80 - 10);

            Assert.True(NavMesh.SamplePosition(p, out var hit, 1000f, NavMesh.AllAreas));

            Assert.Equal(BruteForceDistance(data, p), hit.distance, 3);
        }
    }

    [Fact]
    public void Queries_cover_every_added_instance_until_it_is_removed()
    {
        var near = NavMesh.AddNavMeshData(GridMesh.From("..."));
        var far = NavMesh.AddNavMeshData(GridMesh.From(new Vector3(100, 0, 0), "..."));
        var farPoint = new Vector3(101.5f, 0, 0.5f);
        Assert.True(NavMesh.SamplePosition(farPoint, out _, 1f, NavMesh.AllAreas));

        // Removing an instance a second time, or removing a default one, must neither throw nor
        // disturb the instance that is left.
        far.Remove();
        NavMesh.RemoveNavMeshData(far);
        NavMesh.RemoveNavMeshData(default);

        Assert.False(far.valid);
        Assert.True(near.valid);
        Assert.False(NavMesh.SamplePosition(farPoint, out _, 1f, NavMesh.AllAreas));
        Assert.True(NavMesh.SamplePosition(new Vector3(1.5f, 0, 0.5f), out _, 1f, NavMesh.AllAreas));
    }

    /// <summary>
    /// Fans each polygon out from its first corner, so four corners give triangles 0-1-2 and 0-2-3.
    /// That covers the polygon exactly only when it is convex.
    /// </summary>
    private static float BruteForceDistance(NavMeshData data, Vector3 p)
    {
        float best = float.PositiveInfinity;
        for (int i = 0; i < data.polygonCount; i++)
        {
            var polygon = data.GetPolygon(i);
            var v = data.vertices;
            for (int k = 1; k < polygon.Length - 1; k++)
            {
                var q = ClosestOnTriangle(p, v[polygon[0]], v[polygon[k]], v[polygon[k + 1]]);
                best = MathF.Min(best, Vector3.Distance(p, q));
            }
        }
        return best;
    }

    // Flat ground triangles: clamp the query's ground point into the triangle by testing its edges.
    private static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ground = new Vector3(p.X, a.Y, p.Z);
        if (Inside(ground, a, b, c)) return ground;
        var candidates = new[] { OnSegment(ground, a, b), OnSegment(ground, b, c), OnSegment(ground, c, a) };
        return candidates.MinBy(q => Vector3.DistanceSquared(q, p));
    }

    private static bool Inside(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        float d1 = Side(p, a, b), d2 = Side(p, b, c), d3 = Side(p, c, a);
        // Mixed signs mean outside. Looking for a mix instead of one fixed sign accepts either
        // winding, and a zero, a point on an edge line, does not count against it.
        return !((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0));
    }

    private static float Side(Vector3 p, Vector3 a, Vector3 b) => (b.X - a.X) * (p.Z - a.Z) - (b.Z - a.Z) * (p.X - a.X);

    private static Vector3 OnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        // Clamping keeps the point between the ends: on an edge from x 0 to 1, a point at x 3
        // gives t = 3, cut to 1, which is b. The ends must differ, because the squared length is
        // the divisor.
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return a + ab * t;
    }
}
