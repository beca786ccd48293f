using Tarn.Engine;

namespace Tarn.Testing;

/// <summary>A headless engine host on a manual clock with its own data folder, removed afterwards; shared by every test project.</summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(
        double frameStep = 1d / 60d,
        IInputSource? input = null,
        string? resourcesPath = null,
        string? dataPath = null,
        RuntimePlatform? platform = null,
        IPlatformServices? platformServices = null,
        string? applicationDataPath = null)
    {
        this.dataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "tarn-tests", Guid.NewGuid().ToString("N"));
        host = new EngineHost(EngineHostOptions.ForTests(this.dataPath, frameStep) with
        {
            input = input,
            resourcesPath = resourcesPath,
            platform = platform,
            platformServices = platformServices,
            dataPath = applicationDataPath,
        });
    }

    public EngineHost host { get; }

    /// <summary>The persistent data folder: preferences, the log file and the download cache.</summary>
    public string dataPath { get; }

    /// <summary>Ends the host but keeps its data folder, for tests that start a second host on the same data.</summary>
    public void StopKeepingData() => host.Dispose();

    public void Dispose()
    {
        host.Dispose();
        try { Directory.Delete(dataPath, recursive: true); }
        catch (IOException) { }
    }
}
