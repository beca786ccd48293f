using System.Runtime.CompilerServices;

namespace Tarn.Engine;

/// <summary>
/// A web request in flight. Yield it from a routine, or await it; either way the request's results are set, and
/// the continuation runs, on the main thread.
/// </summary>
public sealed class WebRequestOperation : IYieldable
{
    private readonly TaskCompletionSource<WebRequest> _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal WebRequestOperation(WebRequest webRequest) => this.webRequest = webRequest;

    public WebRequest webRequest { get; }

    public bool isDone => _completion.Task.IsCompleted;

    bool IYieldable.keepWaiting => !isDone;

    /// <summary>The request, once it has ended; faults never surface here, they are in the request's result.</summary>
    public Task<WebRequest> task => _completion.Task;

    public TaskAwaiter<WebRequest> GetAwaiter() => _completion.Task.GetAwaiter();

    internal void Complete() => _completion.TrySetResult(webRequest);
}
