using System.Numerics;
using Game;
using Tarn.Engine;
using Tarn.Scripting;
using Tarn.Shell.Tests.Patch;
using Tarn.UI;

namespace Tarn.Shell.Tests.Demo;

/// <summary>
/// The demo game, Coin Vale, end to end on a headless host: through the patch flow into the lobby, then a round in
/// the world played through the engine's input the way a person plays it, each of the world's behaviours checked as
/// it happens: the actors as they are built, walking on a tap with its spark, the companion's band, a coin, the
/// attack, the second look, the building masks, the two camera views, the reload hook and the best scores.
/// </summary>
public sealed class CoinValeTests : IDisposable
{
    // The most clock time a wait on loading, the network or the server may take. The host's clock is a manual one,
    // which a loaded machine's real I/O can fall far behind; a wait on the game's own motion keeps a tight bound.
    private const double LoadingSeconds = 60;

    private readonly SyntheticInput _input = new();
    private readonly PatchFlowBed _bed;

    public CoinValeTests() => _bed = new PatchFlowBed(input: _input).Start().RunToGame(LoadingSeconds);

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void A_round_in_the_world_plays_every_behaviour_of_the_game()
    {
        Press("n_map");
        Assert.True(_bed.RunUntil(() => _bed.shell.Messages(LogType.Log).Contains("[World] actors placed"), LoadingSeconds), "the world never placed its actors. Log:\n" + Recent());
        var hero = Lua<GameObject>("GameState.world.hero.go");
        var model = Lua<Model>("GameState.world.hero.model");

        TheActorsAreBuilt(hero, model);
        TheHeroStandsBehindTheBuildingSouthOfHim(hero);
        var start = hero.transform.position;
        WalkingOnATapSwitchesTheClipsAndTheSparkGoesOnceItHasFinished(hero, model, start + new Vector3(1.5f, 0, 1.5f));
        ACoinInReachIsPickedUpWithItsChimeAndCounted(hero);
        TheAttackCrossFadesInAndBack(model);
        TheSecondLookFadesInAndTheFirstComesBack(model);
        TheOrbitViewTurnsAndZoomsAndTheTopDownViewComesBack(hero);
        TheReloadHookKeepsTheWorldAndHandsItsButtonsTheNewCode(hero);
        LeavingShowsTheRoundsScoreAmongTheBest();
        Assert.DoesNotContain(_bed.shell.logs, l => l.Type is LogType.Error or LogType.Exception);
    }

    private void TheActorsAreBuilt(GameObject hero, Model model)
    {
        foreach (var (socket, prop) in new[] { ("socket_hat", "greenman_hat"), ("socket_hand_R", "greenman_sword"), ("socket_hand_L", "greenman_shield") })
            Assert.True(FindDeep(model.transform, socket)?.Find(prop + "(Clone)") is not null || FindDeep(model.transform, socket)?.childCount > 0, $"nothing hangs on {socket}");
        Assert.All(model.GetComponentsInChildren<Renderer>(), r => Assert.Equal(LayerMask.NameToLayer("Player"), r.gameObject.layer));
        Assert.Equal("1_idle", model.GetAnimName());
        Assert.Same(hero.transform, Lua<GameObject>("GameState.world.hero.go:GetComponent('ActorUI'):GetObject(1)").GetComponent<MobileFastShadow>()!.FollowTarget);
        Assert.Equal("Robot_Idle", Lua<Model>("GameState.world.companion.model").GetAnimName());
        Assert.Equal(3, Lua<long>("#GameState.world.wanderers"));
        var coins = Coins();
        Assert.True(coins.Count == 6 && coins.All(c => c.IsPlaying), $"{coins.Count} coins, not all turning");
        Assert.Equal("金币 0/6", HudText("n_score"));
    }

    // The hero starts north of the front line of the building at x 2 to 8, z 33 to 37: drawn before it. The top-down
    // view (half-height 6 over the hero at z 46) ends at z 40 and draws nothing beyond its edges, so the check looks
    // with the view widened to take the building in, and then puts the view back.
    private void TheHeroStandsBehindTheBuildingSouthOfHim(GameObject hero)
    {
        var body = hero.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.Equal(2003, body.material!.renderQueue);
        var camera = Camera.main!;
        float halfHeight = camera.orthographicSize;
        camera.orthographicSize = 14;
        List<DrawCommand> Draws() => ((NullGraphics)_bed.host.graphics).lastFrame?.passes.Single(p => p.camera == camera).draws ?? [];
        // The building's block streams in on its own time.
        Assert.True(_bed.RunUntil(() => Draws().Exists(d => d.material.renderQueue == 2004), LoadingSeconds), "the building south of the hero never came in");
        var draws = Draws();
        int heroAt = draws.FindIndex(d => d.renderer == body);
        int buildingAt = draws.FindIndex(d => d.material.renderQueue == 2004);
        camera.orthographicSize = halfHeight;
        Assert.True(heroAt >= 0 && buildingAt > heroAt, $"the hero is drawn at {heroAt}, the building in front of him at {buildingAt}");
    }

    // The companion starts 2.8 from the hero, inside its band of 2 to 3.5; the walk takes the hero out of it.
    private void WalkingOnATapSwitchesTheClipsAndTheSparkGoesOnceItHasFinished(GameObject hero, Model model, Vector3 goal)
    {
        var companion = Lua<GameObject>("GameState.world.companion.go");
        var robot = Lua<Model>("GameState.world.companion.model");
        bool companionWalked = false;
        bool Watch(bool condition)
        {
            companionWalked |= robot.GetAnimName() == "Robot_Walking";
            return condition;
        }
        TapGround(goal);
        Assert.True(_bed.RunUntil(() => Watch(model.GetAnimName() == "2_move"), 2), "walking did not play the walk clip");
        // The spark's template loads on the first tap, so it may come after the walk has begun.
        Assert.True(_bed.RunUntil(() => Watch(GameObject.Find("HitSpark") is not null), LoadingSeconds), "the tap set off no spark");
        var spark = GameObject.Find("HitSpark")!;
        Assert.True(_bed.RunUntil(() => Watch(!Walker(hero).m_IsPathing), 5), "the hero never arrived");
        Assert.True(Vector3.Distance(hero.transform.position, goal) < 0.01f, $"the hero stopped at {hero.transform.position}, not {goal}");
        Assert.True(_bed.RunUntil(() => Watch(model.GetAnimName() == "1_idle"), 1), "arriving did not play the idle clip");
        Assert.True(_bed.RunUntil(() => Watch(!spark.IsAlive()), 3), "the spark outlived its effect");

        Assert.True(_bed.RunUntil(() => Watch(!Walker(companion).m_Following), 5) && companionWalked, "the companion did not walk after the hero, or never settled");
        float distance = Vector2.Distance(Ground(companion.transform.position), Ground(hero.transform.position));
        Assert.True(distance is >= 1.9f and <= 3.6f, $"the companion settled {distance} away, outside its band");
        Assert.True(_bed.RunUntil(() => robot.GetAnimName() == "Robot_Idle", 1), "the settled companion does not idle");
    }

    private void ACoinInReachIsPickedUpWithItsChimeAndCounted(GameObject hero)
    {
        var coin = new Vector3(4, 0, 50);
        TapGround(coin);
        Assert.True(_bed.RunUntil(() => Lua<long>("GameState.world.score") == 1, 5), "walking onto the coin at (4, 50) did not pick it up");
        _bed.host.Step();
        Assert.True(GameObject.Find("Pickup")?.GetComponent<AudioSource>()?.isPlaying == true, "the pickup chime is not playing");
        Assert.Equal(5, Coins().Count);
        Assert.Equal("金币 1/6", HudText("n_score"));
        _bed.RunUntil(() => !Walker(hero).m_IsPathing, 5);
    }

    private void TheAttackCrossFadesInAndBack(Model model)
    {
        Press("n_attack");
        var animation = model.m_Animation!;
        Assert.Equal("3_attack", model.GetAnimName());
        Assert.True(animation.Any(s => s.name.StartsWith("1_idle", StringComparison.Ordinal) && s.weight is > 0f and < 1f), "the idle clip is not fading out under the attack");
        Assert.True(_bed.RunUntil(() => model.GetAnimName() == "1_idle", 2), "the attack never faded back into idle");
    }

    private void TheSecondLookFadesInAndTheFirstComesBack(Model model)
    {
        var plain = BodyMaterial(model).shader.name;
        Press("n_dye");
        var dyed = BodyMaterial(model);
        Assert.Equal("Lit/Cutout", dyed.shader.name);
        Assert.True(dyed.GetFloat("_Cutoff") > 0.9f, "the second look is not hidden at first");
        Assert.True(_bed.RunUntil(() => dyed.GetFloat("_Cutoff") == 0f, 2), "the second look never faded in");
        Press("n_dye");
        Assert.Equal(plain, BodyMaterial(model).shader.name);
    }

    private void TheOrbitViewTurnsAndZoomsAndTheTopDownViewComesBack(GameObject hero)
    {
        var camera = Camera.main!;
        var controller = camera.GetComponent<CameraController>()!;
        Press("n_view");
        Assert.True(!camera.orthographic && controller.target == hero.transform, "the view button did not orbit the hero");
        _bed.host.RunFrames(2);
        float yaw = controller.Angles.Yaw, distance = controller.Distance;
        _input.Drag(Screen.width * 0.3f, Screen.height * 0.5f, Screen.width * 0.5f, Screen.height * 0.5f, 10);
        _input.Pinch(Screen.width * 0.5f, Screen.height * 0.5f, 80, 240, 4);
        _bed.host.RunFrames(20);
        Assert.True(controller.Angles.Yaw > yaw + 10, $"the drag turned the orbit from {yaw} to {controller.Angles.Yaw}");
        Assert.Equal(distance - 4 * 0.5f, controller.Distance);
        Press("n_view");
        Assert.True(camera.orthographic && camera.transform.position.Y == 20, "the second press did not bring the top-down view back");
    }

    // As live reload does: the module's table gets the new chunk's functions, then the hook runs.
    private void TheReloadHookKeepsTheWorldAndHandsItsButtonsTheNewCode(GameObject hero)
    {
        var place = hero.transform.position;
        LuaTimeBehaviour.luaEnv!.DoString("""
            local world = require("game/world")
            local attack = world.attack
            world.attack = function() CS.Tarn.Engine.Debug.Log("[Test] the new attack") attack() end
            Timer.reload("game/world")
            """);
        _bed.host.RunFrames(2);
        Assert.True(hero.IsAlive() && hero.transform.position == place && Lua<long>("GameState.world.score") == 1, "the reload lost the world");
        Press("n_attack");
        Assert.Contains("[Test] the new attack", _bed.shell.Messages(LogType.Log));
        Assert.Equal("3_attack", Lua<Model>("GameState.world.hero.model").GetAnimName());
    }

    private void LeavingShowsTheRoundsScoreAmongTheBest()
    {
        string name = Lua<string>("GameState.world.name");
        Press("n_back");
        Assert.Null(GameObject.Find("Map1"));
        Assert.True(_bed.RunUntil(() => Find(UiRoot.current, "n_best") is UiTextField { text: var best } && best.Contains($"{name}  1"), LoadingSeconds),
            $"the lobby's best scores do not show {name}'s 1: {(Find(UiRoot.current, "n_best") as UiTextField)?.text}");
    }

    private List<UGUISpriteAnimation> Coins() =>
        _bed.host.loadedScenes.SelectMany(scene => scene.GetRootGameObjects())
            .Where(go => go.name == "MapCoin" && !go.isDestroyed)
            .Select(go => go.GetComponentInChildren<UGUISpriteAnimation>()!).ToList();

    private T Lua<T>(string expression) => (T)LuaTimeBehaviour.luaEnv!.DoString("return " + expression)[0]!;

    private string Recent() => string.Join("\n", _bed.shell.logs.TakeLast(15).Select(l => l.Message));

    private static Material BodyMaterial(Model model) => model.m_Renderers![0]!.material!;

    private static MapWalker Walker(GameObject actor) => actor.GetComponent<MapWalker>()!;

    private static Vector2 Ground(Vector3 p) => new(p.X, p.Z);

    private static Transform? FindDeep(Transform root, string name)
    {
        if (root.name == name) return root;
        for (int i = 0; i < root.childCount; i++)
            if (FindDeep(root.GetChild(i), name) is { } found) return found;
        return null;
    }

    private void TapGround(Vector3 point)
    {
        var screen = Camera.main!.WorldToScreenPoint(point);
        _input.Tap(screen.X, screen.Y);
        _bed.host.RunFrames(2);
    }

    private void Press(string button)
    {
        Assert.True(_bed.RunUntil(() => Find(UiRoot.current, button) is not null, LoadingSeconds), $"no button {button}. Log:\n" + Recent());
        var target = Find(UiRoot.current, button)!;
        var (gx, gy) = target.LocalToGlobal(target.width / 2, target.height / 2);
        var (x, y) = UiRoot.inst.DesignToScreen(gx, gy);
        _input.Tap(x, y);
        _bed.host.RunFrames(3);
    }

    private static string? HudText(string name) => (Find(UiRoot.current, name) as UiTextField)?.displayText;

    private static UiObject? Find(UiComponent? parent, string name)
    {
        if (parent is null) return null;
        foreach (var child in parent.children)
        {
            if (child.name == name && child.onStage) return child;
            if (Find(child as UiComponent, name) is { } found) return found;
        }
        return null;
    }
}
