using System.Collections;

namespace Tarn.Engine;

/// <summary>
/// The legacy clip-list player: one state per clip, by name. <see cref="Play(string, PlayMode)"/> starts a clip at
/// once, <see cref="CrossFade"/> blends to it, and the queued forms play a copy of the clip's state (named
/// "name - Queued Clone"), at once or after the others, which is dropped once it stops. The host advances the
/// player and samples its playing states once per frame after Update; a disabled player does neither.
/// </summary>
public sealed class Animation : Behaviour, IAnimatedPlayer, IEnumerable<AnimationState>
{
    [SerializeField] private AnimationClip? m_Clip;
    [SerializeField] private AnimationClip?[] m_Clips = Array.Empty<AnimationClip?>();
    [SerializeField] private bool m_PlayAutomatically = true;
    [SerializeField] private WrapMode m_WrapMode;

    private readonly List<AnimationState> _states = new();
    private readonly List<(AnimationState State, float FadeLength, PlayMode Mode)> _waiting = new();
    private readonly PoseMixer _mixer = new();
    private bool _statesBuilt;

    /// <summary>The default clip, played by <see cref="Play()"/>.</summary>
    public AnimationClip? clip
    {
        get => m_Clip;
        set => m_Clip = value;
    }

    public bool playAutomatically
    {
        get => m_PlayAutomatically;
        set => m_PlayAutomatically = value;
    }

    /// <summary>The wrap mode given to clips added from now on (Default: each clip's own).</summary>
    public WrapMode wrapMode
    {
        get => m_WrapMode;
        set => m_WrapMode = value;
    }

    /// <summary>True while any state plays.</summary>
    public bool isPlaying
    {
        get
        {
            foreach (var state in States())
                if (state.enabled) return true;
            return false;
        }
    }

    /// <summary>The state of the clip with that name, or null.</summary>
    public AnimationState? this[string name] => FindState(name, includeCopies: false);

    public int GetClipCount() => States().Count(s => !s.isQueuedCopy);

    public AnimationClip? GetClip(string name) => this[name]?.clip;

    /// <summary>Adds a clip under a name, replacing a clip of that name.</summary>
    public void AddClip(AnimationClip clip, string newName)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(newName);
        RemoveClip(newName);
        States().Add(new AnimationState(newName, clip, m_WrapMode));
    }

    public void RemoveClip(string clipName)
    {
        var states = States();
        for (int i = states.Count - 1; i >= 0; i--)
        {
            if (states[i].isQueuedCopy || states[i].name != clipName) continue;
            Drop(states[i]);
        }
    }

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play() => m_Clip is not null && Play(StateOf(m_Clip).name);

    /// <summary>Plays the clip at once at full weight, stopping the others (same layer or all); false when there is no such clip.</summary>
    public bool Play(string animation, PlayMode mode = PlayMode.StopSameLayer)
    {
        var state = this[animation];
        if (state is null) return false;
        Start(state, mode);
        return true;
    }

    /// <summary>Fades the clip in and the others (same layer or all) out over the given seconds.</summary>
    public void CrossFade(string animation, float fadeLength = 0.3f, PlayMode mode = PlayMode.StopSameLayer)
    {
        if (this[animation] is { } state) FadeIn(state, fadeLength, mode);
    }

    /// <summary>Fades the clip's weight towards the target without touching the other clips.</summary>
    public void Blend(string animation, float targetWeight = 1f, float fadeLength = 0.3f)
    {
        if (this[animation] is not { } state) return;
        if (!state.enabled)
        {
            state.enabled = true;
            state.weight = 0f;
        }
        state.FadeTo(targetWeight, fadeLength, stopWhenFadedOut: false);
    }

    /// <summary>Plays a copy of the clip's state, now or once the others have stopped; the copy, or null when there is no such clip.</summary>
    public AnimationState? PlayQueued(string animation, QueueMode queue = QueueMode.CompleteOthers, PlayMode mode = PlayMode.StopSameLayer) =>
        Queue(animation, fadeLength: 0f, queue, mode);

    /// <summary>Cross-fades to a copy of the clip's state, now or once the others have stopped; the copy, or null.</summary>
    public AnimationState? CrossFadeQueued(string animation, float fadeLength = 0.3f, QueueMode queue = QueueMode.CompleteOthers, PlayMode mode = PlayMode.StopSameLayer) =>
        Queue(animation, fadeLength, queue, mode);

    /// <summary>Stops and rewinds every clip; queued copies are dropped.</summary>
    public void Stop()
    {
        _waiting.Clear();
        var states = States();
        for (int i = states.Count - 1; i >= 0; i--)
        {
            states[i].Halt();
            if (states[i].isQueuedCopy) Drop(states[i]);
        }
    }

    /// <summary>Stops and rewinds the clip of that name and its queued copies.</summary>
    public void Stop(string name)
    {
        var states = States();
        for (int i = states.Count - 1; i >= 0; i--)
        {
            if (!IsStateOf(states[i], name)) continue;
            states[i].Halt();
            if (states[i].isQueuedCopy) Drop(states[i]);
        }
    }

    public void Rewind()
    {
        foreach (var state in States()) state.time = 0f;
    }

    public void Rewind(string name)
    {
        foreach (var state in States())
            if (IsStateOf(state, name)) state.time = 0f;
    }

    /// <summary>True while the clip of that name, or a queued copy of it, plays.</summary>
    public bool IsPlaying(string name)
    {
        foreach (var state in States())
            if (state.enabled && IsStateOf(state, name)) return true;
        return false;
    }

    /// <summary>Puts the hierarchy in the pose of the playing states now, without advancing them.</summary>
    public void Sample()
    {
        var states = States();
        AnimationState? single = null;
        int playing = 0;
        foreach (var state in states)
        {
            if (!state.enabled || state.weight <= 0f) continue;
            single = state;
            playing++;
        }
        if (playing == 1 && single!.weight >= 1f)
        {
            BindingOf(single).Sample(single.sampleTime);
            return;
        }
        if (playing > 0) Mix(states);
    }

    public IEnumerator<AnimationState> GetEnumerator() => States().GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    void IAnimatedPlayer.Advance(float deltaTime)
    {
        StartWaiting();
        var states = States();
        foreach (var state in states)
            if (state.enabled) state.Advance(deltaTime);
        Sample();
        for (int i = states.Count - 1; i >= 0; i--)
        {
            var state = states[i];
            if (!state.enabled || !(state.reachedEnd || state.fadedOut)) continue;
            state.Halt();
            if (state.isQueuedCopy) Drop(state);
        }
    }

    protected override void OnEnable() => AnimationPlayers.Add(this);

    protected override void Start()
    {
        if (m_PlayAutomatically) Play();
    }

    protected override void OnDisable() => AnimationPlayers.Remove(this);

    private List<AnimationState> States()
    {
        if (_statesBuilt) return _states;
        _statesBuilt = true;
        foreach (var c in m_Clips)
            if (c is not null && FindState(c.name, includeCopies: false) is null) _states.Add(new AnimationState(c.name, c, m_WrapMode));
        if (m_Clip is not null && _states.All(s => s.clip != m_Clip)) _states.Add(new AnimationState(m_Clip.name, m_Clip, m_WrapMode));
        return _states;
    }

    private AnimationState StateOf(AnimationClip clip)
    {
        foreach (var state in States())
            if (state.clip == clip && !state.isQueuedCopy) return state;
        var added = new AnimationState(clip.name, clip, m_WrapMode);
        _states.Add(added);
        return added;
    }

    private AnimationState? FindState(string name, bool includeCopies)
    {
        foreach (var state in States())
            if (state.name == name && (includeCopies || !state.isQueuedCopy)) return state;
        return null;
    }

    private static bool IsStateOf(AnimationState state, string name)
    {
        if (!state.isQueuedCopy) return state.name == name;
        var copyName = state.name.AsSpan();
        return copyName.Length == name.Length + AnimationState.QueuedCopySuffix.Length
            && copyName.StartsWith(name, StringComparison.Ordinal)
            && copyName.EndsWith(AnimationState.QueuedCopySuffix, StringComparison.Ordinal);
    }

    private AnimationState? Queue(string animation, float fadeLength, QueueMode queue, PlayMode mode)
    {
        if (this[animation] is not { } source) return null;
        var copy = source.CopyForQueue();
        States().Add(copy);
        if (queue == QueueMode.CompleteOthers) _waiting.Add((copy, fadeLength, mode));
        else if (fadeLength > 0f) FadeIn(copy, fadeLength, mode);
        else Start(copy, mode);
        return copy;
    }

    private void Start(AnimationState state, PlayMode mode)
    {
        foreach (var other in States())
            if (IsOther(other, state, mode)) other.Halt();
        state.enabled = true;
        state.weight = 1f;
        state.CancelFade();
        RemoveStoppedCopies();
    }

    private void FadeIn(AnimationState state, float fadeLength, PlayMode mode)
    {
        if (fadeLength <= 0f)
        {
            Start(state, mode);
            return;
        }
        if (!state.enabled)
        {
            state.enabled = true;
            state.weight = 0f;
        }
        state.FadeTo(1f, fadeLength, stopWhenFadedOut: false);
        foreach (var other in States())
            if (other.enabled && IsOther(other, state, mode)) other.FadeTo(0f, fadeLength, stopWhenFadedOut: true);
    }

    private static bool IsOther(AnimationState other, AnimationState state, PlayMode mode) =>
        other != state && (mode == PlayMode.StopAll || other.layer == state.layer);

    // A queued clip waits until nothing else plays.
    private void StartWaiting()
    {
        if (_waiting.Count == 0 || isPlaying) return;
        var (state, fadeLength, mode) = _waiting[0];
        _waiting.RemoveAt(0);
        if (fadeLength > 0f) FadeIn(state, fadeLength, mode);
        else Start(state, mode);
    }

    private void RemoveStoppedCopies()
    {
        for (int i = _states.Count - 1; i >= 0; i--)
        {
            var state = _states[i];
            if (state.isQueuedCopy && !state.enabled && !IsWaiting(state)) Drop(state);
        }
    }

    private bool IsWaiting(AnimationState state)
    {
        foreach (var waiting in _waiting)
            if (waiting.State == state) return true;
        return false;
    }

    private void Drop(AnimationState state)
    {
        _states.Remove(state);
        state.isLive = false;
        state.enabled = false;
    }

    // A queued copy plays the same clip on the same root as its original, so it takes the original's binding rather
    // than finding every curve's transform again each time a copy starts.
    private ClipBinding BindingOf(AnimationState state)
    {
        if (state.binding is { } bound && bound.version == state.clip.version) return bound;
        var owner = state.original ?? state;
        if (owner.binding is not { } shared || shared.version != owner.clip.version)
        {
            shared = ClipBinding.Bind(owner.clip, transform);
            owner.binding = shared;
            owner.channels = _mixer.ChannelsOf(shared);
        }
        state.binding = shared;
        state.channels = owner.channels;
        return shared;
    }

    private void Mix(List<AnimationState> states)
    {
        _mixer.Begin();
        foreach (var state in states)
        {
            if (!state.enabled || state.weight <= 0f) continue;
            var binding = BindingOf(state);
            var channels = state.channels!;
            var curves = state.clip.curves;
            float time = state.sampleTime;
            for (int i = 0; i < channels.Length; i++)
                if (channels[i] >= 0) _mixer.Add(channels[i], curves[i].Evaluate(time), state.weight);
        }
        _mixer.Write();
    }
}
