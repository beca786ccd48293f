using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// Keys of one transform value (local position, rotation or scale) of the node at <see cref="path"/> below the
/// animated object. Values hold three components per key (four for rotations, as x, y, z, w); a cubic-spline curve
/// holds three entries per key: in-tangent, value, out-tangent (tangents per second, scaled by the key gap when
/// sampled).
/// </summary>
public sealed class TransformCurve
{
    private readonly int _stride;

    public TransformCurve(string path, AnimatedProperty property, CurveInterpolation interpolation, float[] times, float[] values)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(values);
        if (times.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(times));
        for (int i = 0; i < times.Length; i++)
        {
            if (!float.IsFinite(times[i])) throw new ArgumentException($"Key {i} has no finite time.", nameof(times));
            if (i > 0 && times[i] < times[i - 1]) throw new ArgumentException($"Key {i} comes before key {i - 1}.", nameof(times));
        }
        int components = property == AnimatedProperty.LocalRotation ? 4 : 3;
        int stride = components * (interpolation == CurveInterpolation.CubicSpline ? 3 : 1);
        if (values.Length != times.Length * stride)
            throw new ArgumentException($"{times.Length} keys of {property} ({interpolation}) need {times.Length * stride} values, not {values.Length}.", nameof(values));
        this.path = path;
        this.property = property;
        this.interpolation = interpolation;
        this.times = times;
        this.values = values;
        this.components = components;
        _stride = stride;
    }

    /// <summary>Slash-separated child names from the animated object; empty for the object itself.</summary>
    public string path { get; }

    public AnimatedProperty property { get; }

    public CurveInterpolation interpolation { get; }

    public float[] times { get; }

    public float[] values { get; }

    /// <summary>3, or 4 for rotations.</summary>
    public int components { get; }

    public int keyCount => times.Length;

    public float duration => times[^1];

    /// <summary>The value at a time in seconds (held before the first key and after the last); rotations come back normalised.</summary>
    public Vector4 Evaluate(float time)
    {
        var t = times;
        if (time <= t[0]) return Key(0);
        if (time >= t[^1]) return Key(t.Length - 1);
        int k = FindSegment(time);
        float gap = t[k + 1] - t[k];
        float u = gap > 0 ? (time - t[k]) / gap : 0f;
        var value = interpolation switch
        {
            CurveInterpolation.Step => Key(k),
            CurveInterpolation.CubicSpline => Hermite(k, u, gap),
            _ => Linear(k, u),
        };
        return property == AnimatedProperty.LocalRotation ? Vector4.Normalize(value) : value;
    }

    /// <summary>The rotation at a time: <see cref="Evaluate"/> as a quaternion.</summary>
    public Quaternion EvaluateRotation(float time)
    {
        var v = Evaluate(time);
        return new Quaternion(v.X, v.Y, v.Z, v.W);
    }

    /// <summary>The key's value (for a cubic spline, the value between its tangents).</summary>
    public Vector4 Key(int key) => Read(key * _stride + (interpolation == CurveInterpolation.CubicSpline ? components : 0));

    private Vector4 Linear(int k, float u)
    {
        var a = Key(k);
        var b = Key(k + 1);
        if (property != AnimatedProperty.LocalRotation) return Vector4.Lerp(a, b, u);
        var q = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), u);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }

    private Vector4 Hermite(int k, float u, float gap)
    {
        int at = k * _stride;
        var v0 = Read(at + components);
        var out0 = Read(at + 2 * components);
        var in1 = Read(at + _stride);
        var v1 = Read(at + _stride + components);
        float u2 = u * u, u3 = u2 * u;
        return (2 * u3 - 3 * u2 + 1) * v0 + (u3 - 2 * u2 + u) * gap * out0 + (-2 * u3 + 3 * u2) * v1 + (u3 - u2) * gap * in1;
    }

    private Vector4 Read(int at) => components == 4
        ? new Vector4(values[at], values[at + 1], values[at + 2], values[at + 3])
        : new Vector4(values[at], values[at + 1], values[at + 2], 0f);

    // The last key whose time is not after the given time; the caller keeps the time inside the curve.
    private int FindSegment(float time)
    {
        int lo = 0, hi = times.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid;
            else hi = mid;
        }
        return lo;
    }
}
