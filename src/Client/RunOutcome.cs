using System.Globalization;
using Game;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>
/// How a run ends, decided in one place: its exit code (<see cref="ClientExitCodes"/>) and, when it failed, the reason,
/// which the client writes as the run's last line, where a script that started it looks. An unattended run
/// (<c>--headless</c>, <c>--auto-confirm</c>, <c>--frames</c>, <c>--seconds</c>) succeeds only when it reached the game
/// scene and no failure was shown (a scene of the client's own: when it ran); any run asked for a screenshot only when
/// the file was written.
/// </summary>
internal readonly record struct RunOutcome(int Code, string? Reason)
{
    public static RunOutcome Success => new(ClientExitCodes.Success, null);

    /// <summary>A run that stopped on an error before or while running its frames.</summary>
    public static RunOutcome Failed(string reason) => new(ClientExitCodes.Failed, reason);

    /// <summary>The outcome of a run whose frames have ended, read from the host's state before it is torn down.</summary>
    public static RunOutcome AfterFrames(ClientOptions options, DateTime startedUtc, string? signal)
    {
        if (AutoConfirm.GaveUpReason is string gaveUp) return new(ClientExitCodes.GaveUp, gaveUp);
        var reasons = new List<string>();
        if (IsUnattended(options) && GameFailure(options, signal) is string failure) reasons.Add(failure);
        if (ScreenshotFailure(options, startedUtc) is string screenshot) reasons.Add(screenshot);
        if (ScreenshotTour.FailureReason is string tour) reasons.Add(tour);
        return reasons.Count == 0 ? Success : Failed(string.Join("; ", reasons));
    }

    private static bool IsUnattended(ClientOptions options) =>
        options.Headless || options.AutoConfirm || options.Frames is not null || options.Seconds is not null;

    private static string? GameFailure(ClientOptions options, string? signal)
    {
        if (FailureBox.LastShown is string shown) return $"The game could not go on: {shown}";
        if (options.ShowsOwnScene || GameSceneMarker.Current.IsAlive()) return null;
        var state = UpdateManager.Instance.CurrentState;
        var reason = $"The run ended {Limit(options, signal)} before the game scene, {(state is null ? "before the patch flow started" : "in the patch state " + state)}";
        var box = GameObject.Find("UpdateWnd")?.GetComponent<UpdateWnd>()?.ShownMessageBox;
        return box is { IsShowing: true } ? $"{reason}; the update window shows: {box.Text}" : reason + ".";
    }

    private static string Limit(ClientOptions options, string? signal)
    {
        if (signal is not null) return "on " + signal;
        if (options.Frames is int frames) return string.Format(CultureInfo.InvariantCulture, "after {0} frames", frames);
        if (options.Seconds is double seconds) return string.Format(CultureInfo.InvariantCulture, "after {0} seconds", seconds);
        if (options.ScreenshotPath is not null) return string.Format(CultureInfo.InvariantCulture, "after {0} frames", ClientOptions.ScreenshotFramesByDefault);
        return "when it was asked to quit";
    }

    private static string? ScreenshotFailure(ClientOptions options, DateTime startedUtc)
    {
        if (options.ScreenshotPath is not string path) return null;
        if (options.Headless) return $"The screenshot {path} was not written: a headless run draws nothing.";
        var written = new FileInfo(path);
        return written.Exists && written.LastWriteTimeUtc >= startedUtc ? null : $"The screenshot {path} was not written; the log says why.";
    }
}
