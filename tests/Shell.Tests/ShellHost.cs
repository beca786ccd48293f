using Game;
using Tarn.Engine;

namespace Tarn.Shell.Tests;

/// <summary>
/// A headless engine host on a manual clock with the shell's process-wide state reset (<see cref="ShellStatics"/>)
/// before and after. It records every log entry in order.
/// </summary>
public sealed class ShellHost : IDisposable
{
    private readonly List<(LogType Type, string Message)> _logs = new();

    /// <summary>The authored built-in resources (scenes and templates), copied beside the tests.</summary>
    public static readonly string BuiltInResources = Path.Combine(AppContext.BaseDirectory, "Resources");

    public ShellHost(double frameStep = 1d / 60d, string? resourcesPath = null, Func<EngineHostOptions, EngineHostOptions>? configure = null)
    {
        ShellStatics.Reset();
        dataPath = Path.Combine(Path.GetTempPath(), "tarn-tests", Guid.NewGuid().ToString("N"));
        var options = EngineHostOptions.ForTests(dataPath, frameStep) with { resourcesPath = resourcesPath };
        host = new EngineHost(configure is null ? options : configure(options));
        Application.logMessageReceived += (message, _, type) => _logs.Add((type, message));
    }

    public EngineHost host { get; }

    public string dataPath { get; }

    public IReadOnlyList<(LogType Type, string Message)> logs => _logs;

    public IEnumerable<string> Messages(LogType type) => _logs.Where(l => l.Type == type).Select(l => l.Message);

    public void Dispose()
    {
        host.Dispose();
        ShellStatics.Reset();
        try { Directory.Delete(dataPath, recursive: true); }
        catch (IOException) { }
    }
}
