using System.Globalization;
using Game;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>
/// How a run ends, decided in one place: its exit code (<see cref="ClientExitCodes"/>) and, when it failed or a quit
/// signal ended it, the reason, which the client writes as the run's last line, where a script that started it looks. An unattended run
/// (<c>--headless</c>, <c>--auto-confirm</c>, <c>--frames</c>, <c>--seconds</c>, <c>--bot</c>) succeeds only when it
/// reached the game scene and no failure was shown (a scene of the client's own: when it ran), a bot run only when
/// its bot met every goal; any run asked for a screenshot only when the file was written. A quit signal (SIGINT,
/// SIGTERM) asks for the end, so it is no failure in itself.
/// </summary>
internal readonly record struct RunOutcome(int Code, string? Reason)
{
    public static RunOutcome Success => new(ClientExitCodes.Success, null);

    /// <summary>A run that stopped on an error before or while running its frames.</summary>
    public static RunOutcome Failed(string reason) => new(ClientExitCodes.Failed, reason);

    /// <summary>
    /// The outcome of a run whose frames have ended, read from the host's state before it is torn down. A quit signal
    /// asked for the end, so not having reached the game scene is no failure then; a failure shown, a screenshot not
    /// written or a tour that failed still are.
    /// </summary>
    public static RunOutcome AfterFrames(ClientOptions options, DateTime startedUtc, string? signal)
    {
        if (AutoConfirm.GaveUpReason is string gaveUp) return new(ClientExitCodes.GaveUp, gaveUp);
        var reasons = new List<string>();
        int code = ClientExitCodes.Failed;
        if (IsUnattended(options) && GameFailure(options, signal) is string failure) reasons.Add(failure);
        else if (BotFailure(options, signal) is string bot)
        {
            reasons.Add(bot);
            code = ClientExitCodes.BotFailed;
        }
        if (ScreenshotFailure(options, startedUtc) is string screenshot) reasons.Add(screenshot);
        if (ScreenshotTour.FailureReason is string tour) reasons.Add(tour);
        if (reasons.Count > 0) return new(code, string.Join("; ", reasons));
        return signal is null ? Success : new(ClientExitCodes.Success, QuitReason(options, signal));
    }

    private static bool IsUnattended(ClientOptions options) =>
        options.Headless || options.AutoConfirm || options.Frames is not null || options.Seconds is not null || options.Bot is not null;

    private static string? BotFailure(ClientOptions options, string? signal)
    {
        if (options.Bot is not string module || BotRunner.Passed is true) return null;
        if (BotRunner.FailureReason is string reason) return reason;
        if (signal is not null) return null;
        var where = BotRunner.Progress is string progress ? progress : "it had not started";
        return $"The run ended {Limit(options)} before the bot {module} was done; {where}.";
    }

    private static string? GameFailure(ClientOptions options, string? signal)
    {
        if (FailureBox.LastShown is string shown) return $"The game could not go on: {shown}";
        if (signal is not null || ReachedItsScene(options)) return null;
        return $"The run ended {Limit(options)} before the game scene, {WhereItStopped()}";
    }

    private static string QuitReason(ClientOptions options, string signal) =>
        ReachedItsScene(options) ? $"The run quit on {signal}, as asked." : $"The run quit on {signal}, as asked, before the game scene, {WhereItStopped()}";

    private static bool ReachedItsScene(ClientOptions options) => options.ShowsOwnScene || GameSceneMarker.Current.IsAlive();

    // The patch state and the box the update window shows, ending the sentence.
    private static string WhereItStopped()
    {
        var state = UpdateManager.Instance.CurrentState;
        var where = state is null ? "before the patch flow started" : "in the patch state " + state;
        var box = GameObject.Find("UpdateWnd")?.GetComponent<UpdateWnd>()?.ShownMessageBox;
        return box is { IsShowing: true } ? $"{where}; the update window shows: {box.Text}" : where + ".";
    }

    private static string Limit(ClientOptions options)
    {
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
