using System.Runtime.CompilerServices;
using Tarn.Engine;

namespace Tarn.Assets;

/// <summary>
/// An asynchronous step of the package system. It completes on the main thread, can be yielded from a routine
/// (it is an <see cref="IYieldable"/>) and awaited; a failure is its <see cref="Status"/> and <see cref="Error"/>,
/// never an exception, so awaiting it never throws.
/// </summary>
public abstract class PackageOperation : IYieldable
{
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Action<PackageOperation>? _completed;

    public OperationStatus Status { get; private set; } = OperationStatus.None;

    /// <summary>Why the operation failed; empty while it has not failed.</summary>
    public string Error { get; private set; } = string.Empty;

    /// <summary>From 0 to 1; 1 once done.</summary>
    public float Progress { get; protected set; }

    public bool IsDone => Status is OperationStatus.Succeed or OperationStatus.Failed;

    public bool keepWaiting => !IsDone;

    /// <summary>Runs on the main thread when the operation is done; a handler added afterwards runs at once.</summary>
    public event Action<PackageOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    public Task Task => _done.Task;

    public TaskAwaiter GetAwaiter() => _done.Task.GetAwaiter();

    internal void Start()
    {
        if (Status != OperationStatus.None) return;
        Status = OperationStatus.Processing;
        OperationSystem.Add(this);
        try
        {
            OnStart();
        }
        catch (Exception e)
        {
            Fail(e.Message);
        }
    }

    /// <summary>Called once when the operation starts, on the main thread.</summary>
    protected abstract void OnStart();

    /// <summary>Called every frame while the operation runs and the frame's time slice lasts.</summary>
    protected internal virtual void OnUpdate()
    {
    }

    protected void Succeed()
    {
        if (IsDone) return;
        Progress = 1f;
        Status = OperationStatus.Succeed;
        Finish();
    }

    protected void Fail(string error)
    {
        if (IsDone) return;
        Error = string.IsNullOrEmpty(error) ? "unknown error" : error;
        Status = OperationStatus.Failed;
        Finish();
    }

    /// <summary>
    /// Runs a step of work that may throw; a throw fails the operation with its message. Async steps resume on the
    /// main thread because operations are started there.
    /// </summary>
    protected async void Run(Func<Task> work)
    {
        try
        {
            await work();
        }
        catch (Exception e)
        {
            Fail(e is AggregateException { InnerException: { } inner } ? inner.Message : e.Message);
        }
    }

    private void Finish()
    {
        var handlers = _completed;
        _completed = null;
        _done.TrySetResult();
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList().Cast<Action<PackageOperation>>())
        {
            try
            {
                handler(this);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
