namespace Tarn.Engine;

/// <summary>How a pass combines its colour with what is already drawn.</summary>
public enum ShaderBlend
{
    /// <summary>Replaces the colour.</summary>
    Off,
    /// <summary>Source alpha over the destination.</summary>
    Alpha,
    /// <summary>Adds the colour weighted by source alpha.</summary>
    Additive,
    /// <summary>Multiplies the destination by the colour.</summary>
    Multiply,
}
