/*
 * Wraps an EngineHost for one test, giving it a uniquely named temporary folder and deleting that
 * folder on disposal.
 */
using Tarn.Engine;

namespace Tarn.Shell.Tests;

/// <summary>A headless engine host on a manual clock with its own data folder, removed afterwards.</summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(double frameStep = 1d / 60d, IInputSource? input = null, RuntimePlatform? platform = null, IPlatformServices? platformServices = null, string? dataPath = null)
    {
        this.dataPath = Path.Combine(Path.GetTempPath(), "tarn-tests", Guid.NewGuid().ToString("N"));
        // On the right, dataPath is the constructor's parameter, null by default, not the folder
        // held by the property.
        host = new EngineHost(EngineHostOptions.ForTests(this.dataPath, frameStep) with { input = input, platform = platform, platformServices = platformServices, dataPath = dataPath });
    }

    public EngineHost host { get; }

    public string dataPath { get; }

    public void Dispose()
    {
        // The host ends first so that it no longer uses the folder being deleted.
        host.Dispose();
        try { Directory.Delete(dataPath, recursive: true); }
        catch (IOException) { }
    }
}
