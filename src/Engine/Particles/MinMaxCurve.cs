using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// A particle setting that is a constant, a random value between two constants, or a curve over time. In a
/// document: <c>{"constant": 2}</c>, <c>{"mode": "TwoConstants", "min": 1, "max": 3}</c> or
/// <c>{"mode": "Curve", "curve": [[0, 1], [1, 0]]}</c>.
/// </summary>
[Serializable]
public struct MinMaxCurve
{
    public ParticleCurveMode mode;
    public float constant;
    public float min;
    public float max;

    /// <summary>Keys of (time from 0 to 1, value) in time order, joined by straight lines and held past both ends.</summary>
    public Vector2[]? curve;

    public MinMaxCurve(float constant)
    {
        mode = ParticleCurveMode.Constant;
        this.constant = constant;
    }

    public MinMaxCurve(float min, float max)
    {
        mode = ParticleCurveMode.TwoConstants;
        this.min = min;
        this.max = max;
    }

    public static MinMaxCurve Curve(params Vector2[] keys) => new() { mode = ParticleCurveMode.Curve, curve = keys };

    public static implicit operator MinMaxCurve(float constant) => new(constant);

    /// <summary>The value at <paramref name="time"/> (0 to 1), with <paramref name="random"/> (0 to 1) choosing between two constants.</summary>
    public readonly float Evaluate(float time, float random) => mode switch
    {
        ParticleCurveMode.TwoConstants => min + (max - min) * random,
        ParticleCurveMode.Curve => EvaluateCurve(time),
        _ => constant,
    };

    private readonly float EvaluateCurve(float time)
    {
        var keys = curve;
        if (keys is null || keys.Length == 0) return 0f;
        if (time <= keys[0].X) return keys[0].Y;
        for (int i = 1; i < keys.Length; i++)
        {
            if (time > keys[i].X) continue;
            var (a, b) = (keys[i - 1], keys[i]);
            float span = b.X - a.X;
            return span <= 0f ? b.Y : a.Y + (b.Y - a.Y) * ((time - a.X) / span);
        }
        return keys[^1].Y;
    }
}
