extern alias devserver;

using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using devserver::Tarn.DevServer;
using Game;
using Tarn.Assets;
using Tarn.ContentBuilder.Package;
using Tarn.Engine;
using Tarn.Scripting;
using Object = Tarn.Engine.Object;

namespace Tarn.Bench.World;

/// <summary>
/// One frame of the demo game's world with 50 walkers, played by the game's own Lua on a headless host at 60 frames
/// a second, against the DevServer on loopback: the patch flow, the lobby, the map button, then 45 wanderers more
/// than the world's own hero, companion and three, each a greenman with his blob shadow and a looping spark over
/// him. The baseline is the whole frame; every other row is the same frame with one subsystem switched off, so the
/// difference is that subsystem's share. Drawing builds each camera's draw list as the window does and sends
/// nothing to a GPU (<see cref="PipelineGraphics"/>). The Lua side's garbage a frame is printed at the end.
/// </summary>
[MemoryDiagnoser]
public class WorldFrameBench
{
    private const int Walkers = 50, WarmUpFrames = 600, GarbageFrames = 600;
    private const string Spark = "Assets/Res/Effects/HitSpark.prefab";

    private devserver::Tarn.DevServer.DevServer? _server;
    private EngineHost? _host;
    private readonly PipelineGraphics _graphics = new();
    private string _dataPath = "";
    private string _report = "";

    [GlobalSetup(Target = nameof(WholeFrame))]
    public void SetupWhole() => Setup(_ => { });

    [GlobalSetup(Target = nameof(WithoutScripts))]
    public void SetupScripts() => Setup(world => Disable<LuaTimeBehaviour>(world));

    [GlobalSetup(Target = nameof(WithoutAnimation))]
    public void SetupAnimation() => Setup(world =>
    {
        Disable<Animation>(world);
        Disable<Animator>(world);
    });

    [GlobalSetup(Target = nameof(WithoutParticles))]
    public void SetupParticles() => Setup(world => Disable<ParticleSystem>(world));

    [GlobalSetup(Target = nameof(WithoutWalkers))]
    public void SetupWalkers() => Setup(world => Disable<MapWalker>(world));

    [GlobalSetup(Target = nameof(WithoutMapStreaming))]
    public void SetupStreaming() => Setup(world => Disable<Game.Map>(world));

    [GlobalSetup(Target = nameof(WithoutDrawing))]
    public void SetupDrawing() => Setup(_ => _graphics.Enabled = false);

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine(_report);
        _host?.Dispose();
        AssetSystem.Destroy();
        ShellStatics.Reset();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        BenchFolders.Delete(_dataPath);
    }

    [Benchmark(Baseline = true, Description = "whole frame")]
    public void WholeFrame() => _host!.Step();

    [Benchmark(Description = "without scripts (Timer.update)")]
    public void WithoutScripts() => _host!.Step();

    [Benchmark(Description = "without animation (clip players)")]
    public void WithoutAnimation() => _host!.Step();

    [Benchmark(Description = "without particles (simulation)")]
    public void WithoutParticles() => _host!.Step();

    [Benchmark(Description = "without walkers (MapWalker)")]
    public void WithoutWalkers() => _host!.Step();

    [Benchmark(Description = "without map streaming (Map)")]
    public void WithoutMapStreaming() => _host!.Step();

    [Benchmark(Description = "without drawing (draw lists)")]
    public void WithoutDrawing() => _host!.Step();

    private void Setup(Action<EngineHost> switchOff)
    {
        ShellStatics.Reset();
        var build = StartServer();
        _dataPath = BenchFolders.Fresh("world-frame");
        _host = new EngineHost(EngineHostOptions.ForTests(_dataPath) with
        {
            logFileName = null,
            logToConsole = false,
            resourcesPath = build.ResourcesDirectory,
            streamingAssetsPath = Path.GetDirectoryName(build.BuildinDirectory),
            graphics = _graphics,
        });
        Screen.SetSize(720, 1280);
        GameEvent.AddListener<UpdateEventDefine.FoundUpdateFiles>(_ => GameEvent.PostMessage(new UserEventDefine.UserBeginDownloadWebFiles()));
        SceneManager.LoadScene(Resources.Load<SceneDocument>("Scenes/boot") ?? throw new InvalidOperationException("no boot scene in the built resources"));
        Until(() => GameSceneMarker.Current.IsAlive(), "the patch flow did not reach the game scene");
        EnterTheWorld();
        switchOff(_host);
        _host.RunFrames(WarmUpFrames);
        var (passes, draws) = _graphics.LastFrame();
        _report = $"// {Walkers} walkers, {passes} camera passes and {draws} draws a frame; Lua garbage: {LuaGarbagePerFrame():F0} B a frame over {GarbageFrames} frames";
    }

    private PackageBuildResult StartServer()
    {
        (var build, _server) = DemoContentServer.Start("world-frame");
        SdkSettings.Current.ServerOverride = _server.BaseUri.AbsoluteUri;
        GameConst.ReviewServerUrl = _server.BaseUri.AbsoluteUri.TrimEnd('/');
        return build;
    }

    // As a player does, then the wanderers along the round's strip, three abreast, each with a spark that loops.
    private void EnterTheWorld()
    {
        Until(() => Holds("GameState.lobby and GameState.lobby.view and GameState.lobby.view:GetChild('n_map')"), "the lobby never showed its map button");
        var lua = LuaTimeBehaviour.luaEnv!;
        lua.DoString("GameState.lobby.view:GetChild('n_map').onClick:Call()");
        Until(() => Holds("GameState.world and GameState.world.hero and GameState.world.companion and #GameState.world.wanderers == 3"), "the world never placed its actors");
        int more = Walkers - 5;
        lua.DoString($"local world = require('game/world') for i = 0, {more - 1} do world.addWanderer(1.5 + (i % 3) * 2, 40 + (i // 3) * 1.5) end");
        Until(() => Lua<long>("#GameState.world.wanderers") == more + 3, "the added wanderers never came");
        var spark = AssetSystem.GetPackage(GameConst.GamePackage).LoadAssetAsync<ObjectTemplate>(Spark);
        Until(() => spark.IsDone, "the spark's template never loaded");
        foreach (var walker in Components<MapWalker>(_host!))
        {
            var effect = Object.Instantiate((ObjectTemplate)spark.AssetObject!);
            effect.transform.SetParent(walker.transform, false);
            foreach (var system in effect.GetComponentsInChildren<ParticleSystem>())
            {
                system.main.loop = true;
                system.Play();
            }
        }
        if (Components<MapWalker>(_host!).Count != Walkers) throw new InvalidOperationException($"the world has {Components<MapWalker>(_host!).Count} walkers, not {Walkers}");
    }

    // The Lua heap's growth over frames with its collector stopped, the game's own steps included.
    private double LuaGarbagePerFrame()
    {
        var lua = LuaTimeBehaviour.luaEnv!;
        var count = ((LuaFunction)lua.DoString("return function() return collectgarbage('count') end")[0]!).ToDelegate<Func<double>>();
        lua.DoString("collectgarbage('collect') collectgarbage('stop')");
        double before = count();
        _host!.RunFrames(GarbageFrames);
        double after = count();
        lua.DoString("collectgarbage('restart')");
        return (after - before) * 1024 / GarbageFrames;
    }

    private void Until(Func<bool> condition, string failure)
    {
        if (!_host!.RunUntil(condition, 120)) throw new InvalidOperationException(failure);
    }

    // Whether a Lua expression is truthy, false while the Lua state is not up yet.
    private static bool Holds(string expression) =>
        LuaTimeBehaviour.luaEnv is { } lua && lua.DoString($"return ({expression}) and true or false")[0] is true;

    private static T Lua<T>(string expression) => (T)LuaTimeBehaviour.luaEnv!.DoString("return " + expression)[0]!;

    private static void Disable<T>(EngineHost host) where T : Behaviour
    {
        foreach (var component in Components<T>(host)) component.enabled = false;
    }

    private static List<T> Components<T>(EngineHost host) where T : class =>
        host.loadedScenes.SelectMany(scene => scene.GetRootGameObjects()).SelectMany(go => go.GetComponentsInChildren<T>(true)).ToList();
}
