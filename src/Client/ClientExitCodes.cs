namespace Tarn.Client;

/// <summary>Every exit code the client returns, in one place, so automation can tell its outcomes apart.</summary>
public static class ClientExitCodes
{
    /// <summary>The run reached its frame or time limit, or a quit was asked (the window closed, SIGINT, SIGTERM).</summary>
    public const int Success = 0;

    /// <summary>The run ended with an unhandled exception or could not load its boot scene.</summary>
    public const int Crash = 1;

    /// <summary>The window could not open (no display, no GL).</summary>
    public const int NoWindow = 2;

    /// <summary>An unattended run gave up on a failure the update window kept showing.</summary>
    public const int GaveUp = 3;

    /// <summary>A flag or its value was not understood; nothing ran.</summary>
    public const int Usage = 2;
}
