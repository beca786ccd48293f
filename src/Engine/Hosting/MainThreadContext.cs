using System.Collections.Concurrent;

namespace Tarn.Engine;

/// <summary>
/// The synchronisation context of the main thread. Work posted from any thread (async continuations, log events
/// of background threads) runs at the async step of the next frame, in posting order, or earlier while a host on the
/// real clock waits for its next frame.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly SemaphoreSlim _posted = new(0);
    private readonly int _mainThreadId = Environment.CurrentManagedThreadId;

    public bool isCurrent => Environment.CurrentManagedThreadId == _mainThreadId;

    public int pendingCount => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        _posted.Release();
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (isCurrent)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (failure is not null) throw new InvalidOperationException("A callback sent to the main thread failed.", failure);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was posted before this call; work posted meanwhile waits for the next frame.</summary>
    internal void RunPending()
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                Debug.LogException(e, "async continuation");
            }
        }
    }

    /// <summary>Blocks the caller until something is posted or the time is up.</summary>
    internal bool WaitForWork(TimeSpan timeout) => _queue.IsEmpty ? _posted.Wait(timeout) : true;
}
