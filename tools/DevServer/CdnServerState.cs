using System.Collections.Concurrent;

namespace Tarn.DevServer;

/// <summary>
/// The live state of the CDN side: the folder it serves, the faults armed per file name, and what it counted (requests
/// per file, transfers under way now and the most at once), so tests can check what a client did.
/// </summary>
public sealed class CdnServerState
{
    private readonly ConcurrentDictionary<string, (CdnFault Fault, int Left)> _faults = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _requests = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _rangeRequests = new(StringComparer.Ordinal);
    private int _inFlight;
    private int _maxInFlight;

    public CdnServerState(string directory) => this.Directory = directory;

    /// <summary>The folder served under /cdn/ (usually out/cdn).</summary>
    public string Directory { get; }

    public int MaxConcurrentTransfers => Volatile.Read(ref _maxInFlight);

    public int RequestCount(string fileName) => _requests.GetValueOrDefault(fileName);

    /// <summary>Requests for the file that asked for a byte range.</summary>
    public int RangeRequestCount(string fileName) => _rangeRequests.GetValueOrDefault(fileName);

    public int TotalRequests => _requests.Values.Sum();

    public void Arm(string fileName, CdnFault fault) => _faults[fileName] = (fault, fault.Times ?? int.MaxValue);

    public void Disarm(string fileName) => _faults.TryRemove(fileName, out _);

    public void ResetCounters()
    {
        _requests.Clear();
        _rangeRequests.Clear();
        Volatile.Write(ref _maxInFlight, Volatile.Read(ref _inFlight));
    }

    internal CdnFault? TakeFault(string fileName)
    {
        while (_faults.TryGetValue(fileName, out var armed))
        {
            if (armed.Left <= 0) return null;
            if (_faults.TryUpdate(fileName, (armed.Fault, armed.Left - 1), armed)) return armed.Fault;
        }
        return null;
    }

    internal void CountRequest(string fileName, bool hasRange)
    {
        _requests.AddOrUpdate(fileName, 1, static (_, n) => n + 1);
        if (hasRange) _rangeRequests.AddOrUpdate(fileName, 1, static (_, n) => n + 1);
    }

    internal void Enter()
    {
        int now = Interlocked.Increment(ref _inFlight);
        int max;
        while (now > (max = Volatile.Read(ref _maxInFlight)) && Interlocked.CompareExchange(ref _maxInFlight, now, max) != max)
        {
        }
    }

    internal void Leave() => Interlocked.Decrement(ref _inFlight);
}
