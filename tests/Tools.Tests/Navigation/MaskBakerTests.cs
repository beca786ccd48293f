/*
 * Bakes the mask lines of map templates and checks the JSON that comes out, then runs the package
 * scan to see that ground files and masks are baked on the way into a package. A mask is a chain
 * of child positions. The bake turns it into segments in world space, stored on the map component
 * as the parallel lists m_Start, m_End and m_Queue. The last test has a live host with a mask of
 * its own, which a bake must leave alone.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Tarn.ContentBuilder.Masks;
using Tarn.ContentBuilder.Navigation;
using Tarn.ContentBuilder.Package;
using Tarn.Engine;

namespace Tarn.Tools.Tests.Navigation;

[Collection(EngineStatics.Name)]
public sealed class MaskBakerTests : IDisposable
{
    /// <summary>
    /// The offset on "masks" and the one on "B" are there to tell world from local positions: a1 is
    /// at 10 + 5 = 15 on x, and b1 at 10 + 2 + 2 = 14 on x and 5 on z. "hidden" is inactive and
    /// must not add a segment.
    /// </summary>
    private const string MapTemplate = """
        {"objects": [{"name": "Map1", "components": [{"type": "Game.Map", "fields": {"m_ResId": 1}}], "children": [
          {"name": "masks", "position": [10, 0, 0], "children": [
            {"name": "A", "components": [{"type": "Game.BuildMask"}], "children": [
              {"name": "a1", "position": [5, 0, 0]}, {"name": "a2", "position": [10, 0, 0]}]},
            {"name": "B", "position": [2, 0, 5], "components": [{"type": "Game.BuildMask"}], "children": [
              {"name": "b1", "position": [2, 0, 0]}]},
            {"name": "hidden", "active": false, "position": [0, 0, 20], "components": [{"type": "Game.BuildMask"}], "children": [
              {"name": "h1", "position": [1, 0, 0]}]}
          ]}
        ]}]}
        """;

    private readonly string _content = Path.Combine(Path.GetTempPath(), "tarn-mask-bake", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Several tests work on strings alone and never create the folder, and deleting a missing
        // one would throw.
        if (Directory.Exists(_content)) Directory.Delete(_content, recursive: true);
    }

    [Fact]
    public void Masks_are_baked_in_world_space_into_the_map_and_the_rest_is_kept()
    {
        var baked = JsonNode.Parse(MaskBaker.Bake(MapTemplate, "Map1.prefab"))!;

        var map = baked["objects"]![0]!["components"]![0]!["fields"]!;
        Assert.Equal(1, map["m_ResId"]!.GetValue<int>());
        // Points are x and z pairs. A runs from its own position (10, 0) through a1 to a2, which
        // makes two segments, and B adds a third from (12, 5) to (14, 5). Entry i of each list
        // belongs to the same segment.
        Assert.Equal("[[10,0],[15,0],[12,5]]", map["m_MaskData"]!["m_Start"]!.ToJsonString());
        Assert.Equal("[[15,0],[20,0],[14,5]]", map["m_MaskData"]!["m_End"]!.ToJsonString());
        // There is one queue number per segment. Both segments of A have 2003 and B's has 2001,
        // each one below the number its mask component gets further down, 2004 and 2002.
        Assert.Equal("[2003,2003,2001]", map["m_MaskData"]!["m_Queue"]!.ToJsonString());
        var masks = baked["objects"]![0]!["children"]![0]!["children"]!;
        Assert.Equal("B", masks[1]!["name"]!.GetValue<string>());
        Assert.Equal(2004, masks[0]!["components"]![0]!["fields"]!["m_Queue"]!.GetValue<int>());
        Assert.Equal(2002, masks[1]!["components"]![0]!["fields"]!["m_Queue"]!.GetValue<int>());
        // The inactive mask is left as it was written, without any fields.
        Assert.Null(masks[2]!["components"]![0]!["fields"]);
    }

    [Fact]
    public void A_mask_under_a_mask_extends_it_before_the_bake()
    {
        const string nested = """
            {"objects": [{"name": "Map2", "components": [{"type": "Game.Map"}], "children": [
              {"name": "A", "components": [{"type": "Game.BuildMask"}], "children": [
                {"name": "a1", "position": [2, 0, 0]},
                {"name": "ext", "position": [3, 0, 1], "components": [{"type": "Game.BuildMask"}], "children": [
                  {"name": "e1", "position": [1, 0, 1]}]}]}
            ]}]}
            """;

        var data = JsonNode.Parse(MaskBaker.Bake(nested, "Map2.prefab"))!["objects"]![0]!["components"]![0]!["fields"]!["m_MaskData"]!;

        // The inner mask's own position (3, 1) continues the line after a1, and its child at (3 +
        // 1, 1 + 1) ends it. All three segments share one queue number because the two masks count
        // as one.
        Assert.Equal("[[0,0],[2,0],[3,1]]", data["m_Start"]!.ToJsonString());
        Assert.Equal("[[2,0],[3,1],[4,2]]", data["m_End"]!.ToJsonString());
        Assert.Equal("[2001,2001,2001]", data["m_Queue"]!.ToJsonString());
    }

    [Fact]
    public void A_template_without_a_map_cannot_take_masks()
    {
        const string noMap = """{"objects": [{"name": "house", "components": [{"type": "Game.BuildMask"}]}]}""";

        // A mask component alone is not enough: without a map there is nowhere to store the
        // segments, so HasMasks says no, and a direct call to Bake throws.
        Assert.False(MaskBaker.HasMasks(noMap));
        Assert.Contains("Game.Map", Assert.Throws<NavBakeException>(() => MaskBaker.Bake(noMap, "house.prefab")).Message);
    }

    [Fact]
    public void The_package_scan_bakes_ground_beside_the_template_and_the_template_masks()
    {
        var folder = Path.Combine(_content, "Assets", "Res", "Map", "1");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Map1.prefab"), MapTemplate);
        File.WriteAllText(Path.Combine(folder, "NavMesh.ground.json"), """{ "polygons": [ { "area": 4, "points": [[0,0],[1,0],[1,1],[0,1]] } ] }""");

        var assets = ContentScanner.Scan(_content, [], BuildLines.None);

        // The ground description is replaced by the baked asset next to it: NavMesh.ground.json
        // becomes NavMesh.asset, and the source itself stays out of the package.
        var nav = Assert.Single(assets, a => a.Location == "Assets/Res/Map/1/NavMesh.asset");
        Assert.Equal("NavMeshData", nav.Type);
        // Area 4 of the one polygon has to survive the bake and the decoding.
        Assert.Equal(4, NavMeshDataCodec.Decode(nav.Data).GetArea(0));
        Assert.DoesNotContain(assets, a => a.Location.EndsWith(".ground.json", StringComparison.Ordinal));
        var template = Assert.Single(assets, a => a.Location == "Assets/Res/Map/1/Map1.prefab");
        Assert.Contains("m_MaskData", System.Text.Encoding.UTF8.GetString(template.Data));
    }

    [Fact]
    public void Baking_leaves_the_running_hosts_masks_as_they_were()
    {
        // The host's data goes below the content folder, so Dispose removes it too. The host is
        // disposed first, at the end of the test method.
        using var host = new EngineHost(EngineHostOptions.ForTests(Path.Combine(_content, "data")) with { logFileName = null });
        var own = new GameObject("own").AddComponent<Game.BuildMask>();
        own.transform.position = new Vector3(-50, 0, 0);

        MaskBaker.Bake(MapTemplate, "Map1.prefab");

        // s_List is static and shared with the running host, so a mask left behind by the bake, or
        // the host's own mask gone missing, would show here.
        Assert.Equal([own], Game.BuildMask.s_List);
    }
}
