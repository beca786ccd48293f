namespace Tarn.Engine;

/// <summary>Resumes a routine once this many seconds of unscaled time have passed.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds)
    {
        this.seconds = seconds;
    }

    public float seconds { get; }
}
