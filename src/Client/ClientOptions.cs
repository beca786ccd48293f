namespace Tarn.Client;

/// <summary>How one run of the client is set up, as the command line gives it.</summary>
public sealed record ClientOptions
{
    public bool Headless { get; init; }

    /// <summary>Frames to run before quitting, or null for no frame limit.</summary>
    public int? Frames { get; init; }

    /// <summary>Seconds of engine time to run before quitting, or null for no time limit.</summary>
    public double? Seconds { get; init; }

    public required string DataDirectory { get; init; }

    /// <summary>The "TarnData" folder in the user's local application data folder.</summary>
    public static string DefaultDataDirectory() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "TarnData");
}
