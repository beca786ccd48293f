namespace Tarn.Client.Tests;

/// <summary>The demo game's world in a real window: the lobby's map button, clicked with the mouse, opens it.</summary>
public sealed class WorldWindowTests : IDisposable
{
    private const int Width = 450, Height = 800;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tarn-tests", Guid.NewGuid().ToString("N"));

    public WorldWindowTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    // The camera looks straight down at the hero, who starts at (4, 46): 1280 / 12 design pixels to a world unit, the
    // hero in the middle of the design, the companion 2 units west and south of him, a coin 2 east and 3 south.
    [DisplayFact]
    public async Task The_world_shows_the_map_the_player_in_the_middle_the_companion_beside_him_and_a_coin()
    {
        Assert.True(DisplayFactAttribute.HasDisplay, "REQUIRE_DISPLAY=1 but there is no display: run the tests under xvfb-run.");
        var file = Path.Combine(_folder, "world.png");
        var settings = Path.Combine(_folder, "settings.json");
        File.WriteAllText(settings, $$"""{ "window": { "width": {{Width}}, "height": {{Height}} } }""");
        // The picture is the run's last frame; the run is long enough for a loaded machine to reach the world in it.
        using var client = new RunningClient("--auto-confirm", "--seconds", "40", "--screenshot", file, "--settings", settings, "--data-dir", Path.Combine(_folder, "data"));

        await client.WaitFor("[Lobby] welcome lobby");
        await Task.Delay(500);
        // The map button "n_map" is centred at (360, 868) of the design space.
        var (x, y) = Screenshot.ToWindow(360, 868, Width);
        await client.Click(x, y);
        await client.WaitFor("[World] actors placed");
        Assert.Equal(0, await client.WaitForExit());

        Assert.DoesNotContain("[Error]", client.output.ToString());
        // The clouds drift over everything with up to 30 % white, wherever the run's length has taken them, so each
        // colour is told by how its channels stand to each other rather than by their levels.
        var shot = new Screenshot(file);
        Assert.True(shot.CountPixels(0, 300, 720, 200, (r, g, b) => g > r + 25 && g > b + 25) > 40000, "the grass of the map left too few green pixels");
        Assert.True(shot.CountPixels(300, 580, 120, 120, (r, g, b) => r > 100 && Math.Abs(r - g) < 24 && Math.Abs(g - b) < 30) > 600, "the player's grey hat is not in the middle");
        Assert.True(shot.CountPixels(80, 785, 135, 135, (r, g, b) => r > 170 && r - b > 100 && g < 180) > 400, "the orange companion is not beside the player");
        // However far the flip-book has turned the coin, its edge-on frame still shows a gold sliver.
        Assert.True(shot.CountPixels(530, 917, 86, 86, (r, g, b) => r > 170 && r - b > 90) > 50, "the golden coin south-east of the player is missing");
    }
}
