using Game;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>
/// For unattended runs: presses the update window's message box button whenever the box shows (and the failure box's,
/// which quits the run). The first press is at once; each later one waits twice as long as the one before (0.5, 1, 2,
/// 4 seconds of engine time), and once <see cref="MaxPresses"/> presses have not got the flow past its boxes the run
/// gives up, naming the last box, so a server that keeps failing is not asked hundreds of times a second.
/// </summary>
internal sealed class AutoConfirm : Behaviour
{
    public const int MaxPresses = 5;

    private int _presses;
    private float _nextPressAt;

    /// <summary>Why the run gave up, or null while it has not.</summary>
    public static string? GaveUpReason { get; private set; }

    protected override void Awake() => GaveUpReason = null;

    protected override void Update()
    {
        var box = ShowingBox();
        if (box is null || Time.time < _nextPressAt) return;
        if (_presses == MaxPresses)
        {
            GaveUp(box.Text);
            return;
        }
        Debug.Log("[AutoConfirm] " + box.Text);
        _nextPressAt = Time.time + 0.5f * MathF.Pow(2, _presses);
        _presses++;
        box.OnClickYes();
    }

    // The update window's box, or the failure box that outlives the window; the latter's button quits the run.
    private static UpdateWnd.MessageBox? ShowingBox()
    {
        var window = GameObject.Find("UpdateWnd")?.GetComponent<UpdateWnd>();
        var box = window.IsAlive() ? window!.ShownMessageBox : null;
        if (box is { IsShowing: true }) return box;
        return FailureBox.Shown is { IsShowing: true } failure ? failure : null;
    }

    private void GaveUp(string text)
    {
        GaveUpReason = $"--auto-confirm gave up after {MaxPresses} presses; the update window still shows: {text}";
        Debug.LogError("[AutoConfirm] " + GaveUpReason);
        enabled = false;
        Application.Quit();
    }
}
