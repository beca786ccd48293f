using System.Globalization;
using System.Numerics;
using StbImageSharp;
using Tarn.Engine;

namespace Tarn.Client.Tests;

/// <summary>The shadow scene in a real window (under Xvfb in CI): the ground darkens round the walking robot, and the dark patch goes with it.</summary>
public sealed class ShadowWindowTests : IDisposable
{
    private const int Width = 450, Height = 800;
    private const int EarlyFrame = 4, LateFrame = 44;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tarn-tests", Guid.NewGuid().ToString("N"));

    public ShadowWindowTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    [DisplayFact]
    public async Task The_walking_robot_darkens_the_lit_ground_round_it_and_the_dark_patch_moves_with_it()
    {
        Assert.True(DisplayFactAttribute.HasDisplay, "REQUIRE_DISPLAY=1 but there is no display: run the tests under xvfb-run.");
        var early = await Shot("early", EarlyFrame);
        var late = await Shot("late", LateFrame);
        var (robotEarly, robotLate, litGround, greenmanSide) = OnScreen();

        Assert.True(IsLitGround(early, litGround), $"the ground in front of the characters at {litGround} is not lit ground");
        var (darkEarly, centreEarly) = ShadowedGround(early, greenmanSide);
        var (darkLate, centreLate) = ShadowedGround(late, greenmanSide);
        Assert.True(darkEarly > 300 && darkLate > 300, $"the robot's side of the ground has only {darkEarly} and {darkLate} shadowed pixels");
        // The robot walks towards the camera, down the screen, and its shadows go with it: not as far as its feet,
        // since the long shadow behind it shows less of itself the nearer the robot comes.
        float walked = robotLate.Y - robotEarly.Y, moved = centreLate - centreEarly;
        Assert.True(moved > walked * 0.4f && moved < walked * 1.3f, $"the robot's feet went {walked} pixels down the screen and its shadows {moved}");
    }

    private async Task<ImageResult> Shot(string name, int frames)
    {
        var screenshot = Path.Combine(_folder, name + ".png");
        var settings = Path.Combine(_folder, "settings.json");
        File.WriteAllText(settings, $$"""{ "window": { "width": {{Width}}, "height": {{Height}} } }""");
        var run = await ClientProcess.Run(null, "--shadow-scene", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", screenshot,
            "--settings", settings, "--data-dir", Path.Combine(_folder, "data"));
        Assert.True(run.ExitCode == 0, $"the client exited with {run.ExitCode}:\n{run.Output}\n{run.Errors}");
        Assert.DoesNotContain("[Error]", run.Output);
        return ImageResult.FromMemory(File.ReadAllBytes(screenshot), ColorComponents.RedGreenBlueAlpha);
    }

    // The scene's camera in a headless host of the window's size: where the robot's feet are in both shots, a patch
    // of ground in front of both characters, and the screen column left of which only the robot's shadows fall.
    private static (Vector2 early, Vector2 late, Vector2 litGround, float greenmanSide) OnScreen()
    {
        using var h = new HeadlessHost();
        Screen.SetSize(Width, Height);
        var camera = ModelScene.AddCamera();
        Vector2 At(Vector3 world)
        {
            var p = camera.WorldToScreenPoint(world);
            return new Vector2(p.X, Height - p.Y);
        }
        return (At(ShadowScene.RobotAt(EarlyFrame)), At(ShadowScene.RobotAt(LateFrame)), At(new Vector3(0.5f, 0, -2.5f)), At(new Vector3(0.1f, 0, 0)).X);
    }

    private static (byte R, byte G, byte B) Pixel(ImageResult image, Vector2 at) => Pixel(image, (int)at.X, (int)at.Y);

    private static (byte R, byte G, byte B) Pixel(ImageResult image, int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    private static bool IsLitGround(ImageResult image, Vector2 at)
    {
        var (r, g, b) = Pixel(image, at);
        return r > 170 && GroundHue(r, g, b);
    }

    // The ground's colour (a warm light grey) at any brightness; the robot is orange, the greenman green, the sky blue.
    private static bool GroundHue(byte r, byte g, byte b) => r > 0 && g >= r * 0.82f && g <= r * 1.05f && b >= r * 0.68f && b <= r * 0.97f;

    // Ground-coloured pixels well below the lit ground's brightness, left of the given column: how many, and their mean y.
    private static (int count, float centreY) ShadowedGround(ImageResult image, float rightOf)
    {
        int count = 0;
        long sumY = 0;
        for (int y = Height / 2; y < Height; y++)
            for (int x = 0; x < (int)rightOf; x++)
            {
                var (r, g, b) = Pixel(image, x, y);
                if (r >= 150 || r < 30 || !GroundHue(r, g, b)) continue;
                count++;
                sumY += y;
            }
        return (count, count == 0 ? 0 : sumY / (float)count);
    }
}
