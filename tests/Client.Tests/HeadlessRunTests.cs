/*
 * Checks the client's command line from outside, by exit code, output and log file. One test lets
 * a valid run finish; the other passes bad flags and expects an early refusal.
 */
namespace Tarn.Client.Tests;

/// <summary>The client started as its own process, headless, the way automation runs it.</summary>
public class HeadlessRunTests
{
    [Fact]
    public async Task A_headless_run_of_120_frames_boots_the_patch_flow_and_exits_cleanly()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "tarn-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var run = await RunClient("--headless", "--frames", "120", "--data-dir", dataDir);

            Assert.True(run.ExitCode == 0, $"the client exited with {run.ExitCode}: {run.Errors}");
            var lines = run.Output.Split('\n', StringSplitOptions.TrimEntries);
            // Compares whole lines, which works because TrimEntries has removed any carriage
            // return. The log check below is a plain substring search.
            Assert.Contains("资源系统运行模式：2", lines);
            Assert.Contains("开启补丁更新流程...", lines);
            Assert.Contains("开启补丁更新流程...", File.ReadAllText(Path.Combine(dataDir, "Player.log")));
        }
        finally
        {
            // The folder is missing if the client failed before creating it, and Delete would then
            // throw and hide the real failure.
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        }
    }

    [Theory]
    [InlineData("--frames", "many")]
    [InlineData("--frames", "-1")]
    [InlineData("--seconds", "-2")]
    [InlineData("--no-such-flag", "1")]
    public async Task Bad_flags_are_refused_before_anything_runs(string flag, string value)
    {
        var run = await RunClient("--headless", flag, value);

        Assert.NotEqual(0, run.ExitCode);
        Assert.DoesNotContain("开启补丁更新流程...", run.Output);
        // The error must name the offending flag, so a failure for some other reason does not
        // pass.
        Assert.Contains(flag, run.Errors);
    }

    private static Task<ClientProcess.Result> RunClient(params string[] args) => ClientProcess.Run(null, args);
}
