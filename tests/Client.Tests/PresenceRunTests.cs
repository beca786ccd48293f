using System.Text.RegularExpressions;

namespace Tarn.Client.Tests;

/// <summary>
/// Two built clients, headless, in one world of one game server: the first runs the development servers and a bot
/// that waits for company, the second is pointed at the first one's servers and plays a round. Each sees the other's
/// player walk; the second then dies without a word, and the first sees its player go.
/// </summary>
public sealed partial class PresenceRunTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tarn-tests", Guid.NewGuid().ToString("N"));

    public PresenceRunTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public async Task Two_clients_in_one_world_see_each_others_players_walk_and_a_player_who_drops_goes()
    {
        using var host = new RunningClient("--headless", "--bot", "bot/meet", "--data-dir", Path.Combine(_folder, "host"));
        await host.WaitFor("Development server listening on ");
        var server = ServerAddress().Match(host.output.ToString()).Value;
        var settings = Path.Combine(_folder, "guest.json");
        File.WriteAllText(settings, $$"""{ "servers": { "cdn": "{{server}}cdn/", "review": "{{server}}", "gameServer": "{{server}}" } }""");

        using var guest = new RunningClient("--headless", "--bot", "--settings", settings, "--data-dir", Path.Combine(_folder, "guest"));
        await host.WaitFor("[Bot] goal watch met: ", seconds: 150);
        await guest.WaitFor(" walks", seconds: 60);
        var guestName = JoinedName().Match(host.output.ToString()).Groups[1].Value;
        Assert.Contains($"[Presence] {HereName().Match(guest.output.ToString()).Groups[1].Value} walks", guest.output.ToString());

        guest.Kill();
        Assert.Equal(ClientExitCodes.Success, await host.WaitForExit(90));
        Assert.Contains($"[Presence] {guestName} left", host.output.ToString());
        Assert.Contains($"[Bot] goal gone met: {guestName}", host.output.ToString());
    }

    [GeneratedRegex(@"http://127\.0\.0\.1:\d+/")]
    private static partial Regex ServerAddress();

    [GeneratedRegex(@"\[Presence\] (\S+) joined")]
    private static partial Regex JoinedName();

    [GeneratedRegex(@"\[Presence\] (\S+) is here")]
    private static partial Regex HereName();
}
