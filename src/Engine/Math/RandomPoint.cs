using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// Random points for game code, from one process-wide stream that a host start reseeds, so a test that sets
/// <see cref="InitState"/> sees the same points on every run. Main thread only.
/// </summary>
public static class RandomPoint
{
    private static System.Random s_random = new();

    /// <summary>A point uniformly distributed inside the circle of radius 1 around the origin.</summary>
    public static Vector2 insideUnitCircle
    {
        get
        {
            float radius = MathF.Sqrt(s_random.NextSingle());
            float angle = s_random.NextSingle() * 2f * MathF.PI;
            return new Vector2(radius * MathF.Cos(angle), radius * MathF.Sin(angle));
        }
    }

    public static void InitState(int seed) => s_random = new System.Random(seed);

    internal static void Reset() => s_random = new System.Random();
}
