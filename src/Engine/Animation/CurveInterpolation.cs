namespace Tarn.Engine;

/// <summary>How a curve moves between two keys.</summary>
public enum CurveInterpolation
{
    /// <summary>Straight between keys; rotations take the shorter spherical path.</summary>
    Linear,
    /// <summary>Holds each key's value until the next key.</summary>
    Step,
    /// <summary>A Hermite curve through the keys, each key carrying an in-tangent and an out-tangent.</summary>
    CubicSpline,
}
