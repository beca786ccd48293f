namespace Tarn.Engine;

/// <summary>
/// One running tween: after its delay it moves a value from what it was when the tween began to an end value over
/// its duration, along its easing curve, as many loops as asked (-1: for ever), then calls its completion callback.
/// Settings return the tween so they chain: <c>Tweening.ToFloat(...).SetDelay(1).SetLoops(2, LoopType.Yoyo)</c>.
/// A tween whose target engine object is destroyed ends without completing.
/// </summary>
public abstract class Tween
{
    private bool _begun;

    private protected Tween(object? target, float duration)
    {
        this.target = target;
        this.duration = Math.Max(0f, duration);
    }

    /// <summary>What the tween changes, for <see cref="Tweening.Kill"/>; null when it has none.</summary>
    public object? target { get; private set; }

    public float duration { get; }

    public float delay { get; private set; }

    public Ease ease { get; private set; } = Tweening.defaultEase;

    /// <summary>Loops to play; -1 for ever.</summary>
    public int loops { get; private set; } = 1;

    public LoopType loopType { get; private set; }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool isActive { get; private set; } = true;

    public bool isComplete { get; private set; }

    /// <summary>Seconds played, the delay included.</summary>
    public float elapsed { get; private set; }

    public Action? onComplete { get; set; }

    public Tween SetEase(Ease value)
    {
        ease = value;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        delay = Math.Max(0f, seconds);
        return this;
    }

    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        loops = count < 0 ? -1 : Math.Max(1, count);
        loopType = type;
        return this;
    }

    public Tween SetTarget(object? value)
    {
        target = value;
        return this;
    }

    public Tween OnComplete(Action? callback)
    {
        onComplete = callback;
        return this;
    }

    /// <summary>Ends the tween; with <paramref name="complete"/> it first jumps to its final value and calls its completion callback.</summary>
    public void Kill(bool complete = false)
    {
        if (!isActive) return;
        if (complete) Finish();
        isActive = false;
    }

    /// <summary>Jumps to the final value and completes.</summary>
    public void Complete() => Kill(complete: true);

    /// <summary>Plays on by the frame's time; false once the tween is over.</summary>
    internal bool Advance(float deltaTime)
    {
        if (!isActive) return false;
        if (target is Object engineObject && engineObject.isDestroyed)
        {
            isActive = false;
            return false;
        }
        elapsed += deltaTime;
        float played = elapsed - delay;
        if (played < 0f) return true;
        BeginOnce();
        if (duration <= 0f || (loops >= 0 && played >= duration * loops))
        {
            Finish();
            isActive = false;
            return false;
        }
        int loop = (int)(played / duration);
        Show(LoopProgress(loop, played / duration - loop));
        return true;
    }

    /// <summary>Takes the start value from what the target holds now.</summary>
    private protected abstract void Begin();

    /// <summary>Sets the value at an eased progress (0 start, 1 end; beyond both for overshooting curves).</summary>
    private protected abstract void Apply(float easedProgress);

    private void BeginOnce()
    {
        if (_begun) return;
        _begun = true;
        Begin();
    }

    private float LoopProgress(int loop, float fraction) =>
        loopType == LoopType.Yoyo && loop % 2 == 1 ? 1f - fraction : fraction;

    private void Show(float progress) => Apply(Easing.Evaluate(ease, progress));

    private void Finish()
    {
        BeginOnce();
        bool endsBackAtStart = loopType == LoopType.Yoyo && loops > 0 && loops % 2 == 0;
        Show(endsBackAtStart ? 0f : 1f);
        isComplete = true;
        onComplete?.Invoke();
    }
}
