namespace Tarn.Assets;

/// <summary>An operation whose work is one async step started on the main thread; it succeeds when the step ends.</summary>
public abstract class TaskOperation : PackageOperation
{
    private Func<CancellationToken, Task>? _work;
    private TimeSpan _timeLimit = Timeout.InfiniteTimeSpan;

    internal TaskOperation Prepare(Func<CancellationToken, Task> work, TimeSpan timeLimit)
    {
        _work = work;
        _timeLimit = timeLimit;
        return this;
    }

    protected override void OnStart() => Run(async () =>
    {
        using var limit = new CancellationTokenSource(_timeLimit);
        try
        {
            await _work!(limit.Token);
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            Fail($"Timed out after {_timeLimit.TotalSeconds:0.#} seconds.");
            return;
        }
        Succeed();
    });
}
