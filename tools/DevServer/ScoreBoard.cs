namespace Tarn.DevServer;

/// <summary>
/// The demo game's best scores: each name's best, kept in memory for the server's lifetime, listed highest first
/// (an equal score keeps the one reached first ahead).
/// </summary>
public sealed class ScoreBoard
{
    /// <summary>How many scores a listing holds.</summary>
    public const int ListLength = 5;

    /// <summary>The longest name kept; the game's names are short.</summary>
    public const int MaxNameLength = 32;

    private readonly Lock _gate = new();
    private readonly Dictionary<string, ScoreEntry> _best = new(StringComparer.Ordinal);
    private long _order;

    /// <summary>Records a score; a name's lower score than its best changes nothing.</summary>
    public void Add(string name, int score)
    {
        lock (_gate)
        {
            if (_best.TryGetValue(name, out var best) && best.Score >= score) return;
            _best[name] = new ScoreEntry(name, score, DateTimeOffset.UtcNow, ++_order);
        }
    }

    /// <summary>The best scores, highest first.</summary>
    public IReadOnlyList<ScoreEntry> Best()
    {
        lock (_gate) return _best.Values.OrderByDescending(e => e.Score).ThenBy(e => e.Order).Take(ListLength).ToArray();
    }
}
