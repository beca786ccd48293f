using System.Numerics;
using Game;
using Tarn.Engine;
using Tarn.Shell.Tests.Patch;
using Tarn.UI;

namespace Tarn.Shell.Tests.Map;

/// <summary>
/// The demo game end to end on a headless host: through the patch flow into the lobby, the map button through the
/// input script, then taps on the ground that the hero walks to while its follower trails it and the blocks around
/// it stream in and out.
/// </summary>
public sealed class DemoMapTests
{
    [Fact]
    public void The_demo_opens_the_map_and_the_hero_walks_to_tapped_ground_while_blocks_stream_around_it()
    {
        var input = new ScriptedInput();
        using var bed = new PatchFlowBed(input: input).Start().RunToGame();
        Assert.True(bed.RunUntil(() => Find(UiRoot.current, "n_map") is not null, 10), "the lobby never showed its map button. Log:\n" + string.Join("\n", bed.shell.logs.TakeLast(15).Select(l => l.Message)));

        var (x, y) = ScreenCentre(Find(UiRoot.current, "n_map")!);
        input.Click(x, y);
        Assert.True(bed.RunUntil(() => Hero() is not null && NavMesh.SamplePosition(Hero()!.transform.position, out _, 1, NavMesh.AllAreas), 20),
            "the map never got its hero and navigation data. Log:\n" + string.Join("\n", bed.shell.logs.TakeLast(15).Select(l => l.Message)));
        var map = GameObject.Find("Map1")!.GetComponent<Game.Map>()!;
        Assert.True(bed.RunUntil(() => map.Blocks.Count > 0 && map.RequestedBlocks.All(map.Blocks.ContainsKey), 10), "the first window's blocks did not arrive");
        var firstWindow = map.Blocks.Keys.ToHashSet();

        var hero = Hero()!;
        var start = hero.transform.position;
        for (int step = 0; step < 3; step++)
        {
            // Straight up the screen, below the bar at its top: the ground under the tap is 7 units farther in z.
            var goal = hero.transform.position + new Vector3(0, 0, 7);
            var tap = Camera.main!.WorldToScreenPoint(goal);
            input.Click(tap.X, tap.Y);
            Assert.True(bed.RunUntil(() => Vector2.Distance(Ground(hero.transform.position), Ground(goal)) < 0.01f && !hero.GetComponent<MapWalker>()!.m_IsPathing, 10),
                $"step {step}: the hero stopped at {hero.transform.position} instead of {goal}");
        }
        bed.RunUntil(() => map.RequestedBlocks.All(map.Blocks.ContainsKey), 10);

        var end = start + new Vector3(0, 0, 21);
        Assert.True(Vector3.Distance(end, hero.transform.position) < 0.01f && hero.transform.position.Y == 0, $"the hero ended at {hero.transform.position}");
        var follower = GameObject.Find("Follower(Clone)") ?? GameObject.Find("Follower");
        Assert.True(Vector3.Distance(follower!.transform.position, hero.transform.position) < 3.5f, $"the follower is at {follower.transform.position}");
        Assert.Contains(firstWindow, b => !map.Blocks.ContainsKey(b));
        Assert.Contains(map.Blocks.Keys, b => !firstWindow.Contains(b));
        Assert.Contains((int)(end.Z / 10) * 12 + (int)(end.X / 10), map.Blocks.Keys);

        // The view button orbits the hero in perspective and comes back; the back button returns to the lobby.
        var camera = Camera.main!;
        Press(bed, input, "n_view");
        Assert.True(!camera.orthographic && camera.GetComponent<CameraController>()!.target == hero.transform, "the view button did not orbit the hero");
        Press(bed, input, "n_view");
        Assert.True(camera.orthographic && camera.transform.position.Y == 20, "the second press did not bring the top-down view back");
        Press(bed, input, "n_back");
        Assert.Null(GameObject.Find("Map1"));
        Assert.True(Find(UiRoot.current, "n_map") is not null, "the lobby is not back");
        Assert.DoesNotContain(bed.shell.logs, l => l.Type is LogType.Error or LogType.Exception);
    }

    private static void Press(PatchFlowBed bed, ScriptedInput input, string button)
    {
        var (x, y) = ScreenCentre(Find(UiRoot.current, button)!);
        input.Click(x, y);
        bed.host.RunFrames(4);
    }

    private static GameObject? Hero() => GameObject.Find("Hero(Clone)") ?? GameObject.Find("Hero");

    private static Vector2 Ground(Vector3 p) => new(p.X, p.Z);

    private static (float X, float Y) ScreenCentre(UiObject button)
    {
        var (gx, gy) = button.LocalToGlobal(button.width / 2, button.height / 2);
        float scale = UiRoot.inst.contentScale;
        return (gx * scale, Screen.height - gy * scale);
    }

    private static UiObject? Find(UiComponent? parent, string name)
    {
        if (parent is null) return null;
        foreach (var child in parent.children)
        {
            if (child.name == name && child.visible) return child;
            if (Find(child as UiComponent, name) is { } found) return found;
        }
        return null;
    }
}
