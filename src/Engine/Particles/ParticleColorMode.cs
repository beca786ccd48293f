namespace Tarn.Engine;

/// <summary>How a <see cref="MinMaxColor"/> gives its colour.</summary>
public enum ParticleColorMode
{
    /// <summary>Always <see cref="MinMaxColor.color"/>.</summary>
    Color,
    /// <summary>A random mix of <see cref="MinMaxColor.colorMin"/> and <see cref="MinMaxColor.colorMax"/>.</summary>
    TwoColors,
}
