namespace Tarn.Engine;

/// <summary>How a <see cref="MinMaxCurve"/> gives its value.</summary>
public enum ParticleCurveMode
{
    /// <summary>Always <see cref="MinMaxCurve.constant"/>.</summary>
    Constant,
    /// <summary>A random value between <see cref="MinMaxCurve.min"/> and <see cref="MinMaxCurve.max"/>.</summary>
    TwoConstants,
    /// <summary>The <see cref="MinMaxCurve.curve"/> at the time asked (0 to 1).</summary>
    Curve,
}
