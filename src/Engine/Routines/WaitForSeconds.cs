namespace Tarn.Engine;

/// <summary>Resumes a routine once this many seconds of scaled game time have passed.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds)
    {
        this.seconds = seconds;
    }

    public float seconds { get; }
}
