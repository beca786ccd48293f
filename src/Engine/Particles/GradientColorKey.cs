namespace Tarn.Engine;

/// <summary>One key of a <see cref="Gradient"/>: a colour with its alpha, at a time from 0 to 1.</summary>
[Serializable]
public struct GradientColorKey
{
    public Color color;
    public float time;

    public GradientColorKey(Color color, float time)
    {
        this.color = color;
        this.time = time;
    }
}
