using System.Numerics;
using Game;
using Tarn.ContentBuilder.Ui;
using Tarn.Engine;
using Tarn.UI;

namespace Tarn.Shell.Tests.Patch;

/// <summary>
/// The boot scene's window on a headless host: the authored "game_launch" package built into the host's built-in
/// resources, the desktop SDK facade, the update window, and a pointer the test can click with. Every user message
/// the window sends is recorded.
/// </summary>
public sealed class UpdateWndFixture : IDisposable
{
    private readonly ShellHost _shell;
    private readonly string _resources = Path.Combine(Path.GetTempPath(), "tarn-update-wnd", Guid.NewGuid().ToString("N"));
    private readonly Queue<Action<InputFrame>> _input = new();

    public UpdateWndFixture(Action? beforeStart = null)
    {
        var source = Path.Combine(Tarn.DevServer.RepositoryRoot.Find(), "content", "Resources", "Update", "game_launch");
        UiPackageCompiler.CompileTo(source, Path.Combine(_resources, "Update"));
        _shell = new ShellHost(configure: o => o with { resourcesPath = _resources, input = new QueuedInput(_input), platformServices = platform });
        Screen.SetSize(720, 1280);
        UiPackage.RemoveAllPackages();
        foreach (var type in UserMessages) GameEvent.AddListener(type, m => sent.Add(m.GetType().Name));
        beforeStart?.Invoke();
        new GameObject("SdkManager").AddComponent<SdkManager>();
        window = new GameObject("UpdateWnd").AddComponent<UpdateWnd>();
        host.Step();
    }

    public static readonly Type[] UserMessages =
    {
        typeof(UserEventDefine.UserBeginDownloadWebFiles), typeof(UserEventDefine.UserTryInitialize),
        typeof(UserEventDefine.UserTryUpdatePackageVersion), typeof(UserEventDefine.UserTryUpdatePatchManifest),
        typeof(UserEventDefine.UserTryDownloadWebFiles), typeof(UserEventDefine.UserTryRequestPlatformSettings),
        typeof(UserEventDefine.UserTryCheckReview),
    };

    public EngineHost host => _shell.host;

    public ShellHost shell => _shell;

    public UpdateWnd window { get; }

    public HeadlessPlatformServices platform { get; } = new();

    public List<string> sent { get; } = new();

    public UiTextField Label(string name) => (UiTextField)window.View!.GetChild(name)!;

    /// <summary>Presses and releases the primary pointer over the middle of a UI object, through the engine's input.</summary>
    public void Click(UiObject target)
    {
        var (x, y) = target.LocalToGlobal(target.width / 2, target.height / 2);
        var (sx, sy) = UiRoot.inst.DesignToScreen(x, y);
        var screen = new Vector2(sx, sy);
        _input.Enqueue(f => { f.pointerPosition = screen; f.SetPointerButton(0, true); });
        _input.Enqueue(f => f.SetPointerButton(0, false));
        host.RunFrames(3);
    }

    public void Dispose()
    {
        UiPackage.RemoveAllPackages();
        _shell.Dispose();
        Directory.Delete(_resources, recursive: true);
    }

    private sealed class QueuedInput(Queue<Action<InputFrame>> steps) : IInputSource
    {
        public void Sample(InputFrame frame)
        {
            if (steps.TryDequeue(out var step)) step(frame);
        }
    }
}
