namespace Tarn.Client.Tests;

/// <summary>
/// A test that needs a display: skipped where there is none, except when REQUIRE_DISPLAY=1 (CI), where a missing
/// display must fail the run instead of hiding the window tests.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (HasDisplay || RequireDisplay) return;
        Skip = "No display (DISPLAY is not set); run under xvfb-run, or set REQUIRE_DISPLAY=1 to make this a failure.";
    }

    public static bool HasDisplay => !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static bool RequireDisplay => Environment.GetEnvironmentVariable("REQUIRE_DISPLAY") == "1";
}
