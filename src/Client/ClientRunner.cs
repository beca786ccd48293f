using Game;
using Tarn.DevServer;
using Tarn.Engine;
using Tarn.Engine.Raylib;

namespace Tarn.Client;

/// <summary>
/// One run of the client: settings, a window (or none), the development server when the settings name no servers,
/// an engine host with the boot scene (or the test scene), then frames until a limit is reached or quit is asked.
/// Everything engine-side runs on the calling thread; only the development server's own work runs elsewhere.
/// </summary>
public static class ClientRunner
{
    /// <summary>The window's title: the game's name and the application version the update window shows.</summary>
    public static readonly string WindowTitle = $"Tarn · 远征之地 · 版本 {TarnSdk.AppVersion}";

    /// <summary>The game's icon among the built-in resources: the window's icon and the splash.</summary>
    public const string IconResource = "icon.png";

    // The update window's backdrop, so the splash and the window that follows it meet without a flash.
    private static readonly Color s_splashColor = new(0x10 / 255f, 0x1B / 255f, 0x30 / 255f);

    /// <summary>The base address of the development server this process started, or null when the settings name servers.</summary>
    public static Uri? DevelopmentServerUri { get; private set; }

    public static async Task<int> RunAsync(ClientOptions options)
    {
        var startedUtc = DateTime.UtcNow;
        // The tour's own data folder is empty, so its update window has files to download.
        string? tourData = options.ScreenshotsDirectory is null ? null : Path.Combine(Path.GetTempPath(), "tarn-screenshots", Guid.NewGuid().ToString("N"));
        if (tourData is not null)
        {
            options = options with { DataDirectory = tourData, AutoConfirm = true };
            Directory.CreateDirectory(options.ScreenshotsDirectory!);
        }
        try
        {
            return await RunAsync(options, startedUtc);
        }
        finally
        {
            if (tourData is not null && Directory.Exists(tourData)) Directory.Delete(tourData, recursive: true);
        }
    }

    private static async Task<int> RunAsync(ClientOptions options, DateTime startedUtc)
    {
        using var signals = new QuitSignals();
        var settingsErrors = new List<string>();
        var settings = ClientSettings.Load(options.SettingsPath ?? ClientSettings.DefaultPath(), settingsErrors);
        Font.preferredPath = settings.Font.Length > 0 ? settings.Font : null;
        Font.BeginLoadingDefault();

        RaylibWindow? window = null;
        if (!options.Headless)
        {
            window = RaylibWindow.TryOpen(WindowOptionsOf(settings, options), out var error);
            if (window is null)
            {
                Console.Error.WriteLine(error);
                return ClientExitCodes.NoWindow;
            }
        }
        DevServer.DevServer? server = null;
        var content = NeedsDevelopmentContent(options, settings) ? DevelopmentContent.Build() : null;
        RunOutcome outcome;
        try
        {
            outcome = RunHost(options, settings, settingsErrors, window, content, signals, startedUtc, ref server);
        }
        finally
        {
            window?.Dispose();
        }
        if (server is not null) await server.DisposeAsync();
        // The reason is the run's last line, where a script that started it looks.
        if (outcome.Reason is not null) Console.Out.WriteLine(outcome.Reason);
        return outcome.Code;
    }

    private static WindowOptions WindowOptionsOf(ClientSettings settings, ClientOptions options) => new()
    {
        title = WindowTitle,
        width = options.ScreenshotsDirectory is null ? settings.WindowWidth : ScreenshotTour.WindowWidth,
        height = options.ScreenshotsDirectory is null ? settings.WindowHeight : ScreenshotTour.WindowHeight,
        iconPath = Path.Combine(BootScene.ResourcesFolder(), IconResource),
        splashColor = s_splashColor,
    };

    private static bool UsesDevelopmentServer(ClientOptions options, ClientSettings settings) => !settings.NamesServers && !options.ShowsOwnScene;

    // A client run from the repository has no built-in resources of a content build beside it; a published one has.
    private static bool NeedsDevelopmentContent(ClientOptions options, ClientSettings settings) =>
        UsesDevelopmentServer(options, settings) || options.EffectsScene || options.ShadowScene || (!options.TestScene && !options.ModelScene && !BootScene.HasBuiltResources());

    private static RunOutcome RunHost(ClientOptions options, ClientSettings settings, List<string> settingsErrors, RaylibWindow? window, DevelopmentContent? content, QuitSignals signals, DateTime startedUtc, ref DevServer.DevServer? server)
    {
        using var host = new EngineHost(HostOptions(options, settings, window, content));
        signals.Attach(host);
        SdkSettingsFromFile.Apply(settings, SdkSettings.Current, settingsErrors, options.SettingsPath ?? ClientSettings.DefaultPath());
        foreach (var error in settingsErrors) Debug.LogError(error);
        try
        {
            ApplyServers(settings);
            if (UsesDevelopmentServer(options, settings)) server = StartDevelopmentServer(host, options.ScreenshotsDirectory is not null && content is not null ? ScreenshotTour.SlowCdn(content) : null);
            if (server is not null)
            {
                DevelopmentContent.PointAt(server.BaseUri);
                content?.StartLiveReload();
            }
            if (options.ScreenshotsDirectory is { } pictures)
            {
                if (server is null) return RunOutcome.Failed("--screenshots takes its pictures of the game on the development server: not with servers named in the settings, nor with a scene of the client's own.");
                ScreenshotTour.TakeSplash(host, pictures);
                ScreenshotTour.Begin(pictures);
            }
            AddAutomation(options, host);
            if (options.TestScene) TestScene.Load();
            else if (options.EffectsScene)
            {
                if (content is null || !EffectsScene.Load(host, content.BuildinDirectory, content.ResourcesDirectory)) return RunOutcome.Failed("The effects scene could not be loaded; the log says why.");
            }
            else if (options.ModelScene) ModelScene.Load();
            else if (options.ShadowScene) ShadowScene.Load();
            else if (!BootScene.Load()) return RunOutcome.Failed("The boot scene could not be loaded; the log says why.");
            RunFrames(host, options);
            if (signals.Received is { } signal) Debug.Log($"{signal} received: the frame loop has ended and the client quits.");
            if (options.TestScene) Debug.Log($"[TestScene] draw list:\n{LastFrame(host)?.Describe()}");
            var outcome = RunOutcome.AfterFrames(options, startedUtc, signals.Received);
            if (outcome.Reason is not null) LogOutcome(outcome);
            return outcome;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            return RunOutcome.Failed($"The client stopped on an error: {e.GetType().Name}: {e.Message}");
        }
    }

    // --auto-confirm has logged why it gave up already; a quit signal's reason is no error.
    private static void LogOutcome(RunOutcome outcome)
    {
        if (outcome.Code == ClientExitCodes.Success) Debug.Log("[Client] " + outcome.Reason);
        else if (outcome.Code != ClientExitCodes.GaveUp) Debug.LogError("[Client] " + outcome.Reason);
    }

    private static EngineHostOptions HostOptions(ClientOptions options, ClientSettings settings, RaylibWindow? window, DevelopmentContent? content) => new()
    {
        persistentDataPath = options.DataDirectory ?? (settings.DataDir.Length > 0 ? Path.GetFullPath(settings.DataDir, AppContext.BaseDirectory) : ClientOptions.DefaultDataDirectory()),
        resourcesPath = content?.ResourcesDirectory ?? BootScene.ResourcesFolder(),
        streamingAssetsPath = content?.StreamingAssetsDirectory,
        graphics = window?.graphics ?? (IGraphicsBackend)new NullGraphics(),
        audio = window?.audio ?? (IAudioBackend)new SilentAudio(),
        input = options.Bot is null ? window?.input : new SyntheticInput(window?.input),
        platformServices = window?.platformServices,
        logToConsole = true,
    };

    /// <summary>The helpers of unattended runs live on kept objects, so they outlast the boot scene.</summary>
    private static void AddAutomation(ClientOptions options, EngineHost host)
    {
        if (options.AutoConfirm) KeptObject("[AutoConfirm]").AddComponent<AutoConfirm>();
        if (options.Bot is string bot) KeptObject("[Bot]").AddComponent<BotRunner>().Setup(bot, (SyntheticInput)host.options.input!);
        else if (options.Headless && !options.ShowsOwnScene) KeptObject("[QuitWhenGameLoads]").AddComponent<QuitWhenGameLoads>();
    }

    private static GameObject KeptObject(string name)
    {
        var go = new GameObject(name);
        Tarn.Engine.Object.DontDestroyOnLoad(go);
        return go;
    }

    /// <summary>
    /// The servers named in the settings. The CDN base is the build settings' until "servers.cdn" replaces it at start;
    /// a non-empty "resourceUpdateUrl" of the platform settings then replaces it at each successful download. The game
    /// server is where the SDK's game URL points (the platform settings document lives under it) unless the settings
    /// name "sdk.serverOverride".
    /// </summary>
    private static void ApplyServers(ClientSettings settings)
    {
        string cdnFrom = "the build settings";
        if (settings.CdnUrl.Length > 0)
        {
            GameConst.CdnUrl = settings.CdnUrl.EndsWith('/') ? settings.CdnUrl : settings.CdnUrl + "/";
            cdnFrom = "servers.cdn of the settings";
        }
        if (settings.ReviewServerUrl.Length > 0) GameConst.ReviewServerUrl = settings.ReviewServerUrl.TrimEnd('/');
        if (settings.GameServerUrl.Length > 0) SdkSettings.Current.ServerOverride ??= settings.GameServerUrl.TrimEnd('/');
        if (settings.NamesServers)
            Debug.Log($"CDN base {GameConst.CdnUrl} from {cdnFrom}; a non-empty resourceUpdateUrl in the platform settings replaces it.");
    }

    // The server starts in the background while the window keeps drawing; the boot scene comes once it listens.
    private static DevServer.DevServer? StartDevelopmentServer(EngineHost host, CdnServerState? cdn)
    {
        DevServer.DevServer? started = null;
        Exception? failure = null;
        var starting = Start();
        host.RunUntil(() => starting.IsCompleted, maxSeconds: 30);
        if (started is not null)
        {
            DevelopmentServerUri = started.BaseUri;
            SdkSettings.Current.ServerOverride ??= started.BaseUri.AbsoluteUri;
            Debug.Log($"Development server listening on {DevelopmentServerUri}");
        }
        else
        {
            Debug.LogError($"The development server did not start: {failure?.Message ?? "it took longer than 30 seconds"}");
        }
        return started;

        async Task Start()
        {
            try
            {
                started = await DevServer.DevServer.StartAsync(new DevServerOptions { Port = 0, Cdn = cdn });
            }
            catch (Exception e)
            {
                failure = e;
            }
        }
    }

    private static void RunFrames(EngineHost host, ClientOptions options)
    {
        int? frames = options.Frames;
        if (options.ScreenshotPath is not null && frames is null && options.Seconds is null) frames = ClientOptions.ScreenshotFramesByDefault;
        if (frames is int count)
        {
            host.RunFrames(Math.Max(0, count - 1));
            RequestScreenshot(host, options);
            host.RunFrames(count > 0 ? 1 : 0);
            return;
        }
        if (options.Seconds is double seconds)
        {
            host.RunFor(seconds);
            RequestScreenshot(host, options);
            host.RunFrames(options.ScreenshotPath is null ? 0 : 1);
            return;
        }
        host.RunWhile(static () => true);
    }

    private static void RequestScreenshot(EngineHost host, ClientOptions options)
    {
        if (options.ScreenshotPath is null) return;
        if (options.Headless)
        {
            Debug.LogWarning("--screenshot needs a window; a headless run writes no screenshot.");
            return;
        }
        host.graphics.CaptureScreenshot(options.ScreenshotPath);
    }

    private static FrameDrawList? LastFrame(EngineHost host) => host.graphics switch
    {
        RaylibGraphics window => window.lastFrame,
        NullGraphics headless => headless.lastFrame,
        _ => null,
    };
}
