/*
 * Runs the client once with --screenshots into a fresh temporary folder, then opens the pictures
 * it wrote through Picture and checks chosen pixels in them. The exit code and the file list come
 * first, so a failed run is reported with its output and not as a missing picture. IsGold is
 * shared by the checks of the splash's icon and of the progress bar.
 */
namespace Tarn.Client.Tests;

/// <summary>The command that takes the README's pictures, run in a real window, and what each picture shows.</summary>
public sealed class ScreenshotTourTests : IDisposable
{
    /// <summary>
    /// Nothing here creates the folder; the client run has to, or GetFiles below throws.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tarn-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException too, so a run that never made the folder
        // still cleans up quietly.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    [DisplayFact]
    public async Task The_tour_writes_each_picture_at_its_moment_from_the_splash_to_the_world()
    {
        Assert.True(DisplayFactAttribute.HasDisplay, "REQUIRE_DISPLAY=1 but there is no display: run the tests under xvfb-run.");

        var run = await ClientProcess.Run(null, "--screenshots", _folder);

        Assert.True(run.ExitCode == 0, $"the tour exited with {run.ExitCode}: {run.Errors}\n{run.Output}");
        // Sorted on both sides, as GetFiles promises no order; an extra file fails as much as a
        // missing one.
        Assert.Equal(ScreenshotTour.Pictures.Order(), Directory.GetFiles(_folder).Select(Path.GetFileName).Order());
        var splash = Picture("splash.png");
        Assert.Equal((ScreenshotTour.WindowWidth, ScreenshotTour.WindowHeight), (splash.width, splash.height));
        splash.AssertPixel(40, 40, (0x10, 0x1B, 0x30), "the splash's backdrop");
        Assert.True(splash.CountPixels(260, 540, 200, 200, IsGold) > 300, "the icon is not in the splash's middle");
        // The progress bar (design x 60 to 660) is filled in part: gold at its start, its backing near its end.
        var update = Picture("update.png");
        Assert.True(update.CountPixels(70, 905, 60, 30, IsGold) > 100, "the progress bar has not begun");
        // Column 600 is (600 - 60) / 600 = 90 % along the bar, so no gold from there on means less
        // than that is filled.
        Assert.Equal(0, update.CountPixels(600, 905, 50, 30, IsGold));
        Picture("lobby.png").AssertPixel(20, 20, (0x1E, 0x3A, 0x66), "the lobby's header band");
        Assert.True(Picture("world-top-down.png").CountPixels(0, 200, 720, 1000, (r, g, b) => g > 140 && r < 110 && b < 90) > 50000, "the world from above shows too little grass");
        Assert.DoesNotContain("[Error]", run.Output);
    }

    private Screenshot Picture(string name) => new(Path.Combine(_folder, name));

    private static bool IsGold(byte r, byte g, byte b) => r > 200 && g > 150 && b < 120;
}
