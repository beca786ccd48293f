using System.Collections;
using System.Globalization;
using Game;
using Tarn.DevServer;
using Tarn.Engine;
using Tarn.UI;

namespace Tarn.Client;

/// <summary>
/// The README's pictures (<c>--screenshots DIR</c>): the splash, the update window halfway through its download, the
/// lobby, and the world from above and in the orbit view, each a PNG in the folder. The run is a development run on
/// a data folder of its own, so the update window has files to download, and its CDN answers each bundle a little
/// later than the one before, so the download is caught half done. It presses the lobby's map button and the world's
/// view button itself and quits after the last picture; a step that does not come in time ends the run naming it.
/// </summary>
internal sealed class ScreenshotTour : Behaviour
{
    public const int WindowWidth = 360, WindowHeight = 640;

    /// <summary>The pictures' file names, in the order they are taken.</summary>
    public static readonly string[] Pictures = ["splash.png", "update.png", "lobby.png", "world-top-down.png", "world-orbit.png"];

    /// <summary>The lobby's button into the world and the world's button that switches the camera view.</summary>
    private const string MapButton = "n_map", ViewButton = "n_view";

    private static readonly TimeSpan s_bundleDelayStep = TimeSpan.FromMilliseconds(250);

    private const float StepSeconds = 60f;

    private string _folder = string.Empty;
    private bool _halfDownloaded;

    /// <summary>Why the tour stopped short, or null while it has not.</summary>
    public static string? FailureReason { get; private set; }

    /// <summary>
    /// The development server's CDN side with the bundles of the content's version folder answered one after another,
    /// 250 ms apart in name order, so the update window shows a download under way.
    /// </summary>
    public static CdnServerState SlowCdn(DevelopmentContent content)
    {
        var cdn = new CdnServerState(content.CdnDirectory);
        var folder = Path.Combine(content.CdnDirectory, "win", DevelopmentContent.ResourceVersion.ToString(CultureInfo.InvariantCulture));
        var bundles = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.bundle").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList() : [];
        for (int i = 0; i < bundles.Count; i++) cdn.Arm(bundles[i]!, new CdnFault { Delay = s_bundleDelayStep * (i + 1) });
        return cdn;
    }

    /// <summary>Writes the splash, which is on screen until the boot scene's first frame draws.</summary>
    public static void TakeSplash(EngineHost host, string folder)
    {
        host.graphics.CaptureScreenshot(Path.Combine(folder, Pictures[0]));
        host.Step();
    }

    /// <summary>Starts the rest of the tour on a kept object, once the boot scene is about to load.</summary>
    public static void Begin(string folder)
    {
        var go = new GameObject("[ScreenshotTour]");
        Tarn.Engine.Object.DontDestroyOnLoad(go);
        go.AddComponent<ScreenshotTour>()._folder = folder;
    }

    protected override void Awake()
    {
        FailureReason = null;
        GameEvent.AddListener<UpdateEventDefine.DownloadProgressUpdate>(OnDownloadProgress);
    }

    protected override void Start() => StartCoroutine(Tour());

    protected override void OnDestroy() => GameEvent.RemoveListener<UpdateEventDefine.DownloadProgressUpdate>(OnDownloadProgress);

    private void OnDownloadProgress(IEventMessage message)
    {
        var progress = (UpdateEventDefine.DownloadProgressUpdate)message;
        if (progress.CurrentDownloadCount * 2 >= progress.TotalDownloadCount && progress.CurrentDownloadCount < progress.TotalDownloadCount) _halfDownloaded = true;
    }

    private IEnumerator Tour()
    {
        foreach (var step in Steps())
        {
            float deadline = Time.time + StepSeconds;
            while (!step.Ready())
            {
                if (Time.time > deadline)
                {
                    Fail($"--screenshots did not see {step.What} within {StepSeconds} seconds; the pictures before it are in {_folder}.");
                    yield break;
                }
                yield return null;
            }
            if (step.SettleSeconds > 0) yield return new WaitForSeconds(step.SettleSeconds);
            // A frame more lets the UI lay out what the last message changed; the picture is that frame's end.
            yield return null;
            ScreenCapture.CaptureScreenshot(Path.Combine(_folder, step.File));
            yield return null;
            Debug.Log($"[ScreenshotTour] {step.File}: {step.What}");
            if (step.PressAfter is { } button) Shown(button)?.onClick.Call();
        }
        Debug.Log($"[ScreenshotTour] The pictures are in {_folder}.");
        Application.Quit();
    }

    // What each picture waits for, how long it then lets the screen settle, and the button it presses afterwards.
    private (string What, Func<bool> Ready, float SettleSeconds, string File, string? PressAfter)[] Steps() =>
    [
        ("the update window halfway through its download", () => _halfDownloaded, 0, Pictures[1], null),
        // The lobby connects to the game server and shows its welcome.
        ("the lobby", () => Shown(MapButton) is not null, 2, Pictures[2], MapButton),
        // The map streams its blocks in and the actors are placed.
        ("the world from above", () => Shown(ViewButton) is not null, 3, Pictures[3], ViewButton),
        ("the world in the orbit view", () => true, 1, Pictures[4], null),
    ];

    private static void Fail(string reason)
    {
        FailureReason = reason;
        Debug.LogError("[ScreenshotTour] " + reason);
        Application.Quit();
    }

    /// <summary>The UI object of that name on stage, searched through every window shown; null when none is.</summary>
    private static UiObject? Shown(string name) => UiRoot.current is { } root ? Find(root, name) : null;

    private static UiObject? Find(UiComponent parent, string name)
    {
        foreach (var child in parent.children)
        {
            if (!child.visible) continue;
            if (child.name == name) return child;
            if (child is UiComponent component && Find(component, name) is { } found) return found;
        }
        return null;
    }
}
