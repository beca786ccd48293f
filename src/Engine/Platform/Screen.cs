namespace Tarn.Engine;

/// <summary>The size of the drawing surface and the screen-sleep setting.</summary>
public static class Screen
{
    public static int width { get; internal set; } = 720;

    public static int height { get; internal set; } = 1280;

    public static float dpi { get; internal set; } = 96f;

    /// <summary>Seconds of inactivity before the screen dims, or <see cref="SleepTimeout.NeverSleep"/>.</summary>
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    /// <summary>Called by the window backend when the surface changes size.</summary>
    public static void SetSize(int newWidth, int newHeight)
    {
        width = Math.Max(1, newWidth);
        height = Math.Max(1, newHeight);
    }

    internal static void Reset()
    {
        width = 720;
        height = 1280;
        dpi = 96f;
        sleepTimeout = SleepTimeout.SystemSetting;
    }
}
