namespace Tarn.Engine;

/// <summary>
/// Particles emitted at once at <see cref="time"/> seconds into each cycle of the system, then again every
/// <see cref="repeatInterval"/> seconds until it has fired <see cref="cycleCount"/> times (once when 0 or 1),
/// within the cycle's duration.
/// </summary>
[Serializable]
public struct ParticleBurst
{
    public float time;
    public MinMaxCurve count;
    public int cycleCount;
    public float repeatInterval;

    public ParticleBurst(float time, MinMaxCurve count, int cycleCount = 1, float repeatInterval = 0f)
    {
        this.time = time;
        this.count = count;
        this.cycleCount = cycleCount;
        this.repeatInterval = repeatInterval;
    }

    internal readonly int cycles => Math.Max(1, cycleCount);
}
