using System.Globalization;
using System.Numerics;
using Game;
using Tarn.Engine;
using Tarn.UI;

namespace Tarn.Shell.Tests.Map;

/// <summary>
/// Taps routed to the area map: a main camera 10 units above the ground at (3, 4) looking straight down, so the
/// screen's centre is the ground point (3, 4) and the tap's ray reaches down to the ground and no further.
/// </summary>
public sealed class AreaMapTouchTests : IDisposable
{
    private static readonly Vector2 s_centre = new(360, 640);
    private readonly ScriptedInput _input = new();
    private readonly HeadlessHost _host;
    private readonly List<string> _calls = new();
    private readonly AreaMap _map;

    public AreaMapTouchTests()
    {
        _host = new HeadlessHost(input: _input);
        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        camera.transform.SetPositionAndRotation(new Vector3(3, 10, 4), MathEx.Euler(90, 0, 0));
        camera.AddComponent<Camera>();
        _map = new GameObject("AreaMap").AddComponent<AreaMap>();
        _map.m_ClickMap = (x, y) => _calls.Add($"map {Near(x)} {Near(y)}");
        _map.m_ClickMapObjs = (x, y, hits) => _calls.Add($"objs {Near(x)} {Near(y)} {string.Join(",", hits.Select(h => h.collider.name))}");
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_first_area_map_is_the_instance_and_outlives_scene_loads_and_a_second_one_removes_its_object()
    {
        var second = new GameObject("Second").AddComponent<AreaMap>();
        _host.host.Step();

        Assert.Same(_map, AreaMap.Instance);
        Assert.Equal("DontDestroyOnLoad", _map.gameObject.scene.name);
        Assert.False(second.gameObject.IsAlive());
    }

    public static TheoryData<string, float[], string> Taps => new()
    {
        { "over empty ground", [], "map 3 4" },
        { "over two crates stacked under the camera", [5f, 2f], "objs 3 4 Crate5,Crate2" },
        { "over a crate buried below the ground", [-3f], "map 3 4" },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_tap_calls_exactly_one_callback_with_the_ground_point_and_every_hit(string what, float[] crateHeights, string expected)
    {
        foreach (var height in crateHeights) Crate(height);

        Press(s_centre);
        _map.DispatchMapTouch();

        Assert.True(_calls.SequenceEqual([expected]), $"{what}: {string.Join(" | ", _calls)}");
    }

    [Fact]
    public void Without_a_press_this_frame_or_with_a_callback_unset_a_tap_does_nothing()
    {
        _input.Then(f => f.pointerPosition = s_centre);
        _host.host.Step();
        _map.DispatchMapTouch();

        Press(s_centre);
        _map.m_ClickMapObjs = null;
        _map.DispatchMapTouch();

        Assert.Empty(_calls);
    }

    [Fact]
    public void A_press_on_a_UI_button_never_reaches_the_map_and_a_press_on_empty_ground_does()
    {
        new GameObject("Touch").AddComponent<UITouchDetect>();
        Screen.SetSize(720, 1280);
        var button = new UiButton { name = "ok" };
        button.SetXY(0, 0);
        button.SetSize(200, 100);
        UiRoot.inst.AddChild(button);

        Press(new Vector2(100, 1230));
        Press(s_centre);

        Assert.Equal(["map 3 4"], _calls);
    }

    // One frame with the button up, then the frame in which it goes down at the point: a fresh edge every time.
    private void Press(Vector2 at)
    {
        _input.Then(f => f.SetPointerButton(0, false));
        _host.host.Step();
        _input.Then(f => { f.pointerPosition = at; f.SetPointerButton(0, true); });
        _host.host.Step();
    }

    // The scripts read the coordinates back as numbers: the text must parse without regard to the culture.
    private static string Near(string coordinate) => MathF.Round(float.Parse(coordinate, CultureInfo.InvariantCulture), 3).ToString(CultureInfo.InvariantCulture);

    private static void Crate(float height)
    {
        var crate = new GameObject($"Crate{height}");
        crate.transform.position = new Vector3(3, height, 4);
        crate.AddComponent<BoxCollider>();
    }
}
