using Tarn.Engine;

namespace Tarn.Testing;

/// <summary>Collects the log entries of the running host from now on; shared by every test project.</summary>
public sealed class LogRecorder : IDisposable
{
    private readonly List<(string Text, LogType Type)> _entries = new();

    public LogRecorder() => Application.logMessageReceived += OnLog;

    public IReadOnlyList<(string Text, LogType Type)> entries => _entries;

    public bool Has(LogType type, string text) => _entries.Contains((text, type));

    public IEnumerable<string> Texts(LogType type) => _entries.Where(e => e.Type == type).Select(e => e.Text);

    public void Dispose() => Application.logMessageReceived -= OnLog;

    private void OnLog(string condition, string stackTrace, LogType type) => _entries.Add((condition, type));
}
