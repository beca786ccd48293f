// The engine's frame loop. One host runs at a time; it owns the scenes, the behaviours, the routines and the
// main-thread context, and installs the static services (Time, Application, Input, Debug) while it lives.
// The client runs it on the real clock; tests run it headless on a ManualClock, one fixed step per frame.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tarn.Engine;

public sealed class EngineHost : IDisposable
{
    private readonly List<Behaviour> _behaviours = new(256);
    private readonly FrameCallbackList _updaters = new(late: false, 256);
    private readonly FrameCallbackList _lateUpdaters = new(late: true, 64);
    private List<Behaviour> _pendingStart = new();
    private List<Behaviour> _startBatch = new();
    private readonly List<Object> _destroyQueue = new();
    private readonly List<(Object Target, double DueTime)> _delayedDestroys = new();
    private readonly List<Behaviour> _deferredActivation = new();
    private readonly Queue<Action> _endOfFrameWork = new();
    private readonly SynchronizationContext? _previousContext;
    private readonly LogSink _logSink;
    private int _deferActivationDepth;
    private int _nextCreationIndex;
    private bool _behavioursDirty;
    private double _lastFrameClock;
    private bool _disposed;
    private bool _inFrame;
    private volatile bool _quitRequested;

    public EngineHost(EngineHostOptions options)
    {
        if (current is not null) throw new InvalidOperationException("An engine host is already running; dispose it first.");
        this.options = options;
        clock = options.clock;
        graphics = options.graphics;
        audio = options.audio;
        mainThread = new MainThreadContext();
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(mainThread);

        var dataFolderError = CreateDataFolder(options.persistentDataPath);
        Time.Reset(clock);
        Screen.Reset();
        Input.Reset();
        RenderPipeline.ResetServices();
        Application.Reset(options);
        var logPath = options.logFileName is null ? null : Path.Combine(options.persistentDataPath, options.logFileName);
        _logSink = new LogSink(logPath, options.logToConsole, mainThread);
        Debug.Attach(_logSink);
        if (dataFolderError is not null) Debug.LogError(dataFolderError);
        current = this;
        SceneManager.Reset();
        AssetResolver.Reset();
        NavMesh.Reset();
        Physics.Reset();
        RandomPoint.Reset();
        AnimationPlayers.Reset();
        Tweening.Reset();
        Resources.Reset(options.resourcesPath);
        PlayerPrefs.Load(options.persistentDataPath);
        _lastFrameClock = clock.now;
    }

    // A data folder that cannot be made is no reason to stop: the log goes to the console, stored preferences are not
    // kept, and whoever writes there next reports its own failure.
    private static string? CreateDataFolder(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"The data folder {path} cannot be created: {e.Message}";
        }
    }

    /// <summary>The running host, or null.</summary>
    public static EngineHost? current { get; private set; }

    public EngineHostOptions options { get; }

    public IClock clock { get; }

    public IGraphicsBackend graphics { get; }

    public IAudioBackend audio { get; }

    public MainThreadContext mainThread { get; }

    /// <summary>Set by <see cref="RequestQuit"/>, which any thread may call (a signal handler does).</summary>
    public bool quitRequested => _quitRequested;

    public IReadOnlyList<Scene> loadedScenes => scenes.loaded;

    internal SceneCollection scenes { get; } = new();

    internal RoutineScheduler routines { get; } = new();

    internal bool activationDeferred => _deferActivationDepth > 0;

    internal static EngineHost RequireCurrent() =>
        current ?? throw new InvalidOperationException("No engine host is running.");

    /// <summary>Runs one frame. On a manual clock the clock first advances by one step.</summary>
    public void Step()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (clock is ManualClock manual) manual.Advance(manual.frameStep);
        _inFrame = true;
        double now = clock.now;
        Time.BeginFrame(now - _lastFrameClock);
        _lastFrameClock = now;

        Input.BeginFrame(options.input);
        RunStarts();
        RunUpdates();
        routines.ResumeDue();
        mainThread.RunPending();
        AnimationPlayers.AdvanceAll(Time.deltaTime);
        Tweening.AdvanceAll(Time.deltaTime);
        RunLateUpdates();
        graphics.RenderFrame(this);
        routines.ResumeEndOfFrame();
        TearDownDestroyed();
        RunEndOfFrameWork();
        _inFrame = false;
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !quitRequested; i++) Step();
    }

    /// <summary>Runs frames until this many seconds of clock time have passed.</summary>
    public void RunFor(double seconds)
    {
        double end = clock.now + seconds - 1e-9;
        while (clock.now < end && !quitRequested) StepPaced();
    }

    /// <summary>
    /// Runs frames until the condition holds or this many seconds of clock time have passed; true when it held.
    /// Between frames the host waits (at most one frame step of real time) for work posted from other threads, so
    /// network completions can arrive while a manual clock runs.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        double end = clock.now + maxSeconds - 1e-9;
        while (!condition())
        {
            if (clock.now >= end || quitRequested) return condition();
            StepPaced();
            if (clock is ManualClock manual && !condition()) mainThread.WaitForWork(TimeSpan.FromSeconds(manual.frameStep));
        }
        return true;
    }

    /// <summary>Runs frames on the real clock, paced to <see cref="Application.targetFrameRate"/>, while the predicate holds.</summary>
    public void RunWhile(Func<bool> keepRunning)
    {
        while (keepRunning() && !quitRequested) StepPaced();
    }

    /// <summary>Window focus changed: raised to every behaviour and to <see cref="Application.focusChanged"/>.</summary>
    public void SetFocus(bool hasFocus)
    {
        Application.RaiseFocus(hasFocus);
        Broadcast(b => b.InvokeOnApplicationFocus(hasFocus), "OnApplicationFocus");
    }

    /// <summary>The application was minimised (true) or restored (false).</summary>
    public void SetPaused(bool paused)
    {
        Application.RaisePause(paused);
        Broadcast(b => b.InvokeOnApplicationPause(paused), "OnApplicationPause");
    }

    public void RequestQuit() => _quitRequested = true;

    /// <summary>
    /// Holds back Awake and OnEnable of everything created until the scope ends, then runs them in creation order,
    /// so that a template's components see every object and field of the template.
    /// </summary>
    public ActivationScope DeferActivation()
    {
        _deferActivationDepth++;
        return new ActivationScope(this);
    }

    public void Dispose()
    {
        if (_disposed) return;
        Application.RaiseQuitting();
        foreach (var scene in scenes.loaded.Append(scenes.persistent).ToArray())
            foreach (var root in scene.GetRootGameObjects()) root.TearDown();
        _disposed = true;
        PlayerPrefs.SaveIfChanged();
        Application.isPlaying = false;
        Debug.Detach(_logSink);
        _logSink.Dispose();
        if (SynchronizationContext.Current == mainThread) SynchronizationContext.SetSynchronizationContext(_previousContext);
        current = null;
    }

    internal void EndDeferredActivation()
    {
        if (--_deferActivationDepth > 0) return;
        var batch = _deferredActivation.ToArray();
        _deferredActivation.Clear();
        foreach (var behaviour in batch)
        {
            behaviour.activationPending = false;
            Lifecycle.Activate(behaviour);
        }
    }

    /// <summary>Holds back Awake and OnEnable of a behaviour until the current deferred-activation scope ends.</summary>
    internal void DeferActivationOf(Behaviour behaviour)
    {
        if (behaviour.activationPending) return;
        behaviour.activationPending = true;
        _deferredActivation.Add(behaviour);
    }

    /// <summary>Runs the work now when no frame is running, else at the end of the current frame.</summary>
    internal void RunBetweenFrames(Action work)
    {
        if (_inFrame) _endOfFrameWork.Enqueue(work);
        else work();
    }

    /// <summary>Runs the work at the end of the current frame, or of the next one when no frame is running.</summary>
    internal void RunAtEndOfFrame(Action work) => _endOfFrameWork.Enqueue(work);

    internal void OnComponentAdded(Component component)
    {
        if (component is not Behaviour behaviour) return;
        behaviour.creationIndex = _nextCreationIndex++;
        _behaviours.Add(behaviour);
        var (update, lateUpdate) = FrameCallbacks.Of(behaviour.GetType());
        if (update) _updaters.Add(behaviour);
        if (lateUpdate) _lateUpdaters.Add(behaviour);
        Lifecycle.Activate(behaviour);
    }

    internal void OnBehaviourAwoken(Behaviour behaviour) => _pendingStart.Add(behaviour);

    internal void OnBehaviourDestroyed(Behaviour behaviour)
    {
        _behavioursDirty = true;
        OnFrameStateChanged(behaviour);
    }

    internal void QueueDestroy(Object obj) => _destroyQueue.Add(obj);

    internal void QueueDelayedDestroy(Object obj, float delaySeconds) => _delayedDestroys.Add((obj, Time.timeAsDouble + delaySeconds));

    private void StepPaced()
    {
        if (clock is RealClock) WaitForNextFrame();
        Step();
    }

    private void WaitForNextFrame()
    {
        int fps = Application.targetFrameRate;
        if (fps <= 0) return;
        double due = _lastFrameClock + 1d / fps;
        // Work posted while the host waits (async completions) runs as it arrives rather than in the next frame, so a
        // chain of awaits on files or the network costs its own time instead of a frame for every step.
        for (double wait = due - clock.now; wait > 0.002; wait = due - clock.now)
            if (mainThread.WaitForWork(TimeSpan.FromSeconds(wait - 0.001))) mainThread.RunPending();
        while (clock.now < due) System.Threading.Thread.SpinWait(64);
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        // The two lists trade places, so a behaviour that waits, disabled, for its Start costs no copy each frame;
        // a Start that adds components adds them to the fresh list.
        var batch = _pendingStart;
        _pendingStart = _startBatch;
        _startBatch = batch;
        for (int i = 0; i < batch.Count; i++)
        {
            var b = batch[i];
            if (b.isDestroyed || b.started) continue;
            if (!b.isActiveAndEnabled)
            {
                _pendingStart.Add(b);
                continue;
            }
            b.started = true;
            Lifecycle.Call(b, static x => x.InvokeStart(), "Start");
        }
        batch.Clear();
    }

    private void RunUpdates() => RunFrameCallbacks<UpdateCall>(_updaters);

    private void RunLateUpdates() => RunFrameCallbacks<LateUpdateCall>(_lateUpdaters);

    /// <summary>
    /// Calls one per-frame callback of every running behaviour of the list, in creation order; an exception is logged
    /// and the loop resumes after the behaviour that threw. The callback is a type argument so the JIT inlines it.
    /// </summary>
    private static void RunFrameCallbacks<TCall>(FrameCallbackList behaviours) where TCall : struct, IFrameCall
    {
        // The list as the frame began: behaviours added by a callback wait for the next frame, and nothing leaves
        // the list before the frame's teardown.
        int count = behaviours.count;
        int next = 0;
        while (next < count)
        {
            try
            {
                CallFrom<TCall>(behaviours, count, ref next);
            }
            catch (Exception e)
            {
                Debug.LogException(e, $"{behaviours.entries[next].behaviour.GetType().FullName}.{TCall.name}");
                next++;
            }
        }
        behaviours.EndPass();
    }

    // The loop lives outside the method with the exception handler, which would keep its index in memory (a load and
    // a store on every turn); here the index stays in a register and is only written out for the handler.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void CallFrom<TCall>(FrameCallbackList behaviours, int count, ref int next) where TCall : struct, IFrameCall
    {
        var entries = behaviours.entries;
        for (int i = next; i < count; i++)
        {
            ref var entry = ref entries[i];
            if (!entry.running) continue;
            next = i;
            TCall.Invoke(entry.behaviour);
        }
        next = count;
    }

    /// <summary>A behaviour started, was enabled or disabled, or was destroyed: the frame loops' record of it follows.</summary>
    internal void OnFrameStateChanged(Behaviour behaviour)
    {
        _updaters.Refresh(behaviour);
        _lateUpdaters.Refresh(behaviour);
    }

    private interface IFrameCall
    {
        static abstract string name { get; }

        static abstract void Invoke(Behaviour behaviour);
    }

    private readonly struct UpdateCall : IFrameCall
    {
        public static string name => "Update";

        public static void Invoke(Behaviour behaviour) => behaviour.InvokeUpdate();
    }

    private readonly struct LateUpdateCall : IFrameCall
    {
        public static string name => "LateUpdate";

        public static void Invoke(Behaviour behaviour) => behaviour.InvokeLateUpdate();
    }

    private void TearDownDestroyed()
    {
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (!Time.HasReached(_delayedDestroys[i].DueTime)) continue;
            Object.Destroy(_delayedDestroys[i].Target);
            _delayedDestroys.RemoveAt(i);
        }
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var obj in batch) obj.TearDown();
        }
        if (_behavioursDirty)
        {
            _behaviours.RemoveAll(static b => b.isDestroyed);
            _updaters.RemoveDestroyed();
            _lateUpdaters.RemoveDestroyed();
            _pendingStart.RemoveAll(static b => b.isDestroyed);
            _behavioursDirty = false;
        }
    }

    private void RunEndOfFrameWork()
    {
        while (_endOfFrameWork.TryDequeue(out var work))
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                Debug.LogException(e, "end-of-frame work");
            }
        }
    }

    private void Broadcast(Action<Behaviour> callback, string name)
    {
        foreach (var b in _behaviours.ToArray())
            if (b.awoken && !b.isDestroyed && b.gameObject.activeInHierarchy) Lifecycle.Call(b, callback, name);
    }

    /// <summary>The end of a <see cref="DeferActivation"/> block.</summary>
    public readonly struct ActivationScope : IDisposable
    {
        private readonly EngineHost _host;

        internal ActivationScope(EngineHost host) => _host = host;

        public void Dispose() => _host.EndDeferredActivation();
    }
}
