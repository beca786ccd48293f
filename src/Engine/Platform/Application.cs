namespace Tarn.Engine;

/// <summary>
/// Application-wide settings, paths and events. The engine host fills in the paths and the platform when it
/// starts; focus and pause changes come from the window backend (or a test) through the host.
/// </summary>
public static class Application
{
    public delegate void LogCallback(string condition, string stackTrace, LogType type);

    /// <summary>Raised on the main thread for every Debug.Log* call and for unhandled exceptions of components and routines.</summary>
    public static event LogCallback? logMessageReceived;

    public static event Action<bool>? focusChanged;

    public static event Action<bool>? pauseChanged;

    public static event Action? quitting;

    /// <summary>Frames per second the real host paces to; 0 or less means as fast as the backend allows.</summary>
    public static int targetFrameRate { get; set; } = -1;

    public static bool runInBackground { get; set; }

    public static RuntimePlatform platform { get; set; } = DesktopPlatform();

    public static bool isEditor => platform is RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor or RuntimePlatform.LinuxEditor;

    public static bool isMobilePlatform => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public static bool isFocused { get; private set; } = true;

    public static bool isPlaying { get; internal set; }

    public static string persistentDataPath { get; internal set; } = string.Empty;

    public static string streamingAssetsPath { get; internal set; } = string.Empty;

    public static string dataPath { get; internal set; } = string.Empty;

    public static string temporaryCachePath => Path.Combine(persistentDataPath, "temp");

    public static string version { get; set; } = "1.0.0";

    public static string identifier { get; set; } = "com.tarn.client";

    public static NetworkReachability internetReachability => services.reachability;

    /// <summary>The text on the system clipboard.</summary>
    public static string systemCopyBuffer
    {
        get => services.clipboard;
        set => services.clipboard = value ?? string.Empty;
    }

    internal static IPlatformServices services { get; set; } = new HeadlessPlatformServices();

    public static void OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogWarning($"OpenURL refused a URL that is not http or https: {url}");
            return;
        }
        if (!services.OpenUrl(uri.AbsoluteUri)) Debug.LogWarning($"OpenURL could not open {url}");
    }

    /// <summary>Asks the host to stop after the current frame.</summary>
    public static void Quit() => EngineHost.current?.RequestQuit();

    public static RuntimePlatform DesktopPlatform()
    {
        if (OperatingSystem.IsWindows()) return RuntimePlatform.WindowsPlayer;
        if (OperatingSystem.IsMacOS()) return RuntimePlatform.OSXPlayer;
        return RuntimePlatform.LinuxPlayer;
    }

    [ThreadStatic] private static bool s_raisingLog;

    internal static void RaiseLog(string condition, string stackTrace, LogType type)
    {
        // A handler that logs must not recurse into itself.
        if (s_raisingLog) return;
        s_raisingLog = true;
        try
        {
            logMessageReceived?.Invoke(condition, stackTrace, type);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"[Error] A log handler failed: {e}");
        }
        finally
        {
            s_raisingLog = false;
        }
    }

    internal static void RaiseFocus(bool hasFocus)
    {
        isFocused = hasFocus;
        focusChanged?.Invoke(hasFocus);
    }

    internal static void RaisePause(bool paused) => pauseChanged?.Invoke(paused);

    internal static void RaiseQuitting() => quitting?.Invoke();

    internal static void Reset(EngineHostOptions options)
    {
        logMessageReceived = null;
        focusChanged = null;
        pauseChanged = null;
        quitting = null;
        targetFrameRate = -1;
        runInBackground = false;
        isFocused = true;
        isPlaying = true;
        platform = options.platform ?? DesktopPlatform();
        persistentDataPath = options.persistentDataPath;
        streamingAssetsPath = options.streamingAssetsPath ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        dataPath = options.dataPath ?? AppContext.BaseDirectory;
        services = options.platformServices ?? new HeadlessPlatformServices();
    }
}
