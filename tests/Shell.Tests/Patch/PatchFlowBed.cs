using System.Text.Json.Nodes;
using Game;
using Tarn.Assets;
using Tarn.DevServer;
using Tarn.Engine;

namespace Tarn.Shell.Tests.Patch;

/// <summary>
/// The patch flow on a headless host against the real DevServer: the server serves a built CDN folder and the
/// platform settings, the host has the built-in resources and files of a build, the boot scene's SDK facade and HTTP
/// manager, and a <see cref="TestUser"/> that answers the flow's questions. Nothing sleeps: frames run until the
/// game scene is up.
/// </summary>
public sealed class PatchFlowBed : IDisposable
{
    private readonly DevServer.DevServer _server;
    private readonly string _streamingAssets;

    public PatchFlowBed(PatchContent? cdnContent = null, PatchContent? buildin = null, string? dataPath = null, string? platformName = null, Action<PatchFlowBed>? arrange = null, IInputSource? input = null)
    {
        var built = buildin ?? PatchContent.Demo;
        cdn = new CdnServerState((cdnContent ?? built).cdnRoot);
        http = new HttpServerState(new HttpSettings
        {
            PlatformSettings = new JsonObject { ["resourceUpdateUrl"] = "{server}cdn/", ["resourceVer"] = PatchContent.ResVer.ToString() },
        });
        _server = DevServer.DevServer.StartAsync(new DevServerOptions { Port = 0, Cdn = cdn, Http = http }).GetAwaiter().GetResult();
        ResetProcessState();
        this.dataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "tarn-patch-data", Guid.NewGuid().ToString("N"));
        _streamingAssets = CopyOf(Path.GetDirectoryName(built.result.BuildinDirectory)!);
        shell = new ShellHost(configure: o => o with
        {
            persistentDataPath = this.dataPath,
            streamingAssetsPath = _streamingAssets,
            resourcesPath = built.result.ResourcesDirectory,
            input = input,
        });
        SdkSettings.Current = new SdkSettings { ServerOverride = serverUrl };
        GameConst.ReviewServerUrl = serverUrl.TrimEnd('/');
        if (platformName is not null) Util.PlatformName = platformName;
        user = new TestUser();
        arrange?.Invoke(this);
        new GameObject("SdkManager").AddComponent<SdkManager>();
        new GameObject("GameHttpManager").AddComponent<GameHttpManager>();
    }

    public ShellHost shell { get; }

    public EngineHost host => shell.host;

    public CdnServerState cdn { get; }

    public HttpServerState http { get; }

    public TestUser user { get; }

    public string dataPath { get; }

    public string serverUrl => _server.BaseUri.AbsoluteUri;

    /// <summary>The built-in files of this host, which a test may damage.</summary>
    public string buildinFolder => Path.Combine(_streamingAssets, GameConst.GamePackage);

    public bool inGame => GameSceneMarker.Current.IsAlive();

    /// <summary>Every state change of the machine so far, as "Game.FsmA --> Game.FsmB".</summary>
    public IReadOnlyList<string> transitions => shell.Messages(LogType.Log).Where(m => m.Contains(" --> ")).ToList();

    /// <summary>Boots the way the boot scene does in play mode 2; any other mode starts the flow directly.</summary>
    public PatchFlowBed Start(int playMode = 2)
    {
        if (playMode == 2)
        {
            new GameObject("Main").AddComponent<Main>();
            return this;
        }
        GameDriver.Initialize();
        AssetSystemSetup.Run();
        UpdateManager.Instance.Run(playMode);
        return this;
    }

    public bool RunUntil(Func<bool> condition, double maxSeconds = 30) => host.RunUntil(condition, maxSeconds);

    /// <summary>Runs until the game scene is up, failing with the flow's recent log otherwise.</summary>
    public PatchFlowBed RunToGame(double maxSeconds = 30)
    {
        Assert.True(RunUntil(() => inGame, maxSeconds), "The game scene never loaded. Log:\n" + string.Join("\n", shell.logs.TakeLast(25).Select(l => $"{l.Type}: {l.Message}")));
        return this;
    }

    public void Dispose()
    {
        user.Dispose();
        shell.Dispose();
        ResetProcessState();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        DeleteQuietly(_streamingAssets);
    }

    /// <summary>Forgets a second start's data folder too, when the test is done with it.</summary>
    public static void DeleteQuietly(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static void ResetProcessState()
    {
        AssetSystem.Destroy();
        ShellStatics.Reset();
    }

    private static string CopyOf(string folder)
    {
        var target = Path.Combine(Path.GetTempPath(), "tarn-patch-buildin", Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
        {
            var destination = Path.Combine(target, Path.GetRelativePath(folder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Copy(file, destination);
        }
        return target;
    }
}
