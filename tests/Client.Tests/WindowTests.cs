/*
 * Starts the client as a separate process, has it save a screenshot, and checks pixels, exit codes
 * and printed output. For the test scene, ExpectedFromHeadlessRun loads the same scene inside the
 * test process and projects its objects through the camera, which gives the places and colours to
 * look for. The model scene has no such reference, so two shots taken at different frames are
 * compared with each other. The remaining tests cover runs that must fail with a clear message.
 * Each windowed run depends on WriteSettings to make the window match Width and Height.
 */
using System.Numerics;
using StbImageSharp;
using Tarn.Engine;

namespace Tarn.Client.Tests;

/// <summary>The real client in a real window (under Xvfb in CI): what the test scene shows, pixel by pixel.</summary>
public class WindowTests : IDisposable
{
    private const int Width = 450, Height = 800;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tarn-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder must exist before a run, because WriteSettings writes into it while the arguments
    /// are being built.
    /// </summary>
    public WindowTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    [DisplayFact]
    public async Task The_test_scene_shows_its_colours_at_their_places_and_draws_what_a_headless_run_records()
    {
        Assert.True(DisplayFactAttribute.HasDisplay, "REQUIRE_DISPLAY=1 but there is no display: run the tests under xvfb-run.");
        var screenshot = Path.Combine(_folder, "scene.png");
        var run = await ClientProcess.Run(null, "--test-scene", "--frames", "5", "--screenshot", screenshot, "--settings", WriteSettings(), "--data-dir", Path.Combine(_folder, "data"));
        Assert.True(run.ExitCode == 0, $"the client exited with {run.ExitCode}:\n{run.Output}\n{run.Errors}");

        var image = ImageResult.FromMemory(File.ReadAllBytes(screenshot), ColorComponents.RedGreenBlueAlpha);
        // The size is checked before any pixel, since the expected positions hold only for a
        // window of exactly this size.
        Assert.Equal((Width, Height), (image.Width, image.Height));
        var expected = ExpectedFromHeadlessRun(out string headlessDrawList, out var smooth);

        // Each entry names what it looks at, so a failure says which drawing feature went wrong.
        foreach (var (what, at, colour) in expected)
            AssertPixel(image, at, colour, what);
        Assert.True(BrightPixels(image, new Rect(TestScene.TextPosition.X, TestScene.TextPosition.Y, 80, TestScene.TextSize)) > 150,
            "the first two Chinese characters of the text line left almost no bright pixels");
        Assert.True(BrightPixels(image, new Rect(TestScene.LateTextPosition.X, TestScene.LateTextPosition.Y, 110, TestScene.LateTextSize + 6)) > 150,
            "the line whose glyphs joined the atlas after its first upload left almost no bright pixels");
        // The headless list is built in this process and the other is read from the client's
        // output, so carriage returns are removed before comparing.
        Assert.Contains(headlessDrawList, run.Output.Replace("\r", ""));
        Assert.True(EdgeBlends(image, smooth) > 20, "the multisampled texture's turned quad has hard edges: its samples were not resolved");
    }

    private static Color Grey(float value) => new(value, value, value);

    // Pixels of the multisampled texture's quad that are neither its background nor its tone: partly covered texels.
    private static int EdgeBlends(ImageResult image, Rect area)
    {
        // Only red is read, and 41 to 214 counts as a blend. This needs both flat colours of the
        // quad to have a red outside that range; otherwise whole surfaces would count and hard
        // edges would pass.
        int count = 0;
        for (int y = (int)area.yMin; y < (int)area.yMax; y++)
            for (int x = (int)area.xMin; x < (int)area.xMax; x++)
            {
                int r = image.Data[(y * image.Width + x) * 4];
                if (r > 40 && r < 215) count++;
            }
        return count;
    }

    [DisplayFact]
    public async Task The_model_scene_draws_the_skinned_robot_lit_and_its_pose_changes_between_two_clip_times()
    {
        Assert.True(DisplayFactAttribute.HasDisplay, "REQUIRE_DISPLAY=1 but there is no display: run the tests under xvfb-run.");
        // The shots differ only in their frame count, so a difference inside the robot's area
        // comes from its animation.
        var early = await ModelSceneShot("early", frames: 10);
        var later = await ModelSceneShot("later", frames: 25);
        // The robot stands in the left half of the window, between a third and three quarters of its height.
        var robot = new Rect(0, Height / 3f, Width / 2f, Height * 0.75f - Height / 3f);

        AssertPixel(early, new Vector2(Width / 2f, 20), ModelScene.Background, "background");
        Assert.True(Pixels(early, robot, (x, y) => !Near(early, x, y, ModelScene.Background)) > 2000, "the robot left almost no pixels in its half");
        Assert.True(Pixels(early, robot, (x, y) => Shade(early, x, y) is { R: > 150, B: < 80 }) > 500, "the robot's orange body is not lit orange");
        // Each pixel of the later shot is compared with the same pixel of the early one;
        // differences of up to 8 per channel do not count as movement.
        int moved = Pixels(early, robot, (x, y) => !Near(later, x, y, Shade(early, x, y)));
        Assert.True(moved > 300, $"only {moved} pixels of the robot changed between 10 and 25 frames of its walk");
    }

    private async Task<ImageResult> ModelSceneShot(string name, int frames)
    {
        var screenshot = Path.Combine(_folder, name + ".png");
        // The client parses the number as text, so it is formatted without regard to the machine's
        // culture.
        var run = await ClientProcess.Run(null, "--model-scene", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", screenshot,
            "--settings", WriteSettings(), "--data-dir", Path.Combine(_folder, "data"));
        Assert.True(run.ExitCode == 0, $"the client exited with {run.ExitCode}:\n{run.Output}\n{run.Errors}");
        return ImageResult.FromMemory(File.ReadAllBytes(screenshot), ColorComponents.RedGreenBlueAlpha);
    }

    private static (byte R, byte G, byte B) Shade(ImageResult image, int x, int y)
    {
        // Rows run from the top with four bytes to a pixel: (225, 20) in a 450 wide image starts
        // at (20 * 450 + 225) * 4 = 36900. Nothing checks the range, so callers must stay inside
        // the image.
        int i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    private static bool Near(ImageResult image, int x, int y, (byte R, byte G, byte B) c)
    {
        var a = Shade(image, x, y);
        // Alpha is ignored, and a channel that is off by exactly 8 still matches.
        return Math.Abs(a.R - c.R) <= 8 && Math.Abs(a.G - c.G) <= 8 && Math.Abs(a.B - c.B) <= 8;
    }

    private static bool Near(ImageResult image, int x, int y, Color c) => Near(image, x, y, (c.R8(), c.G8(), c.B8()));

    /// <summary>
    /// Counts matches from the area's top left corner up to, but not including, its right and
    /// bottom edges, after cutting the bounds to whole pixels. An empty area gives 0.
    /// </summary>
    private static int Pixels(ImageResult image, Rect area, Func<int, int, bool> match)
    {
        int count = 0;
        for (int y = (int)area.yMin; y < (int)area.yMax; y++)
            for (int x = (int)area.xMin; x < (int)area.xMax; x++)
                if (match(x, y)) count++;
        return count;
    }

    [DisplayFact]
    public async Task A_screenshot_that_cannot_be_written_fails_the_run_with_the_reason_last()
    {
        Assert.True(DisplayFactAttribute.HasDisplay, "REQUIRE_DISPLAY=1 but there is no display: run the tests under xvfb-run.");
        // A file where the screenshot's folder should be.
        var blocker = Path.Combine(_folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        // A path below an ordinary file cannot be created, so writing fails whatever rights the
        // user has.
        var screenshot = Path.Combine(blocker, "scene.png");

        var run = await ClientProcess.Run(null, "--test-scene", "--frames", "5", "--screenshot", screenshot, "--settings", WriteSettings(), "--data-dir", Path.Combine(_folder, "data"));

        Assert.Equal(ClientExitCodes.Failed, run.ExitCode);
        Assert.Contains($"The screenshot could not be written to {screenshot}", run.Output);
        // TrimEnd removes the final line break first; without it the last element of the split
        // would be empty.
        Assert.Equal($"The screenshot {screenshot} was not written; the log says why.", run.Output.TrimEnd().Split('\n')[^1]);
    }

    /// <summary>
    /// A plain theory and not a DisplayFact, as it has to run on machines without a display too.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(":97")]
    public async Task Without_a_display_the_window_is_a_clear_error_that_suggests_headless(string? display)
    {
        // On other systems the test returns early and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        // ":97" names a display no server answers: the window system fails to start instead of being absent.
        var run = await ClientProcess.Run(new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null },
            "--test-scene", "--frames", "1", "--settings", WriteSettings(), "--data-dir", Path.Combine(_folder, "data"));

        Assert.Equal(ClientExitCodes.NoWindow, run.ExitCode);
        Assert.Contains("--headless", run.Errors);
    }

    // The same scene in a headless host of the window's size: where each quad lands, and the ordered draw list.
    private static List<(string what, Vector2 at, Color colour)> ExpectedFromHeadlessRun(out string drawList, out Rect smooth)
    {
        // Disposed on return, so the method hands out only plain values and a string, no scene
        // objects.
        using var h = new HeadlessHost();
        TestScene.Load();
        h.host.Step();
        // The projection depends on the screen's size, so this has to come before the first call
        // of At.
        Screen.SetSize(Width, Height);
        var camera = Camera.main!;
        // Projects a point given as an offset in world units from the named object. Screen points
        // count y from the bottom and image rows from the top, hence the flip: y = 600 becomes row
        // 800 - 600 = 200.
        Vector2 At(string name, float dx = 0, float dy = 0)
        {
            var p = camera.WorldToScreenPoint(GameObject.Find(name)!.transform.position + new Vector3(dx, dy, 0));
            return new Vector2(p.X, Height - p.Y);
        }
        // World y points up, so the offset (-0.55, 0.55) is the top left corner in the image and
        // (0.55, -0.55) the bottom right; swapping them would give a negative size and an empty
        // loop in EdgeBlends.
        var (low, high) = (At("Smooth", -0.55f, 0.55f), At("Smooth", 0.55f, -0.55f));
        smooth = new Rect(low.X, low.Y, high.X - low.X, high.Y - low.Y);
        // White laid over blue by its alpha: an alpha of 0.4 would give (0.4, 0.4, 1).
        var glassOverBlue = Color.Lerp(Color.blue, Color.white, TestScene.GlassColor.a);
        // Offsets pick a second spot on the same object, as with the blue quad, read at -0.8 clear
        // of the glass and at 0.5 under it. Moving or resizing an object in TestScene can push
        // such a spot off its target.
        var expected = new List<(string, Vector2, Color)>
        {
            ("opaque red quad", At("Red"), Color.red),
            ("textured green quad", At("Green"), Color.green),
            ("blue quad outside the glass", At("Blue", -0.8f), Color.blue),
            ("glass over the blue quad", At("Blue", 0.5f), glassOverBlue),
            ("render texture: the magenta quad of the second camera", At("Screen"), new Color(1f, 0f, 1f)),
            ("render texture: the second camera's cyan background", At("Screen", -0.8f, 0.8f), TestScene.OffscreenBackground),
            ("one-channel texture: the red of its quad, as grey", At("Grey"), Grey(TestScene.OneChannelTone.r)),
            ("one-channel texture: the red of its background, as grey", At("Grey", -0.5f, 0.5f), Grey(TestScene.OneChannelBackground.r)),
            ("multisampled texture: its turned quad", At("Smooth"), TestScene.MultisampledTone),
            ("multisampled texture: its background", At("Smooth", -0.55f, 0.55f), TestScene.MultisampledBackground),
            ("2D bar", TestScene.Bar.center, TestScene.BarColor),
            ("first batched dot", At("Dot0"), TestScene.DotColor),
            ("last batched dot", At($"Dot{TestScene.DotCount - 1}"), TestScene.DotColor),
            ("between two batched dots", At("Dot0", 0.5f), TestScene.Background),
            ("background", new Vector2(Width / 2f, Height - 20), TestScene.Background),
        };
        // Draws a frame at the new size; lastFrame would otherwise still describe the one from
        // before SetSize.
        h.host.Step();
        drawList = ((NullGraphics)h.host.graphics).lastFrame!.Describe();
        return expected;
    }

    private string WriteSettings()
    {
        var path = Path.Combine(_folder, "settings.json");
        // With two dollar signs only double braces insert a value, so the single ones stay as
        // JSON.
        File.WriteAllText(path, $$"""{ "window": { "width": {{Width}}, "height": {{Height}} } }""");
        return path;
    }

    private static void AssertPixel(ImageResult image, Vector2 at, Color expected, string what)
    {
        int x = (int)at.X, y = (int)at.Y;
        int i = (y * image.Width + x) * 4;
        var actual = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        var wanted = (expected.R8(), expected.G8(), expected.B8());
        // Up to 3 per channel allows for rounding: a wanted (255, 0, 0) accepts (252, 3, 0) but
        // not (251, 0, 0).
        bool close = Math.Abs(actual.Item1 - wanted.Item1) <= 3 && Math.Abs(actual.Item2 - wanted.Item2) <= 3 && Math.Abs(actual.Item3 - wanted.Item3) <= 3;
        Assert.True(close, $"{what} at ({x}, {y}): expected RGB {wanted}, the screenshot has {actual}");
    }

    private static int BrightPixels(ImageResult image, Rect area)
    {
        int count = 0;
        for (int y = (int)area.yMin; y < (int)area.yMax; y++)
            for (int x = (int)area.xMin; x < (int)area.xMax; x++)
            {
                int i = (y * image.Width + x) * 4;
                // All three channels must be above 200, so pure green (0, 255, 0) does not count
                // as text.
                if (image.Data[i] > 200 && image.Data[i + 1] > 200 && image.Data[i + 2] > 200) count++;
            }
        return count;
    }
}
