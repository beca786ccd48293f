namespace Tarn.Client.Tests;

/// <summary>The client started as its own process, headless, the way automation runs it.</summary>
public class HeadlessRunTests
{
    [Fact]
    public async Task A_headless_run_of_120_frames_boots_the_patch_flow_and_names_where_it_stopped_short_of_the_game_last()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "tarn-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var run = await RunClient("--headless", "--frames", "120", "--data-dir", dataDir);

            Assert.True(run.ExitCode == ClientExitCodes.Failed, $"the client exited with {run.ExitCode}: {run.Errors}");
            var lines = run.Output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            Assert.Matches(@"^The run ended after 120 frames before the game scene, in the patch state Game\.Fsm\w+", lines[^1]);
            Assert.Contains("资源系统运行模式：2", lines);
            Assert.Contains("开启补丁更新流程...", lines);
            Assert.Contains("开启补丁更新流程...", File.ReadAllText(Path.Combine(dataDir, "Player.log")));
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        }
    }

    [Theory]
    [InlineData("--frames", "many")]
    [InlineData("--frames", "-1")]
    [InlineData("--frames", "99999999999")]
    [InlineData("--frames", "1.5")]
    [InlineData("--seconds", "-2")]
    [InlineData("--seconds", "abc")]
    [InlineData("--seconds", "1e999")]
    [InlineData("--no-such-flag", "1")]
    [InlineData("--headless", "--data-dir")]
    public async Task Bad_flags_are_a_usage_error_before_anything_runs(string flag, string value)
    {
        var run = await RunClient("--headless", flag, value);

        Assert.Equal(ClientExitCodes.Usage, run.ExitCode);
        Assert.DoesNotContain("开启补丁更新流程...", run.Output);
        Assert.Contains(value == "--data-dir" ? value : flag, run.Errors);
        Assert.Contains("Usage: ", run.Errors);
        Assert.DoesNotContain("Exception", run.Errors);
    }

    // SIGINT is sent twice: the second Ctrl+C of an impatient user must not abort the runtime mid-teardown.
    [Theory]
    [InlineData(15, "SIGTERM", 1)]
    [InlineData(2, "SIGINT", 2)]
    public async Task A_quit_signal_ends_the_frame_loop_flushes_the_log_and_names_the_signal_last(int signal, string name, int times)
    {
        if (!OperatingSystem.IsLinux()) return;
        string dataDir = Path.Combine(Path.GetTempPath(), "tarn-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // Without --auto-confirm the flow waits at the download confirmation and the run never ends by itself.
            using var client = new RunningClient("--headless", "--data-dir", dataDir);
            await client.WaitFor("Found total");
            for (int i = 0; i < times; i++) client.Signal(signal);

            // A headless run stopped before the game scene has not done its job, whatever stopped it.
            Assert.Equal(ClientExitCodes.Failed, await client.WaitForExit(seconds: 20));
            string expected = $"{name} received: the frame loop has ended and the client quits.";
            Assert.Contains(expected, client.output.ToString());
            Assert.StartsWith($"The run ended on {name} before the game scene, in the patch state Game.FsmCreateDownloader; the update window shows: 发现更新资源",
                client.output.ToString().TrimEnd().Split('\n')[^1]);
            Assert.Contains(expected, File.ReadAllText(Path.Combine(dataDir, "Player.log")));
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        }
    }

    private static Task<ClientProcess.Result> RunClient(params string[] args) => ClientProcess.Run(null, args);
}
