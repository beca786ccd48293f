using Tarn.Engine;

namespace Tarn.Assets.Tests;

/// <summary>A headless engine host on a manual clock with its own data folder, removed afterwards.</summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(double frameStep = 1d / 60d, IInputSource? input = null, string? resourcesPath = null, string? dataPath = null)
    {
        this.dataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "tarn-tests", Guid.NewGuid().ToString("N"));
        host = new EngineHost(EngineHostOptions.ForTests(this.dataPath, frameStep) with { input = input, resourcesPath = resourcesPath });
    }

    public EngineHost host { get; }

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
