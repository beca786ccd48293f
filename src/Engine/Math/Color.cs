/*
 * Holds a colour as four floats that convert to and from Vector4 channel for channel; nothing
 * clamps them, so values outside 0 to 1 are kept.
 */
using System.Numerics;

namespace Tarn.Engine;

/// <summary>A linear RGBA colour with float channels, 0 to 1.</summary>
public struct Color : IEquatable<Color>
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color white => new(1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f);
    /// <summary>
    /// Its RGB is black, so Lerp from white at 0.5 gives (0.5, 0.5, 0.5, 0.5), darkening as it
    /// fades.
    /// </summary>
    public static Color clear => new(0f, 0f, 0f, 0f);
    public static Color red => new(1f, 0f, 0f);
    public static Color green => new(0f, 1f, 0f);
    public static Color blue => new(0f, 0f, 1f);
    public static Color gray => new(0.5f, 0.5f, 0.5f);

    public static Color Lerp(Color from, Color to, float t)
    {
        // Without the clamp, a t outside 0 to 1 would extrapolate past the end colours.
        t = MathEx.Clamp01(t);
        return new Color(from.r + (to.r - from.r) * t, from.g + (to.g - from.g) * t, from.b + (to.b - from.b) * t, from.a + (to.a - from.a) * t);
    }

    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);

    public static implicit operator Color(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public static bool operator ==(Color left, Color right) => left.Equals(right);

    public static bool operator !=(Color left, Color right) => !left.Equals(right);

    /// <summary>
    /// Exact comparison without tolerance, so rounding differences make colours unequal, also for
    /// == and !=.
    /// </summary>
    public bool Equals(Color other) => r == other.r && g == other.g && b == other.b && a == other.a;

    public override bool Equals(object? obj) => obj is Color other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(r, g, b, a);

    /// <summary>
    /// Rounds to three decimals in the current culture, so unequal colours can print alike.
    /// </summary>
    public override string ToString() => $"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})";
}
