extern alias devserver;

using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using devserver::Tarn.DevServer;
using Game;
using Tarn.Assets;
using Tarn.ContentBuilder.Package;
using Tarn.Engine;

namespace Tarn.Bench;

/// <summary>
/// The whole headless patch flow of a start with nothing to download, from the boot scene's first frame to the game
/// scene, against the DevServer on loopback (manual clock at 60 frames a second; the host waits at most a frame for
/// network completions). The baseline is the two requests such a start makes (the platform settings and the version
/// file), sent in sequence with a plain HttpClient. The frames one start takes are printed at the end. The second flow
/// row runs on the real clock paced to 60 frames a second, as the client does, so its time is what a player waits
/// once the process is warm.
/// </summary>
public class PatchFlowBench
{
    private devserver::Tarn.DevServer.DevServer? _server;
    private PackageBuildResult? _build;
    private string _dataPath = "";
    private readonly List<int> _frames = new();
    private readonly List<int> _realClockFrames = new();

    [GlobalSetup]
    public void Setup()
    {
        (_build, _server) = DemoContentServer.Start("patch-flow");
        SdkSettings.Current.ServerOverride = _server.BaseUri.AbsoluteUri;
        _dataPath = BenchFolders.Fresh("patch-flow");
        // The first start downloads and is confirmed; every measured start after it finds the files in place.
        RunFlow(confirm: true);
        _frames.Clear();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// frames from the first frame to the game scene, manual clock: {string.Join(", ", _frames.Distinct().Order())} (over {_frames.Count} starts)");
        Console.WriteLine($"// frames from the first frame to the game scene, real clock: {string.Join(", ", _realClockFrames.Distinct().Order())} (over {_realClockFrames.Count} starts)");
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        BenchFolders.Delete(_dataPath);
    }

    [Benchmark(Baseline = true)]
    public async Task<int> TwoPlainRequests()
    {
        var client = WebRequest.httpClient;
        var settings = await client.GetStringAsync(new Uri(_server!.BaseUri, "file/json/h5-001/001/gm-default/a.json?uuid=" + GameUtils.GenerateRandomString(8)));
        var version = await client.GetStringAsync(new Uri(_server.BaseUri, "cdn/win/11/Game.version?t=" + DateTime.UtcNow.Ticks));
        return settings.Length + version.Length;
    }

    [Benchmark]
    public int PatchFlowNothingToDownload() => RunFlow(confirm: false);

    [Benchmark]
    public int PatchFlowNothingToDownloadRealClock() => RunFlow(confirm: false, realClock: true);

    private int RunFlow(bool confirm, bool realClock = false)
    {
        ResetProcessState();
        var options = EngineHostOptions.ForTests(_dataPath);
        using var host = new EngineHost(options with
        {
            clock = realClock ? new RealClock() : options.clock,
            logFileName = null,
            logToConsole = false,
            resourcesPath = _build!.ResourcesDirectory,
            streamingAssetsPath = Path.GetDirectoryName(_build.BuildinDirectory),
        });
        if (confirm) GameEvent.AddListener<UpdateEventDefine.FoundUpdateFiles>(_ => GameEvent.PostMessage(new UserEventDefine.UserBeginDownloadWebFiles()));
        SceneManager.LoadScene(Resources.Load<SceneDocument>("Scenes/boot") ?? throw new InvalidOperationException("no boot scene in the built resources"));
        int first = Time.frameCount;
        if (!host.RunUntil(() => GameSceneMarker.Current.IsAlive(), 60)) throw new InvalidOperationException("the patch flow did not reach the game scene");
        int frames = Time.frameCount - first;
        (realClock ? _realClockFrames : _frames).Add(frames);
        return frames;
    }

    private static void ResetProcessState()
    {
        GameEvent.ClearAll();
        GameDriver.Reset();
        UpdateManager.Reset();
        AssetSystem.Destroy();
        StreamingAssetsHelper.Reset();
        LuaCacheTools.ReleaseAllData();
        PlatformSettings.jsonData = null;
    }
}
