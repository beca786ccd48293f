/*
 * Publishes the client and its content into a temporary folder, serves the content and a platform
 * document from two static servers, and runs the published Tarn.Client.dll against them.
 * Publishing must come first, since it produces both the program and the cdn folder that is
 * served. The servers' addresses reach the client only through the settings file, so that is
 * written once both are up.
 */
using System.Diagnostics;
using Tarn.DevServer;

namespace Tarn.Client.Tests;

/// <summary>
/// A client as it is deployed: the folder "dotnet publish" makes, pointed by its settings at two plain static
/// servers, one serving the CDN folder of the same build and one the platform settings document.
/// </summary>
public sealed class PublishedClientTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tarn-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Runs after the test method has returned and its using declarations have disposed both
        // servers, so the folders they serve are removed last.
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public async Task A_published_client_updates_from_static_servers_named_in_its_settings()
    {
        string client = Path.Combine(_root, "client"), content = Path.Combine(_root, "content");
        await Publish(client, content);
        // The server's root is the platform folder, so the folders below it become the URL path:
        // /file/json/h5-001/001/gm-default/a.json.
        var platform = Path.Combine(_root, "platform", "file", "json", "h5-001", "001", "gm-default");
        Directory.CreateDirectory(platform);
        File.WriteAllText(Path.Combine(platform, "a.json"), """{"resourceVer": "11"}""");
        using var cdn = PythonStaticServer.Start(Path.Combine(content, "cdn"));
        using var game = PythonStaticServer.Start(Path.Combine(_root, "platform"));
        var settings = Path.Combine(_root, "settings.json");
        File.WriteAllText(settings, $$"""{ "servers": { "cdn": "{{cdn.baseUrl}}", "gameServer": "{{game.baseUrl}}" } }""");

        var run = await ClientProcess.RunAt(Path.Combine(client, "Tarn.Client.dll"), null,
            "--headless", "--auto-confirm", "--seconds", "60", "--data-dir", Path.Combine(_root, "data"), "--settings", settings);

        Assert.True(run.ExitCode == 0, $"the client exited with {run.ExitCode}: {run.Errors}\n{run.Output}");
        Assert.Contains($"CDN base {cdn.baseUrl} from servers.cdn of the settings", run.Output);
        // The absence of these two messages shows that the run used neither an embedded
        // development server nor live script reloading.
        Assert.DoesNotContain("Development server", run.Output);
        Assert.DoesNotContain("[LuaLiveReload]", run.Output);
        // The data folder is new, so the flow must pass through the download state; a run with
        // nothing to fetch would skip it.
        Assert.Contains("Game.FsmDownloadFiles --> Game.FsmDownloadOver", run.Output);
        Assert.Contains("[GameScene] The game scene is loaded.", run.Output);
    }

    private static async Task Publish(string client, string content)
    {
        // The dotnet command line sets DOTNET_HOST_PATH for processes it starts, so the publish
        // uses the same host as the test run; otherwise dotnet is looked up on the PATH.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in new[] { "publish", Path.Combine(RepositoryRoot.Find(), "src", "Client"), "-c", "Release", "-o", client, $"-p:ContentOut={content}", "--nologo", "-v", "quiet" })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Both reads start before the wait: a child that fills a redirected pipe nobody reads
        // blocks, and would never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // WaitAsync throws a TimeoutException after five minutes, so a stuck publish fails the
        // test instead of hanging it.
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(5));
        Assert.True(process.ExitCode == 0, $"dotnet publish failed: {await errors}\n{await output}");
    }
}
