namespace Tarn.Engine;

/// <summary>
/// One clip's playback in an <see cref="Animation"/>: whether it plays, its time, speed, blend weight and wrap mode.
/// A state stops being live once its player drops it (a queued copy that finished, a removed clip).
/// </summary>
public sealed class AnimationState
{
    private float _fadeTarget;
    private float _fadeRate;
    private bool _fading;
    private bool _stopWhenFadedOut;
    private string? _copyName;
    private string? _copyNameOf;

    internal AnimationState(string name, AnimationClip clip, WrapMode wrapMode)
    {
        this.name = name;
        this.clip = clip;
        this.wrapMode = wrapMode;
    }

    public string name { get; set; }

    public AnimationClip clip { get; }

    /// <summary>True while the state plays (blends in with its weight).</summary>
    public bool enabled { get; set; }

    public float weight { get; set; } = 1f;

    public float speed { get; set; } = 1f;

    /// <summary>Seconds since the start, growing past the length while the clip loops.</summary>
    public float time { get; set; }

    public int layer { get; set; }

    /// <summary>0 at the clip's start, 1 at its end, beyond 1 while looping.</summary>
    public float normalizedTime
    {
        get => length > 0f ? time / length : 0f;
        set => time = value * length;
    }

    /// <summary>Speed in clip lengths per second.</summary>
    public float normalizedSpeed
    {
        get => length > 0f ? speed / length : 0f;
        set => speed = value * length;
    }

    public float length => clip.length;

    /// <summary>The state's own wrap mode; Default plays by the clip's.</summary>
    public WrapMode wrapMode { get; set; }

    /// <summary>False once the player has dropped the state.</summary>
    public bool isLive { get; internal set; } = true;

    internal bool isQueuedCopy => original is not null;

    /// <summary>The clip's own state a queued copy was made from; it keeps the binding its copies share.</summary>
    internal AnimationState? original { get; private init; }

    internal ClipBinding? binding { get; set; }

    internal int[]? channels { get; set; }

    /// <summary>The wrap mode that applies: the state's, else the clip's, else once.</summary>
    internal WrapMode effectiveWrapMode
    {
        get
        {
            var mode = wrapMode != WrapMode.Default ? wrapMode : clip.wrapMode;
            return mode == WrapMode.Default ? WrapMode.Once : mode;
        }
    }

    /// <summary>True when a clip played once has run past its end (either way) and must stop.</summary>
    internal bool reachedEnd => effectiveWrapMode == WrapMode.Once && (speed >= 0f ? time >= length : time <= 0f);

    internal bool fadedOut => _stopWhenFadedOut && weight <= 0f;

    /// <summary>The time inside the clip at which to sample: wrapped, ping-ponged or held at the ends.</summary>
    internal float sampleTime
    {
        get
        {
            float length = this.length;
            if (length <= 0f) return 0f;
            switch (effectiveWrapMode)
            {
                case WrapMode.Loop:
                    float looped = time % length;
                    return looped < 0f ? looped + length : looped;
                case WrapMode.PingPong:
                    float cycle = time % (2f * length);
                    if (cycle < 0f) cycle += 2f * length;
                    return cycle > length ? 2f * length - cycle : cycle;
                default:
                    return Math.Clamp(time, 0f, length);
            }
        }
    }

    internal void FadeTo(float target, float seconds, bool stopWhenFadedOut)
    {
        _stopWhenFadedOut = stopWhenFadedOut;
        if (seconds <= 0f)
        {
            weight = target;
            _fading = false;
            return;
        }
        _fadeTarget = target;
        _fadeRate = Math.Abs(target - weight) / seconds;
        _fading = _fadeRate > 0f;
        if (!_fading) weight = target;
    }

    internal void CancelFade()
    {
        _fading = false;
        _stopWhenFadedOut = false;
    }

    internal void Advance(float deltaTime)
    {
        time += deltaTime * speed;
        if (!_fading) return;
        float step = _fadeRate * deltaTime;
        if (Math.Abs(_fadeTarget - weight) <= step)
        {
            weight = _fadeTarget;
            _fading = false;
        }
        else
        {
            weight += weight < _fadeTarget ? step : -step;
        }
    }

    /// <summary>Stops and rewinds.</summary>
    internal void Halt()
    {
        enabled = false;
        time = 0f;
        CancelFade();
    }

    internal AnimationState CopyForQueue() => new(CopyName(), clip, wrapMode)
    {
        speed = speed,
        layer = layer,
        original = this,
    };

    /// <summary>The name of a queued copy of this state, made once per name of the state.</summary>
    internal string CopyName()
    {
        if (!ReferenceEquals(_copyNameOf, name))
        {
            _copyName = $"{name}{QueuedCopySuffix}";
            _copyNameOf = name;
        }
        return _copyName!;
    }

    internal const string QueuedCopySuffix = " - Queued Clone";
}
