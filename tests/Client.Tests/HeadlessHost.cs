using Tarn.Engine;

namespace Tarn.Client.Tests;

/// <summary>A headless engine host on a manual clock with its own data folder, removed afterwards.</summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(double frameStep = 1d / 60d)
    {
        dataPath = Path.Combine(Path.GetTempPath(), "tarn-tests", Guid.NewGuid().ToString("N"));
        host = new EngineHost(EngineHostOptions.ForTests(dataPath, frameStep));
    }

    public EngineHost host { get; }

    public string dataPath { get; }

    public void Dispose()
    {
        host.Dispose();
        try { Directory.Delete(dataPath, recursive: true); }
        catch (IOException) { }
    }
}
