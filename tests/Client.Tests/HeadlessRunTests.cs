/*
 * Starts the built client as a separate process and judges it from outside, by its exit code, its
 * output and the Player.log in its data folder. Runs that end by themselves go through RunClient,
 * which hands back the finished result. The signal test needs a client that is still running, so
 * it holds a RunningClient, waits for a sign of readiness, sends the signal and then waits for the
 * exit. A test that names a data folder uses a fresh one and deletes it in its finally block.
 */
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
            // Empty entries are dropped, so lines[^1] is the last line with text even though the
            // output ends in a line break.
            var lines = run.Output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            // The pattern fixes the frame count and the state's prefix but leaves the state name
            // open, so the test does not depend on how far 120 frames get.
            Assert.Matches(@"^The run ended after 120 frames before the game scene, in the patch state Game\.Fsm\w+", lines[^1]);
            Assert.Contains("资源系统运行模式：2", lines);
            Assert.Contains("开启补丁更新流程...", lines);
            Assert.Contains("开启补丁更新流程...", File.ReadAllText(Path.Combine(dataDir, "Player.log")));
        }
        finally
        {
            // A client that fails early may not have created the folder; deleting it unchecked
            // would throw and hide the real failure.
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>
    /// Each row gives the two arguments that follow --headless. 99999999999 is above the int
    /// maximum of 2147483647, and 1e999 is above the largest double, about 1.8e308. The last row
    /// repeats --headless and leaves --data-dir at the end without its value.
    /// </summary>
    [Theory]
    [InlineData("--frames", "many")]
    [InlineData("--frames", "-1")]
    [InlineData("--frames", "99999999999")]
    [InlineData("--frames", "1.5")]
    [InlineData("--seconds", "-2")]
    [InlineData("--seconds", "abc")]
    [InlineData("--seconds", "1e999")]
    [InlineData("--no-such-flag", "1")]
    [InlineData("--bot", "../main")]
    [InlineData("--headless", "--data-dir")]
    public async Task Bad_flags_are_a_usage_error_before_anything_runs(string flag, string value)
    {
        var run = await RunClient("--headless", flag, value);

        Assert.Equal(ClientExitCodes.Usage, run.ExitCode);
        Assert.DoesNotContain("开启补丁更新流程...", run.Output);
        // The message must name the argument at fault: the first of the pair, such as --bot for
        // "../main", except in the last row, where it is the second.
        Assert.Contains(value == "--data-dir" ? value : flag, run.Errors);
        Assert.Contains("Usage: ", run.Errors);
        Assert.DoesNotContain("Exception", run.Errors);
    }

    /// <summary>
    /// The columns are the signal number, its name as the client prints it, how often it is sent,
    /// and an extra argument, where null leaves the client in its normal patch flow.
    /// </summary>
    public static TheoryData<int, string, int, string?> QuitSignals => new()
    {
        // Without --auto-confirm the flow waits at the download confirmation and the run never ends by itself.
        { 15, "SIGTERM", 1, null },
        // Twice: the second Ctrl+C of an impatient user must not abort the runtime mid-teardown.
        { 2, "SIGINT", 2, null },
        { 15, "SIGTERM", 1, "--test-scene" },
    };

    // A signal asks for the end, so even a headless run short of the game scene has done what it was asked.
    [Theory]
    [MemberData(nameof(QuitSignals))]
    public async Task A_quit_signal_ends_the_frame_loop_flushes_the_log_and_succeeds_naming_the_signal_last(int signal, string name, int times, string? scene)
    {
        if (!OperatingSystem.IsLinux()) return;
        string dataDir = Path.Combine(Path.GetTempPath(), "tarn-tests", Guid.NewGuid().ToString("N"));
        string log = Path.Combine(dataDir, "Player.log");
        try
        {
            using var client = new RunningClient(["--headless", "--data-dir", dataDir, .. scene is null ? Array.Empty<string>() : [scene]]);
            // The client's own scenes log nothing while they run; the log file opens once the signals are the client's.
            if (scene is null) await client.WaitFor("Found total");
            else await WaitForFile(log);
            for (int i = 0; i < times; i++) client.Signal(signal);

            // WaitForExit also reads the remaining output, so the text must be taken from
            // client.output after it, or the closing lines could be missing.
            Assert.Equal(ClientExitCodes.Success, await client.WaitForExit(seconds: 20));
            string output = client.output.ToString();
            string expected = $"{name} received: the frame loop has ended and the client quits.";
            Assert.Contains(expected, output);
            string last = output.TrimEnd().Split('\n')[^1];
            if (scene is null)
                Assert.StartsWith($"The run quit on {name}, as asked, before the game scene, in the patch state Game.FsmCreateDownloader; the update window shows: 发现更新资源", last);
            else
                Assert.Equal($"The run quit on {name}, as asked.", last);
            // Read once the process is gone, so whatever is found here was written out before the
            // exit. The log must end with the same closing line as the output, behind a [Client]
            // prefix.
            string written = File.ReadAllText(log);
            Assert.Contains(expected, written);
            Assert.EndsWith("[Client] " + last, written.TrimEnd());
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        }
    }

    private static async Task WaitForFile(string path)
    {
        // 400 polls of 50 ms make the 20 s of the message; the assertion looks once more, so a
        // file that appears during the last delay still counts.
        for (int i = 0; i < 400 && !File.Exists(path); i++) await Task.Delay(50);
        Assert.True(File.Exists(path), $"{path} did not appear within 20 s");
    }

    private static Task<ClientProcess.Result> RunClient(params string[] args) => ClientProcess.Run(null, args);
}
