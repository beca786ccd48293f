extern alias devserver;

using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using devserver::Tarn.DevServer;
using Game;
using Tarn.Assets;
using Tarn.ContentBuilder.Package;
using Tarn.Engine;
using Tarn.Scripting;

namespace Tarn.Bench;

/// <summary>
/// One steady frame of the demo game's lobby (Lua ticking, the lobby's UI drawn, its ambience playing and its coin
/// turning, its socket to the DevServer's game server open and logged in), after the patch flow has brought the game
/// up: headless, and drawn in a real window (run it under a display). The baseline is the Lua side's own share of the
/// frame: the script's update called through the binding, as the frame calls it. Setup
/// also prints what 600 such frames allocate on the main thread (GC.GetAllocatedBytesForCurrentThread) and in Lua
/// (collectgarbage("count") with the collector stopped), per frame, and what the whole process allocates meanwhile: the
/// DevServer runs in this process, and BenchmarkDotNet's figure counts its threads and the socket's too.
/// </summary>
[MemoryDiagnoser]
public class LobbyFrameBench
{
    private const int MeasuredFrames = 600;

    private devserver::Tarn.DevServer.DevServer? _server;
    private EngineHost? _host;
    private LuaTimeBehaviour? _lua;
    private string _dataPath = "";
    private Tarn.Engine.Raylib.RaylibWindow? _window;

    /// <summary>Whether the frames draw in a real window (run under a display) or headless.</summary>
    [Params(false, true)]
    public bool Window;

    [GlobalSetup]
    public void Setup()
    {
        (var build, _server) = DemoContentServer.Start("lobby-frame");
        _dataPath = BenchFolders.Fresh("lobby-frame");
        ShellStatics.Reset();
        if (Window)
            _window = Tarn.Engine.Raylib.RaylibWindow.TryOpen(new Tarn.Engine.Raylib.WindowOptions { width = 450, height = 800, resizable = false }, out var error)
                ?? throw new InvalidOperationException(error);
        _host = new EngineHost(EngineHostOptions.ForTests(_dataPath) with
        {
            graphics = _window is null ? new NullGraphics() : _window.graphics,
            input = _window?.input,
            logFileName = null,
            logToConsole = false,
            resourcesPath = build.ResourcesDirectory,
            streamingAssetsPath = Path.GetDirectoryName(build.BuildinDirectory),
        });
        SdkSettings.Current.ServerOverride = _server.BaseUri.AbsoluteUri;
        bool loggedIn = false;
        Application.logMessageReceived += (message, _, _) => loggedIn |= message.StartsWith("[Lobby] ", StringComparison.Ordinal) && !message.Contains("ping");
        GameEvent.AddListener<UpdateEventDefine.FoundUpdateFiles>(_ => GameEvent.PostMessage(new UserEventDefine.UserBeginDownloadWebFiles()));
        SceneManager.LoadScene(Resources.Load<SceneDocument>("Scenes/boot") ?? throw new InvalidOperationException("no boot scene in the built resources"));
        if (!_host.RunUntil(() => loggedIn, 60)) throw new InvalidOperationException("the lobby never logged in to the game server");
        _lua = GameObject.Find("Lua")?.GetComponent<LuaTimeBehaviour>() ?? throw new InvalidOperationException("no Lua behaviour in the game scene");
        // The lobby's effects (the looping ambience, the turning coin) and its other assets load from their bundles
        // on other threads, some for many frames of the manual clock: a frame is steady once none is loading.
        if (!_host.RunUntil(() => GameObject.Find("Ambience") is not null && GameObject.Find("Coin") is not null && OperationSystem.RunningCount == 0, 60))
            throw new InvalidOperationException("the lobby's effects never arrived, or its loading never ended");
        // Two seconds of frames that wait for posted work between them, so the best scores' answer lands before the
        // measuring. Then a full Lua collection, so the native objects of the start-up's garbage are handed back at
        // the next second's tick and not inside the measured frames; and past the first half-minute memory clean-up,
        // which grows its buffers once.
        _host.RunUntil(() => false, 2);
        LuaTimeBehaviour.luaEnv!.DoString("collectgarbage('collect')", "bench");
        _host.RunFrames(2000);
        PrintSteadyFrames();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _window?.Dispose();
        ShellStatics.Reset();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        BenchFolders.Delete(_dataPath);
    }

    [Benchmark(Baseline = true)]
    public void LuaUpdateAlone() => _lua!.luaUpdate!();

    [Benchmark]
    public void LobbyFrame() => _host!.Step();

    private void PrintSteadyFrames()
    {
        var lua = LuaTimeBehaviour.luaEnv!;
        // Compiled once up front, so reading the count adds no garbage of its own between the two readings.
        var count = (LuaFunction)lua.DoString("return function() return collectgarbage('count') end", "bench")[0]!;
        lua.DoString("collectgarbage('stop')", "bench");
        double luaBefore = Convert.ToDouble(count.Call()[0]);
        long processBefore = GC.GetTotalAllocatedBytes(precise: true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < MeasuredFrames; f++)
        {
            long t0 = GC.GetAllocatedBytesForCurrentThread();
            _host!.Step();
            long t = GC.GetAllocatedBytesForCurrentThread() - t0;
            if (t != 0) Console.WriteLine($"// frame {f}: {t} B thread, time {Time.time}");
        }
        long managed = GC.GetAllocatedBytesForCurrentThread() - before;
        long process = GC.GetTotalAllocatedBytes(precise: true) - processBefore;
        double luaAfter = Convert.ToDouble(count.Call()[0]);
        lua.DoString("collectgarbage('restart')", "bench");
        Console.WriteLine($"// {MeasuredFrames} steady lobby frames: {managed / (double)MeasuredFrames:0.#} B a frame on the native side (main thread), {process / (double)MeasuredFrames:0.#} B in the whole process with the server and socket threads, {(luaAfter - luaBefore) * 1024 / MeasuredFrames:0.#} B a frame of Lua garbage");
    }
}
