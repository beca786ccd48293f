namespace Tarn.Client.Tests;

/// <summary>The demo's world map in a real window: the lobby's map button opens it with the hero and its follower.</summary>
public sealed class MapWindowTests : IDisposable
{
    private const int Width = 450, Height = 800;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tarn-tests", Guid.NewGuid().ToString("N"));

    public MapWindowTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    [DisplayFact]
    public async Task The_map_button_shows_the_streamed_map_with_the_hero_in_the_middle_and_its_follower_beside_it()
    {
        Assert.True(DisplayFactAttribute.HasDisplay, "REQUIRE_DISPLAY=1 but there is no display: run the tests under xvfb-run.");
        var file = Path.Combine(_folder, "map.png");
        var settings = Path.Combine(_folder, "settings.json");
        File.WriteAllText(settings, $$"""{ "window": { "width": {{Width}}, "height": {{Height}} } }""");
        using var client = new RunningClient("--auto-confirm", "--seconds", "20", "--screenshot", file, "--settings", settings, "--data-dir", Path.Combine(_folder, "data"));

        await client.WaitFor("[Lobby] welcome lobby");
        await Task.Delay(500);
        // The map button "n_map" is centred at (360, 868) of the design space.
        var (x, y) = Screenshot.ToWindow(360, 868, Width);
        await client.Click(x, y);
        await client.WaitFor("[World] actors placed");
        Assert.Equal(0, await client.WaitForExit());

        Assert.DoesNotContain("[Error]", client.output.ToString());
        var shot = new Screenshot(file);
        // The camera looks straight down at the hero: 64 design pixels to a world unit, the hero in the middle.
        Assert.True(shot.CountPixels(0, 900, 300, 300, (r, g, b) => g > 140 && r < 110 && b < 90) > 25000, "the textured grass left too few green pixels");
        Assert.True(shot.CountPixels(300, 560, 120, 160, (r, g, b) => r > 200 && g > 150 && b < 90) > 800, "the golden hero is not in the middle");
        Assert.True(shot.CountPixels(160, 440, 400, 400, (r, g, b) => r < 120 && g > 170 && b > 200) > 400, "the cyan follower is not beside the hero");
        Assert.True(shot.CountPixels(0, 560, 200, 300, (r, g, b) => r > 150 && g < 100 && b < 90) > 2000, "the red-roofed building to the hero's left is missing");
        Assert.True(shot.CountPixels(440, 120, 280, 1160, (r, g, b) => r > 180 && g > 150 && b > 100 && b < 160) > 4000, "the road to the hero's right is missing");
    }
}
