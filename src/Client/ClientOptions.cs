namespace Tarn.Client;

/// <summary>How one run of the client is set up, as the command line gives it.</summary>
public sealed record ClientOptions
{
    public bool Headless { get; init; }

    /// <summary>Frames to run before quitting, or null for no frame limit.</summary>
    public int? Frames { get; init; }

    /// <summary>Seconds of engine time to run before quitting, or null for no time limit.</summary>
    public double? Seconds { get; init; }

    /// <summary>The data folder from the command line; null takes the settings' folder, then the default.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The settings file; null means "settings.json" beside the executable.</summary>
    public string? SettingsPath { get; init; }

    /// <summary>A PNG file to write the last frame to.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The folder the README's pictures go into (the screenshot tour), or null for a run of the game.</summary>
    public string? ScreenshotsDirectory { get; init; }

    /// <summary>Presses the message box's button whenever one shows (unattended runs).</summary>
    public bool AutoConfirm { get; init; }

    /// <summary>Runs the drawing test scene instead of the boot scene.</summary>
    public bool TestScene { get; init; }

    /// <summary>Runs the effects scene, built from the repository's content, instead of the boot scene.</summary>
    public bool EffectsScene { get; init; }

    /// <summary>Runs the model scene (the demo's characters, lit and animated) instead of the boot scene.</summary>
    public bool ModelScene { get; init; }

    /// <summary>Runs the shadow scene (the model scene on lit ground with every kind of shadow) instead of the boot scene.</summary>
    public bool ShadowScene { get; init; }

    /// <summary>The Lua module that plays instead of the player (--bot), or null for a run a person plays.</summary>
    public string? Bot { get; init; }

    /// <summary>The bot module --bot runs when it names none.</summary>
    public const string DefaultBot = "bot/play";

    /// <summary>True when one of the client's own scenes replaces the game.</summary>
    public bool ShowsOwnScene => TestScene || EffectsScene || ModelScene || ShadowScene;

    /// <summary>Frames a screenshot run lasts when no frame or time limit is given.</summary>
    public const int ScreenshotFramesByDefault = 60;

    /// <summary>The "TarnData" folder in the user's local application data folder.</summary>
    public static string DefaultDataDirectory() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "TarnData");
}
