using System.Diagnostics;
using System.Text;
using StbImageSharp;

namespace Tarn.Client.Tests;

/// <summary>
/// The update window in the real client's window (under Xvfb in CI), with the embedded development server: how it
/// looks while the confirmation box waits, and a click on the box's button through the window's own input.
/// </summary>
public sealed class UpdateWindowTests : IDisposable
{
    private const int Width = 450, Height = 800;
    private const float Scale = Width / 720f;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tarn-tests", Guid.NewGuid().ToString("N"));

    public UpdateWindowTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    [DisplayFact]
    public async Task Mid_flow_the_window_shows_the_bar_with_its_step_and_the_confirmation_box()
    {
        Assert.True(DisplayFactAttribute.HasDisplay, "REQUIRE_DISPLAY=1 but there is no display: run the tests under xvfb-run.");
        var screenshot = Path.Combine(_folder, "update.png");

        var run = await ClientProcess.Run(null, "--seconds", "4", "--screenshot", screenshot, "--settings", WriteSettings(), "--data-dir", Path.Combine(_folder, "data"));

        Assert.True(run.ExitCode == 0, $"the client exited with {run.ExitCode}:\n{run.Output}\n{run.Errors}");
        Assert.Contains("Game.FsmUpdateManifest --> Game.FsmCreateDownloader", run.Output);
        var image = ImageResult.FromMemory(File.ReadAllBytes(screenshot), ColorComponents.RedGreenBlueAlpha);
        // The bar is half full ("准备更新资源", 0.5) under the box's dimming layer; the box itself is not dimmed.
        AssertPixel(image, 100, 920, (0xF2 * 0.6, 0xB8 * 0.6, 0x4B * 0.6), "the filled half of the progress bar");
        AssertPixel(image, 360, 560, (0xF5, 0xF7, 0xFA), "the message box");
        Assert.True(CountPixels(image, 180, 900, 360, 40, (r, g, b) => r > 120 && g > 120 && b > 120) > 60,
            "the bar's Chinese title left almost no light pixels");
        Assert.True(CountPixels(image, 80, 460, 560, 72, (r, g, b) => r > 200 && g > 200 && b > 200) > 40,
            "the box's caption left almost no white pixels");
    }

    [DisplayFact]
    public async Task A_click_on_the_box_button_through_the_window_starts_the_download()
    {
        Assert.True(DisplayFactAttribute.HasDisplay, "REQUIRE_DISPLAY=1 but there is no display: run the tests under xvfb-run.");
        using var client = StartClient("--seconds", "40", "--settings", WriteSettings(), "--data-dir", Path.Combine(_folder, "data"));
        var output = new StringBuilder();
        var lines = Lines(client, output);

        await WaitFor(lines, "Found total");
        await Task.Delay(1000);
        // The button "n4": design (360, 758), the middle of the box's button; held for a few frames, as a finger does.
        await Xdotool("search", "--sync", "--onlyvisible", "--pid", client.Id.ToString(), "--name", "Tarn",
            "mousemove", "--window", "%1", $"{360 * Scale:F0}", $"{758 * Scale:F0}", "sleep", "0.3", "mousedown", "1", "sleep", "0.3", "mouseup", "1");

        await WaitFor(lines, "Game.FsmCreateDownloader --> Game.FsmDownloadFiles");
        client.Kill(entireProcessTree: true);
    }

    private static Process StartClient(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            StandardOutputEncoding = Encoding.UTF8,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tarn.Client.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        return Process.Start(start)!;
    }

    private static async IAsyncEnumerable<string> Lines(Process process, StringBuilder seen)
    {
        while (await process.StandardOutput.ReadLineAsync() is { } line)
        {
            seen.AppendLine(line);
            yield return line;
        }
    }

    private static async Task WaitFor(IAsyncEnumerable<string> lines, string text)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await foreach (var line in lines.WithCancellation(timeout.Token))
            if (line.Contains(text)) return;
        Assert.Fail($"the client ended without logging \"{text}\"");
    }

    private static async Task Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardError = true };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        await process.WaitForExitAsync(timeout.Token);
        Assert.True(process.ExitCode == 0, $"xdotool failed: {await process.StandardError.ReadToEndAsync()}");
    }

    private string WriteSettings()
    {
        var path = Path.Combine(_folder, "settings.json");
        File.WriteAllText(path, $$"""{ "window": { "width": {{Width}}, "height": {{Height}} } }""");
        return path;
    }

    /// <summary>Checks the pixel at a point of the 720 x 1280 design space, within a small tolerance.</summary>
    private static void AssertPixel(ImageResult image, float designX, float designY, (double R, double G, double B) wanted, string what)
    {
        int x = (int)(designX * Scale), y = (int)(designY * Scale);
        int i = (y * image.Width + x) * 4;
        var actual = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        bool close = Math.Abs(actual.Item1 - wanted.R) <= 6 && Math.Abs(actual.Item2 - wanted.G) <= 6 && Math.Abs(actual.Item3 - wanted.B) <= 6;
        Assert.True(close, $"{what} at ({x}, {y}): expected RGB {wanted}, the screenshot has {actual}");
    }

    private static int CountPixels(ImageResult image, float designX, float designY, float designWidth, float designHeight, Func<byte, byte, byte, bool> match)
    {
        int count = 0;
        for (int y = (int)(designY * Scale); y < (int)((designY + designHeight) * Scale); y++)
            for (int x = (int)(designX * Scale); x < (int)((designX + designWidth) * Scale); x++)
            {
                int i = (y * image.Width + x) * 4;
                if (match(image.Data[i], image.Data[i + 1], image.Data[i + 2])) count++;
            }
        return count;
    }
}
