/*
 * Tests path queries on small meshes drawn as text grids, plus two built by hand. A test registers
 * its mesh with the static NavMesh, calls CalculatePath and inspects the status and corners left
 * in the NavMeshPath. Since the registered meshes are global state, they are removed before and
 * after a test. Fixed cases compare exact corners; the maze test checks random queries against a
 * flood fill of the same grid, and the open-grid test against the straight-line distance.
 */
using System.Numerics;

namespace Tarn.Engine.Tests.Navigation;

public sealed class NavMeshPathTests : IDisposable
{
    private static readonly string[] s_corridor = ["......"];
    /// <summary>
    /// The first string is the row with the highest z: the long leg lies at z 2 to 3 and the column
    /// at x 0 to 1, so the inner corner is (1, 2).
    /// </summary>
    private static readonly string[] s_lCorridor = ["...", ".##", ".##"];
    private static readonly string[] s_pillarRoom = [".....", ".....", "..#..", ".....", "....."];
    private static readonly string[] s_islands = ["..#.."];
    private static readonly string[] s_shortcut = [".....", ".333.", "....."];

    /// <summary>
    /// The test framework makes a new instance for each case, so the constructor clears what an
    /// earlier user of the static NavMesh left behind.
    /// </summary>
    public NavMeshPathTests() => NavMesh.RemoveAllNavMeshData();

    public void Dispose() => NavMesh.RemoveAllNavMeshData();

    /// <summary>
    /// A partial path ends at the reachable point nearest the goal: x = 2 at the gap between the
    /// islands, x = 6 at the end of the corridor. Around the excluded area the ways along z = 1 and
    /// z = 2 are equally long; the expected corners pin z = 1, so a change in how ties are broken
    /// shows up here.
    /// </summary>
    public static TheoryData<string, float, float, float, float, int, NavMeshPathStatus, float[]> Cases => new()
    {
        // name, start x/z, goal x/z, area mask, status, expected corners as x, z pairs (start and end included)
        { "straight corridor", 0.5f, 0.5f, 5.5f, 0.5f, NavMesh.AllAreas, NavMeshPathStatus.PathComplete, [0.5f, 0.5f, 5.5f, 0.5f] },
        { "L corridor keeps its corner", 0.5f, 0.5f, 2.5f, 2.5f, NavMesh.AllAreas, NavMeshPathStatus.PathComplete, [0.5f, 0.5f, 1f, 2f, 2.5f, 2.5f] },
        { "L corridor backwards", 2.5f, 2.5f, 0.5f, 0.5f, NavMesh.AllAreas, NavMeshPathStatus.PathComplete, [2.5f, 2.5f, 1f, 2f, 0.5f, 0.5f] },
        { "same polygon", 2.2f, 0.3f, 2.8f, 0.7f, NavMesh.AllAreas, NavMeshPathStatus.PathComplete, [2.2f, 0.3f, 2.8f, 0.7f] },
        { "islands give a partial path", 0.5f, 0.5f, 4.5f, 0.5f, NavMesh.AllAreas, NavMeshPathStatus.PathPartial, [0.5f, 0.5f, 2f, 0.5f] },
        { "goal off the mesh gives a partial path", 0.5f, 0.5f, 12f, 0.5f, NavMesh.AllAreas, NavMeshPathStatus.PathPartial, [0.5f, 0.5f, 6f, 0.5f] },
        { "excluded area is walked around", 0.5f, 1.5f, 4.5f, 1.5f, ~(1 << 3), NavMeshPathStatus.PathComplete, [0.5f, 1.5f, 1f, 1f, 4f, 1f, 4.5f, 1.5f] },
        { "allowed area is crossed", 0.5f, 1.5f, 4.5f, 1.5f, NavMesh.AllAreas, NavMeshPathStatus.PathComplete, [0.5f, 1.5f, 4.5f, 1.5f] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Paths_have_the_expected_corners(string name, float sx, float sz, float gx, float gz, int mask, NavMeshPathStatus status, float[] expected)
    {
        NavMesh.AddNavMeshData(GridMesh.From(MeshFor(name)));
        var path = new NavMeshPath();

        // True means a path was written, and that includes a partial one; the status is what tells
        // the two apart.
        Assert.True(NavMesh.CalculatePath(new Vector3(sx, 0, sz), new Vector3(gx, 0, gz), mask, path), $"{name}: no path");

        Assert.Equal(status, path.status);
        var corners = path.corners;
        var actual = corners.SelectMany(c => new[] { c.X, c.Z }).ToArray();
        // Lengths are compared first, which keeps the loop below within both arrays.
        Assert.True(expected.Length == actual.Length, $"{name}: corners {Describe(corners)}");
        for (int i = 0; i < expected.Length; i++)
            Assert.True(MathF.Abs(expected[i] - actual[i]) < 1e-4f, $"{name}: corners {Describe(corners)}");
    }

    [Fact]
    public void A_pillar_is_passed_at_two_of_its_corners()
    {
        NavMesh.AddNavMeshData(GridMesh.From(s_pillarRoom));
        var path = new NavMeshPath();

        Assert.True(NavMesh.CalculatePath(new Vector3(0.5f, 0, 2.5f), new Vector3(4.5f, 0, 2.5f), NavMesh.AllAreas, path));

        var c = path.corners;
        Assert.True(c.Length == 4, $"corners {Describe(c)}");
        Assert.Equal(2f, c[1].X, 4);
        Assert.Equal(3f, c[2].X, 4);
        Assert.Equal(c[1].Z, c[2].Z, 4);
        // The pillar fills x 2 to 3 and z 2 to 3, and both ways round are equally long. Either
        // side is accepted, but the two corners must lie on the same one.
        Assert.Contains(c[1].Z, new[] { 2f, 3f });
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_polygon_of_many_edges_is_crossed_straight(int from)
    {
        // A 20-gon, more edges than the search keeps the legs across of, with a cell on two opposite edges; a walk
        // from either cell, or from inside the 20-gon, to the far cell goes straight through it.
        const int sides = 20;
        var vertices = Enumerable.Range(0, sides)
            .Select(k => new Vector3(MathF.Cos(2 * MathF.PI * k / sides), 0, MathF.Sin(2 * MathF.PI * k / sides)))
            .ToList();
        var cells = new List<IReadOnlyList<int>> { Enumerable.Range(0, sides).ToArray() };
        var centres = new List<Vector3>();
        // Edges 0 and 10 face each other across the polygon. Vertices are appended at the end, so
        // the indices of the 20-gon stay valid.
        foreach (int edge in new[] { 0, sides / 2 })
        {
            var a = vertices[edge];
            var b = vertices[edge + 1];
            var outward = Vector3.Normalize((a + b) * 0.5f) * 0.5f;
            vertices.Add(b + outward);
            vertices.Add(a + outward);
            // The new cell runs along the shared edge in the opposite direction to the 20-gon,
            // which gives both polygons the same winding.
            cells.Add([edge, vertices.Count - 1, vertices.Count - 2, edge + 1]);
            centres.Add((a + b) * 0.5f + outward * 0.5f);
        }
        NavMesh.AddNavMeshData(new NavMeshData(vertices, cells, [0, 0, 0]));
        var path = new NavMeshPath();
        var goal = centres[1 - from];

        // The centres lie about 1.24 from the middle, 2.48 apart. Going 0.4 of the way covers 0.99
        // and ends about 0.25 short of the middle, so the second start is inside the 20-gon.
        foreach (var start in new[] { centres[from], Vector3.Lerp(centres[from], goal, 0.4f) })
        {
            Assert.True(NavMesh.CalculatePath(start, goal, NavMesh.AllAreas, path));
            Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
            var c = path.corners;
            Assert.True(c.Length == 2, $"corners {Describe(c)}");
            Assert.True(Vector3.Distance(start, c[0]) < 1e-4f && Vector3.Distance(goal, c[1]) < 1e-4f, $"corners {Describe(c)}");
        }
    }

    [Fact]
    public void Corners_take_the_heights_of_the_ground()
    {
        // An L corridor whose inner corner stands 1 high on a ramp up to the second leg.
        Vector3[] v = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 2), new(0, 1, 2), new(1, 1, 3), new(0, 1, 3), new(3, 1, 2), new(3, 1, 3)];
        NavMesh.AddNavMeshData(new NavMeshData(v, [[0, 1, 2, 3], [3, 2, 4, 5], [2, 6, 7, 4]], [0, 0, 0]));
        var path = new NavMeshPath();

        // The ramp is the plane y = z / 2. From (0.5, 0, 0.5) the nearest point on it is 0.2 up
        // and 0.1 back in z, which gives the start (0.5, 0.2, 0.4) checked below.
        Assert.True(NavMesh.CalculatePath(new Vector3(0.5f, 0, 0.5f), new Vector3(2.5f, 1, 2.5f), NavMesh.AllAreas, path));

        var c = path.corners;
        Assert.True(c.Length == 3, $"corners {Describe(c)}");
        Assert.Equal(new Vector3(1, 1, 2), c[1]);
        // The start moves to the nearest point of the slope, which is not straight above it.
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0.2f, 0.4f), c[0]) < 1e-4f, $"start {c[0]}");
    }

    [Fact]
    public void Start_off_the_mesh_fails_and_clears_the_path()
    {
        NavMesh.AddNavMeshData(GridMesh.From(s_corridor));
        var path = new NavMeshPath();
        // Fills the path first, so that the failing query has old corners and a status to clear.
        NavMesh.CalculatePath(new Vector3(0.5f, 0, 0.5f), new Vector3(3.5f, 0, 0.5f), NavMesh.AllAreas, path);

        Assert.False(NavMesh.CalculatePath(new Vector3(0.5f, 0, 20f), new Vector3(3.5f, 0, 0.5f), NavMesh.AllAreas, path));

        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
        Assert.Equal(0, path.cornerCount);
    }

    [Fact]
    public void Corners_are_copied_up_to_the_callers_length_and_cleared()
    {
        NavMesh.AddNavMeshData(GridMesh.From(s_lCorridor));
        var path = new NavMeshPath();
        NavMesh.CalculatePath(new Vector3(0.5f, 0, 0.5f), new Vector3(2.5f, 0, 2.5f), NavMesh.AllAreas, path);

        var small = new Vector3[2];
        var large = new Vector3[8];
        // The return value is the number of corners written: the path has three, and the shorter
        // array takes the first two.
        Assert.Equal(2, path.GetCornersNonAlloc(small));
        Assert.Equal(3, path.GetCornersNonAlloc(large));
        Assert.Equal(new Vector3(1, 0, 2), small[1]);

        path.ClearCorners();
        Assert.Equal(0, path.GetCornersNonAlloc(large));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
    }

    [Fact]
    public void Every_path_on_a_random_maze_stays_on_the_ground_and_is_complete_exactly_when_connected()
    {
        // Fixed seeds make the maze and the queries the same on each run, so a query number in a
        // failure message can be reproduced.
        var rows = RandomMaze(new Random(7), 24, 24, wallChance: 0.3);
        NavMesh.AddNavMeshData(GridMesh.From(rows));
        var random = new Random(11);
        var path = new NavMeshPath();
        var open = OpenCells(rows);
        for (int q = 0; q < 300; q++)
        {
            var (ax, az) = open[random.Next(open.Count)];
            var (bx, bz) = open[random.Next(open.Count)];
            var start = new Vector3(ax + (float)random.NextDouble(), 0, az + (float)random.NextDouble());
            var goal = new Vector3(bx + (float)random.NextDouble(), 0, bz + (float)random.NextDouble());

            Assert.True(NavMesh.CalculatePath(start, goal, NavMesh.AllAreas, path));

            bool connected = Connected(rows, (ax, az), (bx, bz));
            // Checks both directions: a connected pair must not come back partial, and a separated
            // pair must not be reported complete.
            Assert.True(connected == (path.status == NavMeshPathStatus.PathComplete), $"query {q}: connected {connected}, status {path.status}");
            var corners = path.corners;
            Assert.True(Vector3.Distance(start, corners[0]) < 1e-4f, $"query {q}: starts at {corners[0]}, not {start}");
            if (connected) Assert.True(Vector3.Distance(goal, corners[^1]) < 1e-4f, $"query {q}: ends at {corners[^1]}, not {goal}");
            // Partial paths are walked too; for them only the goal check above is left out.
            for (int i = 1; i < corners.Length; i++) AssertOnGround(rows, corners[i - 1], corners[i], q);
        }
    }

    [Fact]
    public void Paths_on_an_open_grid_stay_close_to_the_straight_line()
    {
        // Open ground: the shortest path is the straight line. The corridor of polygons the search keeps bends where
        // the line does not, so any corner left means a corner the corridor forced was not dropped.
        var rows = Enumerable.Repeat(new string('.', 30), 30).ToArray();
        NavMesh.AddNavMeshData(GridMesh.From(rows));
        var random = new Random(3);
        var path = new NavMeshPath();
        var detours = new List<string>();
        for (int q = 0; q < 1000; q++)
        {
            var start = new Vector3(30 * (float)random.NextDouble(), 0, 30 * (float)random.NextDouble());
            var goal = new Vector3(30 * (float)random.NextDouble(), 0, 30 * (float)random.NextDouble());

            Assert.True(NavMesh.CalculatePath(start, goal, NavMesh.AllAreas, path));

            float straight = Vector3.Distance(start, goal);
            float walked = PathLength(path.corners);
            // The factor allows for rounding on long paths and the added 1e-4 on very short ones.
            // Misses are collected, so the message can give their number and the first five.
            if (path.cornerCount != 2 || walked > straight * 1.0001f + 1e-4f) detours.Add($"query {q}: {walked:0.###} for a straight {straight:0.###}");
        }
        Assert.True(detours.Count == 0, $"{detours.Count} paths are not the straight line:\n{string.Join("\n", detours.Take(5))}");
    }

    private static float PathLength(Vector3[] corners)
    {
        float length = 0;
        for (int i = 1; i < corners.Length; i++) length += Vector3.Distance(corners[i - 1], corners[i]);
        return length;
    }

    private static void AssertOnGround(string[] rows, Vector3 a, Vector3 b, int query)
    {
        // Samples lie about 0.02 apart: a segment of length 1 gives 50 steps and 51 points. The
        // minimum of 1 keeps the division below defined when both ends coincide.
        int steps = Math.Max(1, (int)(Vector3.Distance(a, b) / 0.02f));
        for (int s = 0; s <= steps; s++)
        {
            var p = Vector3.Lerp(a, b, s / (float)steps);
            // The wide search radius finds ground even for a point that has strayed, so the
            // distance to the hit is what decides.
            Assert.True(NavMesh.SamplePosition(p, out var hit, 10f, NavMesh.AllAreas) && hit.distance < 1e-3f,
                $"query {query}: the segment {a} to {b} leaves the ground at {p}");
        }
    }

    /// <summary>
    /// The outer ToArray draws the random numbers once. A lazy sequence would roll a different maze
    /// each time it was enumerated.
    /// </summary>
    private static string[] RandomMaze(Random random, int width, int depth, double wallChance) =>
        Enumerable.Range(0, depth)
            .Select(_ => new string(Enumerable.Range(0, width).Select(_ => random.NextDouble() < wallChance ? '#' : '.').ToArray()))
            .ToArray();

    private static List<(int X, int Z)> OpenCells(string[] rows)
    {
        var cells = new List<(int, int)>();
        // Cells are tested at their centres through IsGround, in mesh coordinates, so the row
        // order of the text does not matter here.
        for (int z = 0; z < rows.Length; z++)
            for (int x = 0; x < rows[0].Length; x++)
                if (GridMesh.IsGround(rows, x + 0.5f, z + 0.5f)) cells.Add((x, z));
        return cells;
    }

    /// <summary>
    /// Breadth-first flood over the four side neighbours, so cells that touch only at a corner
    /// count as separate. It asks about cells beyond the border and relies on IsGround to refuse
    /// them. A cell enters the queue once, because Add returns false for one already seen.
    /// </summary>
    private static bool Connected(string[] rows, (int X, int Z) from, (int X, int Z) to)
    {
        var seen = new HashSet<(int, int)> { from };
        var queue = new Queue<(int X, int Z)>([from]);
        while (queue.Count > 0)
        {
            var (x, z) = queue.Dequeue();
            if ((x, z) == to) return true;
            foreach (var (nx, nz) in new[] { (x + 1, z), (x - 1, z), (x, z + 1), (x, z - 1) })
                if (GridMesh.IsGround(rows, nx + 0.5f, nz + 0.5f) && seen.Add((nx, nz))) queue.Enqueue((nx, nz));
        }
        return false;
    }

    /// <summary>
    /// The mesh is chosen by words in the case name, so renaming a case can move it to another
    /// mesh; names that match nothing get the straight corridor.
    /// </summary>
    private static string[] MeshFor(string caseName) => caseName switch
    {
        _ when caseName.StartsWith("L corridor") => s_lCorridor,
        _ when caseName.StartsWith("islands") => s_islands,
        _ when caseName.Contains("area") => s_shortcut,
        _ => s_corridor,
    };

    private static string Describe(Vector3[] corners) => string.Join(" ", corners.Select(c => $"({c.X:0.###}, {c.Z:0.###})"));
}
