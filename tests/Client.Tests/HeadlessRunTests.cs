using System.Diagnostics;
using System.Text;

namespace Tarn.Client.Tests;

/// <summary>The client started as its own process, headless, the way automation runs it.</summary>
public class HeadlessRunTests
{
    private sealed record Run(int ExitCode, string Output, string Errors);

    [Fact]
    public async Task A_headless_run_of_120_frames_boots_the_patch_flow_and_exits_cleanly()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "tarn-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var run = await RunClient("--headless", "--frames", "120", "--data-dir", dataDir);

            Assert.True(run.ExitCode == 0, $"the client exited with {run.ExitCode}: {run.Errors}");
            var lines = run.Output.Split('\n', StringSplitOptions.TrimEntries);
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
    [InlineData("--seconds", "-2")]
    [InlineData("--no-such-flag", "1")]
    public async Task Bad_flags_are_refused_before_anything_runs(string flag, string value)
    {
        var run = await RunClient("--headless", flag, value);

        Assert.NotEqual(0, run.ExitCode);
        Assert.DoesNotContain("开启补丁更新流程...", run.Output);
        Assert.Contains(flag, run.Errors);
    }

    private static async Task<Run> RunClient(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tarn.Client.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The headless client did not exit within 60 seconds.");
        }
        return new Run(process.ExitCode, await output, await errors);
    }
}
