using Game;
using Tarn.Engine;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Tarn.Client;

/// <summary>
/// For headless runs: quits once the patch flow has loaded the game scene, and says how many frames and how much real
/// time passed from the first frame until the game scene was there, the figure a start is judged by.
/// </summary>
internal sealed class QuitWhenGameLoads : Behaviour
{
    private int _firstFrame;
    private long _firstFrameTimestamp;
    private string? _reached;

    // Made before the boot scene's objects, so this runs first in the first frame.
    protected override void Start()
    {
        _firstFrame = Time.frameCount;
        _firstFrameTimestamp = Stopwatch.GetTimestamp();
        Application.logMessageReceived += NoteGameScene;
    }

    protected override void Update()
    {
        if (!GameSceneMarker.Current.IsAlive()) return;
        Debug.Log($"The game scene is loaded{_reached}; the headless run ends.");
        Application.Quit();
    }

    protected override void OnDestroy() => Application.logMessageReceived -= NoteGameScene;

    // The game scene's marker says it is loaded as the scene's objects wake, before any of them starts.
    private void NoteGameScene(string message, string stackTrace, LogType type)
    {
        if (_reached is not null || message != GameSceneMarker.LoadedLog) return;
        _reached = $" after {Time.frameCount - _firstFrame + 1} frames, {Stopwatch.GetElapsedTime(_firstFrameTimestamp).TotalMilliseconds:0} ms from the first frame";
    }
}
