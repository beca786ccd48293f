using System.Collections;

namespace Tarn.Engine;

/// <summary>
/// The base of every script component. Lifecycle, all on the main thread:
/// <list type="bullet">
/// <item><c>Awake</c>: once, when the component exists on an object that is active in the hierarchy
/// (at once for <c>AddComponent</c>; after every object of a template or scene exists for <c>Instantiate</c>).</item>
/// <item><c>OnEnable</c>: right after <c>Awake</c>, and whenever the component or its object becomes enabled again.</item>
/// <item><c>Start</c>: once, at the start of the first frame after <c>Awake</c> in which the component is enabled.</item>
/// <item><c>Update</c>: every frame while enabled on an active object, in creation order.</item>
/// <item><c>LateUpdate</c>: every frame after all updates, routines, async continuations, clip players and tweens.</item>
/// <item><c>OnDisable</c>: when the component or its object stops being enabled, and before <c>OnDestroy</c>.</item>
/// <item><c>OnDestroy</c>: once, when the object or component is torn down (children first).</item>
/// <item><c>OnApplicationFocus</c>, <c>OnApplicationPause</c>: when the window gains or loses focus, or is
/// minimised or restored.</item>
/// </list>
/// Frame order: clock, input, Start, Update, routines, async continuations, clip players (advanced and sampled), tweens,
/// LateUpdate, rendering, teardown of objects destroyed during the frame. An exception thrown by one callback is logged
/// and does not stop the others.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    private bool _started;
    private bool _enabledCalled;

    internal bool awoken;
    internal bool activationPending;
    internal int creationIndex;

    // Where the host's Update and LateUpdate lists hold this behaviour, or -1 (see FrameCallbackList).
    internal int updateSlot = -1;
    internal int lateUpdateSlot = -1;

    internal bool started
    {
        get => _started;
        set
        {
            _started = value;
            FrameStateChanged();
        }
    }

    internal bool enabledCalled
    {
        get => _enabledCalled;
        set
        {
            _enabledCalled = value;
            FrameStateChanged();
        }
    }

    /// <summary>Whether the frame calls its Update and LateUpdate: started, enabled on an active object, not destroyed.</summary>
    internal bool isRunning => _started && _enabledCalled && !isDestroyed;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (SceneContents.Holds(this)) ChangedSceneContents();
            Lifecycle.OnEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && !isDestroyed && gameObject.activeInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationPause(bool pauseStatus) { }

    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnDestroy() => OnDestroy();
    internal void InvokeOnApplicationFocus(bool hasFocus) => OnApplicationFocus(hasFocus);
    internal void InvokeOnApplicationPause(bool pauseStatus) => OnApplicationPause(pauseStatus);

    private void FrameStateChanged()
    {
        if (updateSlot >= 0 || lateUpdateSlot >= 0) gameObject.host.OnFrameStateChanged(this);
    }

    /// <summary>Runs the routine to its first wait now, then resumes it every frame until it ends.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return gameObject.host.routines.Start(this, routine, methodName: null);
    }

    /// <summary>Starts the routine method of that name declared on this component (no arguments, or one).</summary>
    public Coroutine StartCoroutine(string methodName, object? argument = null)
    {
        var routine = RoutineMethods.Invoke(this, methodName, argument);
        return gameObject.host.routines.Start(this, routine, methodName);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is null) return;
        gameObject.host.routines.Stop(this, routine);
    }

    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine is null) return;
        gameObject.host.routines.Stop(this, routine);
    }

    /// <summary>Stops every routine of this component that was started by that method name.</summary>
    public void StopCoroutine(string methodName) => gameObject.host.routines.Stop(this, methodName);

    public void StopAllCoroutines() => gameObject.host.routines.StopAll(this);

    internal override void TearDownAsPartOfObject(bool objectWasActive)
    {
        isDestroyRequested = true;
        var host = gameObject.host;
        if (objectWasActive && enabledCalled) Lifecycle.CallDisable(this);
        host.routines.StopAll(this);
        if (awoken) Lifecycle.Call(this, static b => b.InvokeOnDestroy(), "OnDestroy");
        base.TearDownAsPartOfObject(objectWasActive);
        host.OnBehaviourDestroyed(this);
    }
}
