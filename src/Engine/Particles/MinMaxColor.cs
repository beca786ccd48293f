namespace Tarn.Engine;

/// <summary>
/// A particle colour that is fixed or a random mix of two. In a document: <c>{"color": [1, 0.5, 0, 1]}</c> or
/// <c>{"mode": "TwoColors", "colorMin": [...], "colorMax": [...]}</c>.
/// </summary>
[Serializable]
public struct MinMaxColor
{
    public ParticleColorMode mode;
    public Color color;
    public Color colorMin;
    public Color colorMax;

    public MinMaxColor(Color color)
    {
        mode = ParticleColorMode.Color;
        this.color = color;
    }

    public MinMaxColor(Color colorMin, Color colorMax)
    {
        mode = ParticleColorMode.TwoColors;
        this.colorMin = colorMin;
        this.colorMax = colorMax;
    }

    public static implicit operator MinMaxColor(Color color) => new(color);

    /// <summary>The colour, with <paramref name="random"/> (0 to 1) choosing the mix of two.</summary>
    public readonly Color Evaluate(float random) =>
        mode == ParticleColorMode.TwoColors ? Color.Lerp(colorMin, colorMax, random) : color;
}
