namespace Tarn.Testing;

/// <summary>
/// A test that needs a display: skipped where there is none, except when REQUIRE_DISPLAY=1 (CI), where a missing
/// display must fail the run instead of hiding the window tests.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute() => Skip = SkipReason;

    public static bool HasDisplay => !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static bool RequireDisplay => Environment.GetEnvironmentVariable("REQUIRE_DISPLAY") == "1";

    /// <summary>Why a window test is skipped here, or null when it runs.</summary>
    public static string? SkipReason => HasDisplay || RequireDisplay
        ? null
        : "No display (DISPLAY is not set); run under xvfb-run, or set REQUIRE_DISPLAY=1 to make this a failure.";
}
