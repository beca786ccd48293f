namespace Tarn.Engine;

/// <summary>How an engine host is set up: its clock, folders, platform and backends.</summary>
public sealed record EngineHostOptions
{
    /// <summary>The clock frames read; a <see cref="ManualClock"/> makes the host advance it one step per frame.</summary>
    public IClock clock { get; init; } = new RealClock();

    /// <summary>Folder of stored preferences, the log file and the download cache.</summary>
    public required string persistentDataPath { get; init; }

    public string? streamingAssetsPath { get; init; }

    public string? dataPath { get; init; }

    /// <summary>Folder of the built-in resources that <see cref="Resources.Load(string)"/> reads.</summary>
    public string? resourcesPath { get; init; }

    public RuntimePlatform? platform { get; init; }

    public IGraphicsBackend graphics { get; init; } = new NullGraphics();

    public IInputSource? input { get; init; }

    /// <summary>Makes audio sources heard; silent unless the window build brings a device.</summary>
    public IAudioBackend audio { get; init; } = new SilentAudio();

    public IPlatformServices? platformServices { get; init; }

    public bool logToConsole { get; init; } = true;

    /// <summary>Name of the log file in the persistent data folder, or null for none.</summary>
    public string? logFileName { get; init; } = "Player.log";

    /// <summary>A headless host for tests: manual clock, a fresh data folder, no console output.</summary>
    public static EngineHostOptions ForTests(string persistentDataPath, double frameStep = 1d / 60d) => new()
    {
        clock = new ManualClock(frameStep),
        persistentDataPath = persistentDataPath,
        logToConsole = false,
    };
}
