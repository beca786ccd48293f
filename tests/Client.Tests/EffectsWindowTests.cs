/*
 * The built client draws the effects scene in a window and saves a screenshot, whose pixels are
 * then counted by colour. The place to look is worked out separately: SparkOnScreen puts the same
 * scene camera into a headless host of the same size and projects the spark's position. The
 * results are in window pixels, and Design converts them to the 720-wide coordinates that the
 * screenshot counts take.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.Tests;

/// <summary>The demo's effects from content/ in a real window (under Xvfb in CI), with or without an audio device.</summary>
public sealed class EffectsWindowTests : IDisposable
{
    private const int Width = 450, Height = 800;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tarn-tests", Guid.NewGuid().ToString("N"));

    public EffectsWindowTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    [DisplayFact]
    public async Task The_spark_shows_its_particles_where_the_effect_stands_beside_the_coin_and_sound_never_fails_the_run()
    {
        // Without a display this line is reached only when one is required, and it then fails with
        // a clear message instead of a client error.
        Assert.True(DisplayFactAttribute.HasDisplay, "REQUIRE_DISPLAY=1 but there is no display: run the tests under xvfb-run.");
        var file = Path.Combine(_folder, "effects.png");
        var settings = Path.Combine(_folder, "settings.json");
        // The window must have the size used for the projection below, or the boxes would miss the
        // spark.
        File.WriteAllText(settings, $$"""{ "window": { "width": {{Width}}, "height": {{Height}} } }""");

        var run = await ClientProcess.Run(null, "--effects-scene", "--seconds", "0.3", "--screenshot", file, "--settings", settings, "--data-dir", Path.Combine(_folder, "data"));

        Assert.True(run.ExitCode == 0, $"the client exited with {run.ExitCode}:\n{run.Output}\n{run.Errors}");
        Assert.DoesNotContain("[Error]", run.Output);
        Assert.True(run.Output.Split('\n').Count(l => l.Contains("No audio device")) <= 1, "a missing audio device was reported more than once");
        var shot = new Screenshot(file);
        var spark = SparkOnScreen();
        // Sparks fly up to about 1.5 units and fall back; the box spans 2 units either side and above, 1 below.
        static bool Warm(byte r, byte g, byte b) => r > 120 && g > 60 && r > b + 40;
        // Window pixels per world unit at the spark: 800 / (2 * 6 * tan 30°) is about 115.5, cut
        // to 115.
        int unit = (int)(Height / (2 * 6 * MathF.Tan(30 * MathEx.Deg2Rad)));
        // The box starts 2 units left of and above the spark, and is 4 units wide and 3 high.
        int near = shot.CountPixels(Design(spark.X - 2 * unit), Design(spark.Y - 2 * unit), Design(4 * unit), Design(3 * unit), Warm);
        // Covers the full width from 2 units below the spark to the bottom edge, which lies at
        // Design(800) = 1280.
        int far = shot.CountPixels(0, Design(spark.Y + 2 * unit), 720, Design(Height) - Design(spark.Y + 2 * unit), Warm);
        Assert.True(near > 60, $"only {near} warm pixels around the spark at {spark}");
        Assert.True(far < 5, $"{far} warm pixels well below the spark, where nothing should be");
        Assert.True(shot.CountPixels(Design(Width - 80), Design(16), Design(64), Design(64), (r, g, b) => r > 180 && g > 120 && b < 100) > 40,
            "the coin in the top-right corner left almost no golden pixels");
    }

    // The scene's camera in a headless host of the window's size: where the effect's origin lands, y down.
    private static Vector2 SparkOnScreen()
    {
        using var h = new HeadlessHost();
        Screen.SetSize(Width, Height);
        var p = EffectsScene.AddCamera().WorldToScreenPoint(EffectsScene.SparkPosition);
        // The projected point has y counted upwards from the bottom, while the screenshot counts
        // downwards, so y is turned over.
        return new Vector2(p.X, Height - p.Y);
    }

    /// <summary>
    /// At a width of 450 the factor is 1.6, so 115 window pixels become 184. Heights use the same
    /// factor, which holds because the scale is uniform.
    /// </summary>
    private static float Design(float windowPixels) => windowPixels * 720f / Width;
}
