using System.Collections.Concurrent;

namespace Tarn.DevServer;

/// <summary>One error report or analytics post the client sent.</summary>
public sealed record HttpReport(string Path, string? GameId, string? ContentType, string Body);

/// <summary>What the client reported, in arrival order, for tests and the console.</summary>
public sealed class HttpReports
{
    private readonly ConcurrentQueue<HttpReport> _errors = new();
    private readonly ConcurrentQueue<HttpReport> _analytics = new();

    public IReadOnlyCollection<HttpReport> Errors => _errors.ToArray();

    public IReadOnlyCollection<HttpReport> Analytics => _analytics.ToArray();

    internal void AddError(HttpReport report) => _errors.Enqueue(report);

    internal void AddAnalytics(HttpReport report) => _analytics.Enqueue(report);
}
