namespace Tarn.Engine;

/// <summary>How a particle renderer's own material blends its quads over the scene.</summary>
public enum ParticleBlendMode
{
    /// <summary>Alpha-blended: soft smoke and dust.</summary>
    Alpha,
    /// <summary>Added to what is behind: sparks and glows.</summary>
    Additive,
}
