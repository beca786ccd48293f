namespace Tarn.Engine;

/// <summary>The frame clock of the running engine host. Values change only at the start of a frame.</summary>
public static class Time
{
    private static double s_time;
    private static double s_unscaledTime;

    public static int frameCount { get; private set; }

    /// <summary>Scaled seconds since the host started, as of the start of this frame.</summary>
    public static float time => (float)s_time;

    public static double timeAsDouble => s_time;

    public static float unscaledTime => (float)s_unscaledTime;

    public static float deltaTime { get; private set; }

    public static float unscaledDeltaTime { get; private set; }

    public static float timeScale { get; set; } = 1f;

    /// <summary>Seconds since the host started on its clock, read now (not frozen for the frame).</summary>
    public static float realtimeSinceStartup => (float)realtimeSinceStartupAsDouble;

    public static double realtimeSinceStartupAsDouble => clock?.now ?? 0d;

    internal static IClock? clock { get; private set; }

    /// <summary>
    /// How far short of a due time still counts as reached. Delays arrive as floats and frame times are sums of
    /// steps, so "3 frames of 1/60" and "0.05f seconds" differ in the last bits; without this a wait runs a frame late.
    /// </summary>
    internal const double DueTolerance = 1e-5;

    /// <summary>True once scaled game time has reached the due time.</summary>
    internal static bool HasReached(double dueTime) => s_time >= dueTime - DueTolerance;

    /// <summary>True once the clock has reached the due time (unscaled).</summary>
    internal static bool HasReachedRealtime(double dueTime) => realtimeSinceStartupAsDouble >= dueTime - DueTolerance;

    internal static void Reset(IClock newClock)
    {
        clock = newClock;
        frameCount = 0;
        s_time = 0;
        s_unscaledTime = 0;
        deltaTime = 0;
        unscaledDeltaTime = 0;
        timeScale = 1f;
    }

    internal static void BeginFrame(double unscaledDelta)
    {
        frameCount++;
        unscaledDeltaTime = (float)unscaledDelta;
        deltaTime = (float)(unscaledDelta * timeScale);
        s_unscaledTime += unscaledDelta;
        s_time += unscaledDelta * timeScale;
    }
}
