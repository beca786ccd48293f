/*
 * Drives a windowed client through its log and one mouse click, then judges the screenshot it
 * leaves behind. The order matters: the click waits for the lobby's log line, and the picture is
 * read only after the client has exited. Settings, data and screenshot share one folder per test
 * instance.
 */
namespace Tarn.Client.Tests;

/// <summary>The real client in a window boots through the patch flow into the Lua lobby, which talks to the game server.</summary>
public sealed class LobbyTests : IDisposable
{
    private const int Width = 450, Height = 800;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tarn-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The settings file is written before the client starts, so the folder must already exist.
    /// </summary>
    public LobbyTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    [DisplayFact]
    public async Task The_client_boots_to_the_lobby_and_the_ping_button_shows_a_round_trip()
    {
        // Reached without a display only when REQUIRE_DISPLAY=1 prevents the skip; it then fails
        // with a clear reason.
        Assert.True(DisplayFactAttribute.HasDisplay, "REQUIRE_DISPLAY=1 but there is no display: run the tests under xvfb-run.");
        var file = Path.Combine(_folder, "lobby.png");
        var settings = Path.Combine(_folder, "settings.json");
        // With two dollar signs single braces are literal, so this writes a width of 450 and a
        // height of 800 as JSON.
        File.WriteAllText(settings, $$"""{ "window": { "width": {{Width}}, "height": {{Height}} } }""");
        using var client = new RunningClient("--auto-confirm", "--seconds", "12", "--screenshot", file, "--settings", settings, "--data-dir", Path.Combine(_folder, "data"));

        await client.WaitFor("[Lobby] welcome lobby");
        await Task.Delay(500);
        // The ping button "n_ping" is centred at (360, 728) of the design space.
        var (x, y) = Screenshot.ToWindow(360, 728, Width);
        await client.Click(x, y);
        await client.WaitFor("[Lobby] ping ");
        Assert.Equal(0, await client.WaitForExit());

        var shot = new Screenshot(file);
        shot.AssertPixel(20, 20, (0x1E, 0x3A, 0x66), "the lobby's header band");
        shot.AssertPixel(80, 230, (0x17, 0x2C, 0x4F), "the lobby's card");
        // Text is checked by counting pixels in a colour range, as blended glyph edges have no
        // single exact colour.
        Assert.True(shot.CountPixels(250, 30, 220, 90, (r, g, b) => r > 200 && g > 150 && b < 120) > 80,
            "the lobby's golden title left almost no pixels");
        Assert.True(shot.CountPixels(100, 390, 520, 44, (r, g, b) => g > 180 && r < 200) > 60,
            "the connection line (green text) left almost no pixels");
        Assert.DoesNotContain("[Error]", client.output.ToString());
    }
}
