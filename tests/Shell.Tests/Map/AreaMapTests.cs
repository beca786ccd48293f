/*
 * Tests how AreaMap loads, swaps and releases map prefabs from a package written to disk for the
 * test. A load is asynchronous: SetMapPath only starts it, the reset callback fires when the
 * template arrives, and the navigation data follows later, so the tests run the host until a
 * condition holds. Whether navigation data is present is judged by probing the mesh at a point,
 * and whether assets are released by unloading unused ones and asking if the template is still
 * alive.
 */
using System.Numerics;
using Game;
using Tarn.Engine;
using Tarn.Shell.Tests.Resources;

namespace Tarn.Shell.Tests.Map;

/// <summary>
/// The area map over a real package: map 1 (2 x 2 blocks of 8, walkable ground, an audio source), map 2 (no
/// navigation data), and a template "Top.prefab" at the resource root with the root's own ground beside it.
/// </summary>
public sealed class AreaMapTests : IDisposable
{
    private const string Map1 = "Map/1/Map1.prefab";
    private const string Map2 = "Map/2/Map2.prefab";
    private readonly PackageFixture _package = new(writeContent: WriteMaps);
    private readonly AreaMap _area;
    private readonly Camera _camera;
    /// <summary>
    /// Counts the maps that have arrived, since the constructor hooks it to the reset callback.
    /// </summary>
    private int _resets;

    public AreaMapTests()
    {
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.transform.position = new Vector3(0, 20, 0);
        _camera = cameraObject.AddComponent<Camera>();
        _camera.orthographic = true;
        _area = new GameObject("AreaMap").AddComponent<AreaMap>();
        _area.m_ResetMapFunc = () => _resets++;
    }

    public void Dispose() => _package.Dispose();

    private EngineHost host => _package.host;

    /// <summary>
    /// True if there is mesh within 0.5 of the point. The point (4, 4) lies well inside map 1's
    /// ground, which spans 0 to 16 on both axes.
    /// </summary>
    private static bool OnMesh(float x, float z) => NavMesh.SamplePosition(new Vector3(x, 0, z), out _, 0.5f, NavMesh.AllAreas);

    private GameObject? MapObject(string name) => GameObject.Find(name);

    /// <summary>
    /// The caller picks the condition because arrival has two stages: waiting for the mesh also
    /// covers the template, while a map without navigation data can only be awaited by its object.
    /// </summary>
    private void Open(string path, Func<bool> until)
    {
        _area.SetMapPath(path);
        Assert.True(host.RunUntil(until, 5), $"{path} did not arrive");
    }

    [Fact]
    public void A_map_arrives_below_the_ground_tells_the_scripts_then_brings_its_navigation_data()
    {
        // Starts as true so that the check below fails if the callback never runs, as well as when
        // the mesh is there too early.
        bool meshAtReset = true;
        _area.m_ResetMapFunc = () => { _resets++; meshAtReset = OnMesh(4, 4); };

        Open(Map1, () => OnMesh(4, 4));

        var map = MapObject("Map1");
        Assert.NotNull(map);
        Assert.Equal(new Vector3(0, -5, 0), map!.transform.position);
        Assert.Equal(1, _resets);
        Assert.False(meshAtReset, "the scripts hear of the map before its navigation data is in");
        Assert.Same(map.GetComponent<AudioSource>(), _area.m_Audio);
    }

    [Fact]
    public void The_current_path_is_not_loaded_again_until_the_map_is_destroyed()
    {
        Open(Map1, () => OnMesh(4, 4));
        var first = MapObject("Map1");

        // The path equals the current one, so nothing arrives in these frames: the reset count
        // stays at 1 and the object is the same.
        _area.SetMapPath(Map1);
        host.RunFrames(5);
        Assert.Equal(1, _resets);
        Assert.Same(first, MapObject("Map1"));

        // Destroying the map also forgets its path, which lets the same path load again below and
        // bring the count to 2.
        _area.MapDestroy();
        host.Step();
        Assert.Null(MapObject("Map1"));
        Assert.False(OnMesh(4, 4), "the map's navigation data goes with it");
        Assert.Null(_area.m_Audio);
        Assert.Equal(0, _area.GetMaskQueue(_camera.transform, 1));

        Open(Map1, () => OnMesh(4, 4));
        Assert.Equal(2, _resets);
    }

    [Fact]
    public void A_new_map_replaces_the_old_one_on_arrival_and_the_old_ones_assets_are_given_back()
    {
        Open(Map1, () => OnMesh(4, 4));
        var follower = new GameObject("Follower").transform;
        follower.position = new Vector3(4, 0, 4);
        // Blocks stream in around a target, so one is set to have all four loaded before the swap.
        // The asset count at the end then also covers blocks that were not given back.
        _area.SetControllerTarget(follower);
        Assert.True(host.RunUntil(() => MapObject("Map1")!.transform.Find("blocknode")?.childCount == 4, 5), "the blocks did not stream in");
        var template = LoadedTemplate(Map1);

        _area.SetMapPath(Map2);
        // The old map stays in place while the new one loads, so there is no gap without a map.
        Assert.NotNull(MapObject("Map1"));
        Assert.True(host.RunUntil(() => MapObject("Map2") is not null, 5));
        host.Step();

        Assert.Null(MapObject("Map1"));
        Assert.True(OnMesh(4, 4), "map 2 has no navigation data, so map 1's stays installed");
        // Giving back an asset does not by itself destroy it; only after this sweep does IsAlive
        // tell whether anyone still holds the template.
        YooAssetTools.UnloadUnusedAssets();
        Assert.False(template.IsAlive(), "the old template is given back");
        var package = Tarn.Assets.AssetSystem.GetPackage(GameConst.GamePackage);
        Assert.True(package.LoadedCounts.Assets <= 2, $"only map 2's template and map 1's navigation data are held, {package.LoadedCounts.Assets} assets are");
    }

    [Fact]
    public void Two_loads_in_flight_both_arrive_the_last_wins_and_the_first_template_is_given_back()
    {
        // No frame runs between the two calls, so the second starts while the first is still
        // loading.
        _area.SetMapPath(Map1);
        _area.SetMapPath(Map2);
        Assert.True(host.RunUntil(() => _resets == 2, 5), "both templates arrive");
        host.Step();

        // Counts the survivors without fixing which of the two loads lands last.
        Assert.Single(new[] { MapObject("Map1"), MapObject("Map2") }, m => m is not null);
        var templates = new[] { LoadedTemplate(Map1), LoadedTemplate(Map2) };
        YooAssetTools.UnloadUnusedAssets();
        Assert.Single(templates, t => t.IsAlive());
    }

    [Fact]
    public void Missing_templates_and_navigation_data_are_logged_once_each_and_leave_the_map_as_it_was()
    {
        Open(Map1, () => OnMesh(4, 4));

        // No such map is written by WriteMaps, so this load fails and map 1 must stay.
        _area.SetMapPath("Map/9/Map9.prefab");
        host.RunFrames(10);
        Assert.NotNull(MapObject("Map1"));
        Open(Map2, () => MapObject("Map2") is not null);
        host.RunFrames(10);

        // The prefix keeps errors from other classes out of the exact comparison, which also fixes
        // the order and allows each error just once.
        var errors = _package.shell.Messages(LogType.Error).Where(m => m.StartsWith("[AreaMap]")).ToArray();
        Assert.Equal(["[AreaMap] Failed to load prefab from path: Map/9/Map9.prefab", "[AreaMap] Failed to load NavMesh from path: Map/2/NavMesh.asset"], errors);
    }

    [Fact]
    public void A_template_path_without_a_folder_finds_the_navigation_data_at_the_root()
    {
        // The root's ground lies between 100 and 101 on x, away from map 1's, so a hit here can
        // only come from the navigation data beside the template.
        Open("Top.prefab", () => OnMesh(100.5f, 0.5f));

        Assert.NotNull(MapObject("Top"));
    }

    [Fact]
    public void The_follower_moves_the_camera_at_once_and_a_hidden_map_stops_streaming()
    {
        Open(Map1, () => OnMesh(4, 4));
        var follower = new GameObject("Follower").transform;
        // At z 4 the follower is nearer the edge than the camera's half height of 5, so z is
        // raised to 5. Half the width is 5 x 720 / 1280, about 2.8, so x can stay at 4.
        follower.position = new Vector3(4, 0, 4);
        var map = MapObject("Map1")!;

        // The map is hidden before the target is set, so that no block can start streaming in
        // between.
        _area.DeactivateMapNode();
        _area.SetControllerTarget(follower);
        host.RunFrames(5);

        // An orthographic size of 5 on a 720 x 1280 screen: z is held 5 from the near edge, x is free.
        Assert.Equal(new Vector3(4, 20, 5), _camera.transform.position);
        Assert.False(map.activeSelf);
        Assert.Equal(0, map.transform.Find("blocknode")!.childCount);
        _area.ActivateMapNode();
        Assert.True(host.RunUntil(() => map.transform.Find("blocknode")?.childCount == 4, 5), "the blocks did not stream in");
    }

    [Fact]
    public void Destroying_the_area_map_removes_its_map_and_clears_the_callbacks()
    {
        Open(Map1, () => OnMesh(4, 4));
        _area.m_ClickMap = (_, _) => { };

        Tarn.Engine.Object.DestroyImmediate(_area.gameObject);
        host.Step();

        Assert.Null(MapObject("Map1"));
        Assert.Null(_area.m_ResetMapFunc);
        Assert.Null(_area.m_ClickMap);
        Assert.False(OnMesh(4, 4));
    }

    /// <summary>
    /// Fetches the template to watch and hands its own reference back at once. After that, only the
    /// area map's hold decides whether the template outlives an unload.
    /// </summary>
    private ObjectTemplate LoadedTemplate(string path)
    {
        ObjectTemplate? loaded = null;
        _package.resMgr.LoadAssetWithType<ObjectTemplate>(path, (_, _, obj) => loaded = (ObjectTemplate?)obj, null);
        Assert.True(host.RunUntil(() => loaded is not null, 5));
        _package.resMgr.UnloadAsset(loaded);
        return loaded!;
    }

    /// <summary>
    /// Static because a field initialiser passes it to the package fixture, where instance members
    /// are not yet available.
    /// </summary>
    private static void WriteMaps(string content)
    {
        var res = Path.Combine(content, "Assets", "Res");
        Write(Path.Combine(res, "Map", "1", "Map1.prefab"), MapTemplate("Map1", 1));
        Write(Path.Combine(res, "Map", "1", "NavMesh.ground.json"), """{ "polygons": [ { "points": [[0, 0], [16, 0], [16, 16], [0, 16]] } ] }""");
        // One file per block, named by the map's m_ResId and the block's index: 1_0 to 1_3 for 2
        // rows of 2.
        for (int i = 0; i < 4; i++) Write(Path.Combine(res, "Map", "1", "Blocks", $"1_{i}.prefab"), $$"""{"objects": [ {"name": "B{{i}}"} ]}""");
        Write(Path.Combine(res, "Map", "2", "Map2.prefab"), MapTemplate("Map2", 2));
        Write(Path.Combine(res, "Top.prefab"), MapTemplate("Top", 3));
        Write(Path.Combine(res, "NavMesh.ground.json"), """{ "polygons": [ { "points": [[100, 0], [101, 0], [101, 1], [100, 1]] } ] }""");
    }

    /// <summary>
    /// The sizes must agree: 2 x 2 blocks of 8 make the 16 of m_Size. Three dollar signs make only
    /// triple braces insert a value, so the JSON keeps its own braces.
    /// </summary>
    private static string MapTemplate(string name, int resId) => $$$"""
        {"objects": [ {"name": "{{{name}}}", "components": [
          {"type": "Game.Map", "fields": {"m_ResId": {{{resId}}}, "m_BlockSize": [8, 0, 8], "m_Size": [16, 0, 16], "m_MapRowCnt": 2, "m_MapColCnt": 2}},
          {"type": "Tarn.Engine.AudioSource", "fields": {"playOnAwake": false}} ]} ]}
        """;

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
