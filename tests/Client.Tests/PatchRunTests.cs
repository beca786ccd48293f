/*
 * Runs the client to its end and reads the patch flow from its output lines. One test runs it
 * twice on one data folder, to show that the second run finds the first one's downloads; the other
 * points it at an address that refuses connections, to show how automatic confirmation ends.
 */
namespace Tarn.Client.Tests;

/// <summary>The client run headless through the whole patch flow against its embedded development server.</summary>
public class PatchRunTests
{
    [Fact]
    public async Task A_first_run_confirms_the_download_and_a_second_run_with_the_same_data_asks_nothing()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "tarn-tests", Guid.NewGuid().ToString("N"));
        string[] args = ["--headless", "--auto-confirm", "--seconds", "60", "--data-dir", dataDir];
        try
        {
            var first = Lines(await ClientProcess.Run(null, args));
            // Compares the whole sequence, so a missing, extra or reordered state change fails the
            // test.
            Assert.Equal(PatchTransitions.ConfirmedFirstStart, first.Where(l => l.Contains(" --> ")));
            Assert.Single(first, l => l.StartsWith("[AutoConfirm] ", StringComparison.Ordinal));
            Assert.Contains("[GameScene] The game scene is loaded.", first);
            Assert.Contains(first, l => l.StartsWith("[LuaLiveReload] Watching ", StringComparison.Ordinal));

            // The same arguments name the same data folder, which is why it may be deleted only
            // after this run.
            var second = Lines(await ClientProcess.Run(null, args));
            Assert.DoesNotContain(second, l => l.StartsWith("[AutoConfirm] ", StringComparison.Ordinal));
            Assert.Contains("Not found any download files !", second);
            // With nothing to fetch, the flow steps straight from creating the downloader to the
            // finished state, with no download state between.
            Assert.Contains("Game.FsmCreateDownloader --> Game.FsmDownloadOver", second);
            Assert.Contains("[GameScene] The game scene is loaded.", second);
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public async Task Auto_confirm_backs_off_gives_up_and_exits_non_zero_with_the_reason_last()
    {
        string root = Path.Combine(Path.GetTempPath(), "tarn-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        // Nothing listens on port 9 of loopback: every request of the flow is refused at once.
        var settings = Path.Combine(root, "settings.json");
        File.WriteAllText(settings, """{ "servers": { "cdn": "http://127.0.0.1:9/", "gameServer": "http://127.0.0.1:9" } }""");
        try
        {
            var run = await ClientProcess.Run(null, "--headless", "--auto-confirm", "--seconds", "60", "--data-dir", Path.Combine(root, "data"), "--settings", settings);

            var lines = run.Output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            // The run also has a 60 s limit, so this code tells giving up apart from other ways to
            // end.
            Assert.Equal(ClientExitCodes.GaveUp, run.ExitCode);
            // One line per press: the count has to agree with the "5 presses" of the closing line.
            Assert.Equal(5, lines.Count(l => l.StartsWith("[AutoConfirm] 获取平台信息失败", StringComparison.Ordinal)));
            Assert.StartsWith("--auto-confirm gave up after 5 presses", lines[^1]);
            Assert.Contains("获取平台信息失败，请检查网络", lines[^1]);
            // A client that talks to the servers of its settings never reads the content folder's scripts.
            Assert.DoesNotContain("[LuaLiveReload]", run.Output);
        }
        finally
        {
            // Needs no existence check, because the test created this folder itself before the try
            // block.
            Directory.Delete(root, recursive: true);
        }
    }

    private static string[] Lines(ClientProcess.Result run)
    {
        // Checked before any line is examined, so a failed run reports its code and both streams
        // instead of a missing line.
        Assert.True(run.ExitCode == 0, $"the client exited with {run.ExitCode}: {run.Errors}\n{run.Output}");
        return run.Output.Split('\n', StringSplitOptions.TrimEntries);
    }
}
