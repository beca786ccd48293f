using System.Collections.Concurrent;

namespace Tarn.DevServer;

/// <summary>One error report or analytics post the client sent, numbered from 1 in arrival order.</summary>
public sealed record HttpReport(int Id, DateTimeOffset Time, string Path, string? GameId, string? ContentType, string Body)
{
    private const int FirstLineLength = 200;

    /// <summary>The body's first line that is not blank, cut to 200 characters: what a listing shows of the report.</summary>
    public string FirstLine
    {
        get
        {
            foreach (var line in Body.Split('\n'))
                if (line.Trim() is { Length: > 0 } text) return text.Length <= FirstLineLength ? text : text[..FirstLineLength] + "…";
            return string.Empty;
        }
    }
}

/// <summary>What the client reported, in arrival order, for tests and the console.</summary>
public sealed class HttpReports
{
    private readonly ConcurrentQueue<HttpReport> _errors = new();
    private readonly ConcurrentQueue<HttpReport> _analytics = new();
    private int _lastId;

    public IReadOnlyCollection<HttpReport> Errors => _errors.ToArray();

    public IReadOnlyCollection<HttpReport> Analytics => _analytics.ToArray();

    public HttpReport? FindError(int id) => _errors.FirstOrDefault(r => r.Id == id);

    internal void AddError(string path, string? gameId, string? contentType, string body) => _errors.Enqueue(Numbered(path, gameId, contentType, body));

    internal void AddAnalytics(string path, string? gameId, string? contentType, string body) => _analytics.Enqueue(Numbered(path, gameId, contentType, body));

    private HttpReport Numbered(string path, string? gameId, string? contentType, string body) =>
        new(Interlocked.Increment(ref _lastId), DateTimeOffset.UtcNow, path, gameId, contentType, body);
}
