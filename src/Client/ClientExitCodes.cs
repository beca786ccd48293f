namespace Tarn.Client;

/// <summary>Every exit code the client returns, in one place, so automation can tell its outcomes apart.</summary>
public static class ClientExitCodes
{
    /// <summary>What --help says of the exit codes.</summary>
    public const string Summary =
        "Exit codes: 0 the game scene was reached (a test, effects or model scene ran) and any screenshot written, the window was closed, " +
        "or SIGINT or SIGTERM asked the client to quit; " +
        "1 an unattended run (--headless, --auto-confirm, --frames, --seconds) ended before the game scene without being asked to quit, " +
        "or with a failure shown, a screenshot could not be written, or the run stopped on an error; 2 a flag was not understood or there is no display; " +
        "3 --auto-confirm gave up; 4 the --bot did not meet its goals. The reason of a failed run, or of a quit on a signal, is its last line.";

    /// <summary>
    /// The run did what it was for: an unattended run reached the game scene (a test, effects or model scene ran), and a
    /// screenshot asked for was written; a run in a window that the player closed; a run that a quit signal (SIGINT,
    /// SIGTERM) ended, whatever scene was up, unless something had failed on its own.
    /// </summary>
    public const int Success = 0;

    /// <summary>
    /// An unattended run ended before the game scene without a quit signal, or with a failure shown, a screenshot could not be written, or
    /// the run stopped on an error; the reason is the last line of the output.
    /// </summary>
    public const int Failed = 1;

    /// <summary>The window could not open (no display, no GL).</summary>
    public const int NoWindow = 2;

    /// <summary>--auto-confirm gave up on a failure the update window kept showing; the reason is the last line.</summary>
    public const int GaveUp = 3;

    /// <summary>The --bot module did not meet its goals, or could not start; the reason is the last line.</summary>
    public const int BotFailed = 4;

    /// <summary>A flag or its value was not understood; nothing ran.</summary>
    public const int Usage = 2;
}
