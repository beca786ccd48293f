namespace Tarn.Engine;

/// <summary>A clock that only moves when told to, for tests: the host advances it one step per frame.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(double frameStep = 1d / 60d)
    {
        if (frameStep <= 0) throw new ArgumentOutOfRangeException(nameof(frameStep), "The frame step must be positive.");
        this.frameStep = frameStep;
    }

    public double now { get; private set; }

    /// <summary>Seconds the host advances the clock by at every frame.</summary>
    public double frameStep { get; set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "Time does not run backwards.");
        now += seconds;
    }
}
