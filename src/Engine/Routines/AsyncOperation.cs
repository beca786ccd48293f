using System.Runtime.CompilerServices;

namespace Tarn.Engine;

/// <summary>
/// Work that finishes on a later frame (scene loads, asset loads, web requests). A routine can yield it, async code
/// can await it (the continuation runs on the main thread at the async step of a frame), and <see cref="completed"/>
/// is raised once when it is done (at once for a handler added after that).
/// </summary>
public class AsyncOperation : IYieldable
{
    private Action<AsyncOperation>? _completed;
    private List<Action>? _continuations;

    public bool isDone { get; private set; }

    /// <summary>From 0 to 1; 1 once done.</summary>
    public float progress { get; private set; }

    bool IYieldable.keepWaiting => !isDone;

    public event Action<AsyncOperation> completed
    {
        add
        {
            if (isDone) InvokeHandler(value);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    public Awaiter GetAwaiter() => new(this);

    protected void SetProgress(float value)
    {
        if (!isDone) progress = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Marks the operation done and raises <see cref="completed"/>; later calls do nothing.</summary>
    protected void Complete()
    {
        if (isDone) return;
        progress = 1f;
        isDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers is not null)
            foreach (Action<AsyncOperation> handler in handlers.GetInvocationList()) InvokeHandler(handler);
        var continuations = _continuations;
        _continuations = null;
        if (continuations is not null)
            foreach (var continuation in continuations) ScheduleContinuation(continuation);
    }

    private void InvokeHandler(Action<AsyncOperation> handler)
    {
        try
        {
            handler(this);
        }
        catch (Exception e)
        {
            Debug.LogException(e, "AsyncOperation.completed handler");
        }
    }

    private void AddContinuation(Action continuation)
    {
        if (isDone)
        {
            ScheduleContinuation(continuation);
            return;
        }
        (_continuations ??= new List<Action>()).Add(continuation);
    }

    private static void ScheduleContinuation(Action continuation)
    {
        var host = EngineHost.current;
        if (host is null) continuation();
        else host.mainThread.Post(static state => ((Action)state!)(), continuation);
    }

    /// <summary>Lets <c>await operation</c> resume on the main thread once the operation is done.</summary>
    public readonly struct Awaiter : INotifyCompletion
    {
        private readonly AsyncOperation _operation;

        internal Awaiter(AsyncOperation operation) => _operation = operation;

        public bool IsCompleted => _operation.isDone;

        public void OnCompleted(Action continuation) => _operation.AddContinuation(continuation);

        public void GetResult()
        {
        }
    }
}
