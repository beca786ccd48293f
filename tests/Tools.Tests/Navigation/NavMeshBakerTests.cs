/*
 * Checks the baking of walkable ground, from a JSON description or an OBJ mesh, into navigation
 * data, and the command that wraps it. Bake writes the source text to a temp folder and runs
 * NavMeshBaker.BakeFile on it; the decoded result is then loaded into the engine's NavMesh and
 * queried for paths. NavMesh is process-wide state, so it is emptied before and after each test,
 * and the class shares a collection with the other engine tests.
 */
using System.Numerics;
using Tarn.ContentBuilder.Navigation;
using Tarn.Engine;

namespace Tarn.Tools.Tests.Navigation;

[Collection(EngineStatics.Name)]
public sealed class NavMeshBakerTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tarn-nav-bake", Guid.NewGuid().ToString("N"));

    public NavMeshBakerTests()
    {
        Directory.CreateDirectory(_dir);
        NavMesh.RemoveAllNavMeshData();
    }

    public void Dispose()
    {
        NavMesh.RemoveAllNavMeshData();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_corner_on_a_neighbours_edge_splits_it_so_the_two_connect()
    {
        // The two small polygons meet at (2, 1), halfway along the square's edge from (2, 0) to
        // (2, 2). Unless that edge is split there, the square has no whole edge in common with
        // either. The corner at 2.00001 misses the square's by 0.00001, which must not spoil the
        // result.
        var data = BakeJson("""
            { "polygons": [
              { "points": [[0, 0], [2, 0], [2, 2], [0, 2]] },
              { "points": [[2, 0], [3, 0], [3, 1], [2, 1]] },
              { "area": 3, "points": [[2, 1], [3, 1], [3, 2], [2, 2.00001]] }
            ] }
            """);

        // Splitting an edge adds a corner, not a polygon.
        Assert.Equal(3, data.polygonCount);
        Assert.Equal(NavMeshPathStatus.PathComplete, PathStatus(data, new Vector3(0.5f, 0, 0.5f), new Vector3(2.5f, 0, 1.5f)));
        // Queries the data that PathStatus left loaded, so it has to come after that call.
        Assert.True(NavMesh.SamplePosition(new Vector3(2.5f, 0, 1.5f), out var hit, 0.1f, NavMesh.AllAreas));
        // The mask has one bit per area: area 3 gives 1 << 3, which is 8.
        Assert.Equal(1 << 3, hit.mask);
    }

    [Fact]
    public void A_concave_polygon_is_cut_into_triangles_that_keep_its_inner_corner()
    {
        // An L shape with its inner corner at (1, 2). The straight line between the two path ends
        // leaves the ground, so the path has to bend at that corner.
        var data = BakeJson("""{ "polygons": [ { "points": [[0, 0], [1, 0], [1, 2], [3, 2], [3, 3], [0, 3]] } ] }""");
        NavMesh.AddNavMeshData(data);
        var path = new NavMeshPath();

        Assert.True(NavMesh.CalculatePath(new Vector3(0.5f, 0, 0.5f), new Vector3(2.5f, 0, 2.5f), NavMesh.AllAreas, path));

        Assert.All(Enumerable.Range(0, data.polygonCount), p => Assert.Equal(3, data.GetPolygon(p).Length));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.Contains(new Vector3(1, 0, 2), path.corners);
    }

    [Fact]
    public void An_obj_mesh_bakes_to_the_same_ground_as_the_description()
    {
        // Faces may carry /vt or //vn parts, and negative indices count back from the latest
        // vertex: with seven vertices, -6 -3 -2 -5 means 2 5 6 3, the right-hand quad. The usemtl
        // name sets the area of the faces after it. The last face stands upright at x 2 and must
        // be dropped.
        const string obj = """
            # a floor of two quads and a wall that is no ground
            v 0 0 0
            v 2 0 0
            v 2 0 2
            v 0 0 2
            v 4 0 0
            v 4 0 2
            v 2 3 0
            vt 0 0
            f 1/1 2/1 3/1 4/1
            usemtl area4
            f -6//1 -3//1 -2//1 -5//1
            f 2 3 7
            """;
        var fromObj = NavMeshDataCodec.Decode(Bake("floor.obj", obj));
        var fromJson = BakeJson("""{ "polygons": [ { "points": [[0,0],[2,0],[2,2],[0,2]] }, { "area": 4, "points": [[2,0],[4,0],[4,2],[2,2]] } ] }""");

        Assert.Equal(2, fromObj.polygonCount);
        Assert.Equal(4, fromObj.GetArea(1));
        var start = new Vector3(0.5f, 0, 1);
        var goal = new Vector3(3.5f, 0, 1);
        Assert.Equal(PathStatus(fromJson, start, goal), PathStatus(fromObj, start, goal));
        Assert.Equal(NavMeshPathStatus.PathComplete, PathStatus(fromObj, start, goal));
    }

    /// <summary>
    /// Each row gives a file name, its text and a fragment the message must contain. Polygons are
    /// counted from 0 and OBJ lines from 1. The points (0,0), (1,0), (2,0) lie on one line and
    /// enclose no area. In the four-point crossing case, the edge from (0,0) to (3,3) meets the
    /// edge from (3,0) to (0,1) at (0.75, 0.75).
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { "ground.json", "{", "not valid JSON" },
        { "ground.json", """{ "shapes": [] }""", "\"polygons\"" },
        { "ground.json", """{ "polygons": [ { "area": 40, "points": [[0,0],[1,0],[1,1]] } ] }""", "polygon 0" },
        { "ground.json", """{ "polygons": [ { "points": [[0,0],[1,0],["x",1]] } ] }""", "[x, z]" },
        { "ground.json", """{ "polygons": [ { "points": [[0,0],[1,0],[1,1]] }, { "points": [[0,0],[1,0],[2,0]] } ] }""", "polygon 1 has no area" },
        { "ground.json", """{ "polygons": [ { "points": [[0,0],[4,0],[1,3],[2,-1],[3,3]] } ] }""", "polygon 0 crosses itself" },
        { "ground.json", """{ "polygons": [ { "points": [[0,0],[3,3],[3,0],[0,1]] } ] }""", "polygon 0 crosses itself" },
        { "mesh.obj", "v 0 0\nf 1 1 1", "line 1" },
        { "mesh.obj", "v 0 0 0\nv 1 0 0\nv 1 0 1\nf 1 2 9", "line 4" },
        { "mesh.obj", "usemtl area99", "area99" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Faulty_ground_is_refused_with_the_place_of_the_fault(string file, string text, string expected)
    {
        var error = Assert.Throws<NavBakeException>(() => Bake(file, text));

        Assert.Contains(file, error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void The_nav_command_writes_the_asset_beside_its_source_and_fails_cleanly()
    {
        var source = Path.Combine(_dir, "NavMesh.ground.json");
        File.WriteAllText(source, """{ "polygons": [ { "points": [[0,0],[1,0],[1,1],[0,1]] } ] }""");
        // Valid JSON, but an array and not an object with polygons.
        File.WriteAllText(Path.Combine(_dir, "bad.ground.json"), "[]");

        // Without --out the asset lands beside the source under NavMeshBaker.AssetFileName.
        int ok = NavCommand.Create().Parse(["--source", source]).Invoke();
        int bad = NavCommand.Create().Parse(["--source", Path.Combine(_dir, "bad.ground.json"), "--out", Path.Combine(_dir, "bad.asset")]).Invoke();

        Assert.Equal(0, ok);
        Assert.Equal(1, NavMeshDataCodec.Decode(File.ReadAllBytes(Path.Combine(_dir, NavMeshBaker.AssetFileName))).polygonCount);
        Assert.Equal(1, bad);
        // A failed bake must not leave an output file behind.
        Assert.False(File.Exists(Path.Combine(_dir, "bad.asset")));
    }

    private NavMeshData BakeJson(string json) => NavMeshDataCodec.Decode(Bake("ground.json", json));

    private byte[] Bake(string file, string text)
    {
        var path = Path.Combine(_dir, file);
        File.WriteAllText(path, text);
        return NavMeshBaker.BakeFile(path);
    }

    /// <summary>
    /// Clears the NavMesh first so that ground from an earlier call cannot complete the path, and
    /// leaves data loaded for later queries. The result is read from path.status, not from
    /// CalculatePath's return value.
    /// </summary>
    private static NavMeshPathStatus PathStatus(NavMeshData data, Vector3 start, Vector3 goal)
    {
        NavMesh.RemoveAllNavMeshData();
        NavMesh.AddNavMeshData(data);
        var path = new NavMeshPath();
        NavMesh.CalculatePath(start, goal, NavMesh.AllAreas, path);
        return path.status;
    }
}
