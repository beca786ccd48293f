using System.Collections;

namespace Tarn.Engine;

/// <summary>
/// A running routine: a stack of enumerators (nested routines run inside their caller) and the wait it is
/// blocked on. Yield it from another routine to wait until it ends.
/// </summary>
public sealed class Coroutine : IYieldable
{
    private readonly Stack<IEnumerator> _stack = new();

    internal Coroutine(Behaviour owner, IEnumerator routine, string? methodName)
    {
        this.owner = owner;
        this.methodName = methodName;
        this.routine = routine;
        _stack.Push(routine);
    }

    internal Behaviour owner { get; }

    internal string? methodName { get; }

    internal IEnumerator routine { get; }

    internal object? wait;

    internal double waitUntil;

    public bool isDone { get; private set; }

    bool IYieldable.keepWaiting => !isDone;

    /// <summary>True while one of its enumerators is running, so that stopping it from inside waits for the step to end.</summary>
    internal bool running;

    /// <summary>
    /// Ends the routine. Enumerators still on the stack are disposed, innermost first, so their finally blocks run
    /// (a routine stopped with its object still gives back what it holds).
    /// </summary>
    internal void Finish()
    {
        isDone = true;
        wait = null;
        if (!running) DisposeStack();
    }

    internal void DisposeStack()
    {
        while (_stack.Count > 0)
        {
            if (_stack.Pop() is not IDisposable disposable) continue;
            try
            {
                disposable.Dispose();
            }
            catch (Exception e)
            {
                Debug.LogException(e, $"stopping a routine of {owner.GetType().FullName}");
            }
        }
    }

    internal IEnumerator? top => _stack.Count > 0 ? _stack.Peek() : null;

    internal void Push(IEnumerator nested) => _stack.Push(nested);

    internal void Pop() => _stack.Pop();
}
