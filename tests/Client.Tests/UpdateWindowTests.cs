namespace Tarn.Client.Tests;

/// <summary>
/// The update window in the real client's window (under Xvfb in CI), with the embedded development server: how it
/// looks while the confirmation box waits, and a click on the box's button through the window's own input.
/// </summary>
public sealed class UpdateWindowTests : IDisposable
{
    private const int Width = 450, Height = 800;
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
        var file = Path.Combine(_folder, "update.png");

        var run = await ClientProcess.Run(null, "--seconds", "4", "--screenshot", file, "--settings", WriteSettings(), "--data-dir", Path.Combine(_folder, "data"));

        // Nothing confirms the download, so the run ends short of the game scene on purpose.
        Assert.True(run.ExitCode == ClientExitCodes.Failed, $"the client exited with {run.ExitCode}:\n{run.Output}\n{run.Errors}");
        Assert.StartsWith("The run ended after 4 seconds before the game scene, in the patch state Game.FsmCreateDownloader; the update window shows: 发现更新资源",
            run.Output.TrimEnd().Split('\n')[^1]);
        var shot = new Screenshot(file);
        // The bar is half full ("准备更新资源", 0.5) under the box's dimming layer; the box itself is not dimmed.
        shot.AssertPixel(100, 920, (0xF2 * 0.6, 0xB8 * 0.6, 0x4B * 0.6), "the filled half of the progress bar");
        shot.AssertPixel(360, 560, (0xF5, 0xF7, 0xFA), "the message box");
        Assert.True(shot.CountPixels(180, 900, 360, 40, (r, g, b) => r > 120 && g > 120 && b > 120) > 60,
            "the bar's Chinese title left almost no light pixels");
        Assert.True(shot.CountPixels(80, 460, 560, 72, (r, g, b) => r > 200 && g > 200 && b > 200) > 40,
            "the box's caption left almost no white pixels");
    }

    [DisplayFact]
    public async Task A_click_on_the_box_button_through_the_window_starts_the_download()
    {
        Assert.True(DisplayFactAttribute.HasDisplay, "REQUIRE_DISPLAY=1 but there is no display: run the tests under xvfb-run.");
        using var client = new RunningClient("--seconds", "40", "--settings", WriteSettings(), "--data-dir", Path.Combine(_folder, "data"));

        await client.WaitFor("Found total");
        await Task.Delay(1000);
        // The box's button "n4" is centred at (360, 758) of the design space.
        var (x, y) = Screenshot.ToWindow(360, 758, Width);
        await client.Click(x, y);

        await client.WaitFor("Game.FsmCreateDownloader --> Game.FsmDownloadFiles");
    }

    [DisplayFact]
    public async Task Resized_wide_the_window_keeps_the_design_centred_with_its_backdrop_in_the_margins()
    {
        Assert.True(DisplayFactAttribute.HasDisplay, "REQUIRE_DISPLAY=1 but there is no display: run the tests under xvfb-run.");
        var file = Path.Combine(_folder, "wide.png");
        using var client = new RunningClient("--seconds", "12", "--screenshot", file, "--settings", WriteSettings(), "--data-dir", Path.Combine(_folder, "data"));
        await client.WaitFor("Found total");
        Assert.Equal(ClientRunner.WindowTitle, await client.Title());
        await client.Resize(900, 600);

        Assert.Equal(ClientExitCodes.Failed, await client.WaitForExit());
        var shot = new Screenshot(file, marginX: 281, scale: 600f / 1280f);
        Assert.Equal((900, 600), (shot.width, shot.height));
        // Everything lies under the confirmation box's dimming layer, which covers the margins too; the box does not.
        var dimmedBackdrop = (0x10 * 0.6, 0x1B * 0.6, 0x30 * 0.6);
        shot.AssertPixel(-250, 100, dimmedBackdrop, "the left margin");
        shot.AssertPixel(970, 1200, dimmedBackdrop, "the right margin");
        shot.AssertPixel(90, 560, (0xF5, 0xF7, 0xFA), "the box's left edge, where the centred design puts it");
        shot.AssertPixel(630, 560, (0xF5, 0xF7, 0xFA), "the box's right edge");
        shot.AssertPixel(100, 920, (0xF2 * 0.6, 0xB8 * 0.6, 0x4B * 0.6), "the filled half of the progress bar");
    }

    private string WriteSettings()
    {
        var path = Path.Combine(_folder, "settings.json");
        File.WriteAllText(path, $$"""{ "window": { "width": {{Width}}, "height": {{Height}} } }""");
        return path;
    }
}
