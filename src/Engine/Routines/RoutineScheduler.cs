/*
 * Keeps started routines in one list and steps them in starting order. Start, ResumeDue and
 * ResumeEndOfFrame all hand over to Advance, which runs a routine until SetWait records a wait for
 * IsDue to test later. A stopped routine stays in the list marked done; the two resume methods
 * remove it at the end of their pass.
 */
using System.Collections;

namespace Tarn.Engine;

/// <summary>
/// Runs the routines of one engine host. A routine runs to its first wait inside StartCoroutine; from then on it
/// resumes during the routine step of the frame loop once its wait is over, or at the end of the frame for
/// <see cref="WaitForEndOfFrame"/>. A routine ends with its component, when its object is deactivated, or when stopped.
/// </summary>
internal sealed class RoutineScheduler
{
    private static readonly object s_nextFrame = new();

    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _endOfFrame = new();

    /// <summary>
    /// Includes routines that are done but not yet swept out.
    /// </summary>
    public int count => _running.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine, string? methodName)
    {
        if (!owner.gameObject.activeInHierarchy)
            throw new InvalidOperationException($"Coroutine couldn't be started because the game object '{owner.gameObject.name}' is inactive!");
        var coroutine = new Coroutine(owner, routine, methodName);
        // Listed before its first step, so that code inside that step can already stop it by name
        // or by owner.
        _running.Add(coroutine);
        Advance(coroutine);
        return coroutine;
    }

    public void ResumeDue()
    {
        // Routines started during this pass land beyond n and are first considered in a later
        // pass.
        int n = _running.Count;
        for (int i = 0; i < n && i < _running.Count; i++)
        {
            var co = _running[i];
            if (co.isDone || co.wait is WaitForEndOfFrame) continue;
            if (!co.owner.IsAlive())
            {
                co.Finish();
                continue;
            }
            if (IsDue(co)) Advance(co);
        }
        _running.RemoveAll(static c => c.isDone);
    }

    public void ResumeEndOfFrame()
    {
        // Collected first because Advance can start routines, and adding to _running while
        // enumerating it would throw.
        _endOfFrame.Clear();
        foreach (var co in _running)
            if (!co.isDone && co.wait is WaitForEndOfFrame) _endOfFrame.Add(co);
        foreach (var co in _endOfFrame)
            if (!co.isDone && co.owner.IsAlive()) Advance(co);
        _running.RemoveAll(static c => c.isDone);
    }

    public void Stop(Behaviour owner, Coroutine coroutine)
    {
        if (coroutine.owner == owner) coroutine.Finish();
    }

    public void Stop(Behaviour owner, IEnumerator routine)
    {
        foreach (var co in _running)
            if (co.owner == owner && co.routine == routine) co.Finish();
    }

    public void Stop(Behaviour owner, string methodName)
    {
        foreach (var co in _running)
            if (co.owner == owner && co.methodName == methodName) co.Finish();
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var co in _running)
            if (co.owner == owner) co.Finish();
    }

    /// <summary>
    /// A Task also counts as over when it failed or was cancelled. The last case serves
    /// s_nextFrame: a routine that yields null in frame 10 has waitUntil 10 and is due from frame
    /// 11.
    /// </summary>
    private static bool IsDue(Coroutine co) => co.wait switch
    {
        null => true,
        WaitForSeconds => Time.HasReached(co.waitUntil),
        WaitForSecondsRealtime => Time.HasReachedRealtime(co.waitUntil),
        IYieldable y => !y.keepWaiting,
        Task t => t.IsCompleted,
        _ => Time.frameCount > co.waitUntil,
    };

    private static void Advance(Coroutine co)
    {
        while (!co.isDone)
        {
            var top = co.top;
            if (top is null)
            {
                co.Finish();
                return;
            }
            bool moved;
            co.running = true;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // Cleared before Finish, which disposes the enumerators only when the routine is
                // not running.
                co.running = false;
                Debug.LogException(e, $"routine of {co.owner.GetType().FullName}");
                co.Finish();
                return;
            }
            co.running = false;
            // The step stopped its own routine; Finish left the stack alone then, so it is
            // disposed here.
            if (co.isDone)
            {
                co.DisposeStack();
                return;
            }
            if (!moved)
            {
                // A finished nested routine hands back to its caller within the same step, without
                // waiting a frame.
                co.Pop();
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                co.Push(nested);
                continue;
            }
            SetWait(co, top.Current);
            return;
        }
    }

    private static void SetWait(Coroutine co, object? yielded)
    {
        switch (yielded)
        {
            case WaitForSeconds w:
                co.wait = w;
                co.waitUntil = Time.timeAsDouble + w.seconds;
                break;
            case WaitForSecondsRealtime w:
                co.wait = w;
                co.waitUntil = Time.realtimeSinceStartupAsDouble + w.seconds;
                break;
            // These carry their own condition, so waitUntil is left unset; another Coroutine also
            // lands here as an IYieldable.
            case WaitForEndOfFrame or IYieldable or Task:
                co.wait = yielded;
                break;
            default:
                // null and anything unknown: resume on the next frame.
                co.wait = s_nextFrame;
                co.waitUntil = Time.frameCount;
                break;
        }
    }
}
