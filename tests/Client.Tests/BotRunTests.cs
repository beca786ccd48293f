namespace Tarn.Client.Tests;

/// <summary>
/// The --bot runs of the built client, headless against its embedded development servers: the game's own bot plays a
/// whole round through the engine's input, and the run's exit code and last line say whether its goals were met.
/// </summary>
public sealed class BotRunTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "tarn-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public async Task The_bot_plays_a_round_headless_meets_every_goal_and_exits_with_0()
    {
        var run = await ClientProcess.Run(null, "--headless", "--bot", "--data-dir", _dataDir);

        Assert.True(run.ExitCode == ClientExitCodes.Success, $"the bot run exited with {run.ExitCode}:\n{run.Output}");
        foreach (var goal in new[] { "enter met", "walk met", "coins met: 6 of 6", "attack met", "look met", "camera met", "scores met" })
            Assert.Contains($"[Bot] goal {goal}", run.Output);
        Assert.Contains("[Bot] every goal was met; the run ends.", run.Output);
        Assert.DoesNotContain("[Error]", run.Output);
    }

    [Fact]
    public async Task A_bot_module_the_game_does_not_have_ends_the_run_with_4_and_says_why_last()
    {
        var run = await ClientProcess.Run(null, "--headless", "--bot", "bot/nothing", "--data-dir", _dataDir);

        Assert.Equal(ClientExitCodes.BotFailed, run.ExitCode);
        Assert.StartsWith("The bot bot/nothing could not start: ", run.Output.TrimEnd().Split('\n')[^1]);
    }

    [Fact]
    public async Task A_run_that_ends_before_the_bot_is_done_names_the_goals_left()
    {
        var run = await ClientProcess.Run(null, "--headless", "--bot", "--seconds", "8", "--data-dir", _dataDir);

        Assert.Equal(ClientExitCodes.BotFailed, run.ExitCode);
        Assert.Matches(@"^The run ended after 8 seconds before the bot bot/play was done; (it had not started|goals not met: .*scores)\.$", run.Output.TrimEnd().Split('\n')[^1]);
    }
}
