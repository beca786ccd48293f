using System.Text.Json;
using Tarn.Assets;
using Tarn.ContentBuilder.Package;
using Tarn.DevServer;

namespace Tarn.Client.Tests;

/// <summary>
/// Every failure an unattended run can meet, each in a client process of its own whose settings name a development
/// server of the test, which serves changed content and arms faults: the log names the cause, and the exit code and
/// the last line say how the run ended and which box the player was shown. The content is
/// signed with the development key, which the client's built-in resources trust. The runs go side by side.
/// </summary>
public sealed class FailureRunTests : IDisposable
{
    private const string DownloadBox = "更新资源下载失败，请稍后重试 : ";
    private const string GaveUp = "--auto-confirm gave up after 5 presses; the update window still shows: ";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "tarn-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    /// <summary>One failure: the content served, a fault on every bundle file, and what the run must show for it.</summary>
    private sealed record Failure(string Name, Func<Cdn> Content, CdnFault? Fault, int ExitCode, string LastLine, string Log, bool BlockDataFolder = false);

    [Fact]
    public async Task Each_failure_is_logged_with_its_cause_shown_in_a_box_and_ends_the_run_with_its_code_and_reason_last()
    {
        // Every client builds the development content into out/ as it starts, signed with the development key: make
        // both once here, so the clients that start side by side find them in place.
        Assert.NotNull(DevelopmentContent.Build());
        var plain = new Lazy<Cdn>(() => Build("plain", null));
        Failure[] failures =
        [
            new("status code", () => plain.Value, new CdnFault { Status = 500 }, ClientExitCodes.GaveUp, GaveUp + DownloadBox, "HTTP 500"),
            new("hash mismatch", () => plain.Value, new CdnFault { CorruptByteAt = 10 }, ClientExitCodes.GaveUp, GaveUp + DownloadBox, "does not match its SHA-256 hash"),
            new("dropped connection", () => plain.Value, new CdnFault { DropAfter = 20 }, ClientExitCodes.GaveUp, GaveUp + DownloadBox, "[ResourceDownloader] Failed to download "),
            new("too little disk space", () => Resized(plain.Value, "huge", 1L << 50), null, ClientExitCodes.GaveUp, GaveUp + DownloadBox, "Not enough free disk space"),
            new("a size that overflows", () => Resized(plain.Value, "overflow", 1L << 62), null, ClientExitCodes.GaveUp, GaveUp + DownloadBox, "size overflows"),
            new("unwritable data folder", () => plain.Value, null, ClientExitCodes.GaveUp, GaveUp + "初始化失败", "The data folder cannot be written: ", BlockDataFolder: true),
            new("game scene cannot be built", () => Build("broken-scene", c => Write(c, "Assets/Scenes/game.unity", """{"objects": [{"name": "GameRoot", "components": [{"type": "Game.Missing"}]}]}""")),
                null, ClientExitCodes.Failed, "The game could not go on: 游戏场景加载失败", "The game scene Assets/Scenes/game.unity did not load: "),
            new("boot script fails", () => Build("failing-boot", c => Write(c, "Assets/Lua/main.lua", "error('no lobby today')")),
                null, ClientExitCodes.Failed, "The game could not go on: 游戏脚本启动失败", "[LuaTimeBehaviour] The boot module 'main' failed: "),
            new("update script fails", () => Build("failing-update", c => Write(c, "Assets/Lua/main.lua", "Timer = { LuaGCInterval = 1000, ResGCInterval = 30000, update = function() error('lost frame') end }")),
                null, ClientExitCodes.Failed, "The game could not go on: 游戏脚本运行出错", "[LuaTimeBehaviour] Timer.update of 'main' failed: "),
        ];

        var runs = failures.Select(f => (Failure: f, Run: Task.Run(() => RunAgainst(f)))).ToList();
        await Task.WhenAll(runs.Select(r => r.Run));

        var wrong = new List<string>();
        foreach (var (failure, run) in runs)
        {
            var result = await run;
            var lines = result.Output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            string last = lines.Length > 0 ? lines[^1] : string.Empty;
            if (result.ExitCode != failure.ExitCode) wrong.Add($"{failure.Name}: exit code {result.ExitCode}, not {failure.ExitCode}");
            if (!last.StartsWith(failure.LastLine, StringComparison.Ordinal)) wrong.Add($"{failure.Name}: the last line is \"{last}\"");
            if (!result.Output.Contains(failure.Log, StringComparison.Ordinal)) wrong.Add($"{failure.Name}: the log never says \"{failure.Log}\"");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    private async Task<ClientProcess.Result> RunAgainst(Failure failure)
    {
        var cdn = failure.Content();
        var state = new CdnServerState(cdn.Root);
        if (failure.Fault is { } fault)
            foreach (var file in Directory.GetFiles(cdn.Root, "*.bundle", SearchOption.AllDirectories)) state.Arm(Path.GetFileName(file), fault);
        await using var server = await DevServer.DevServer.StartAsync(new DevServerOptions { Port = 0, Cdn = state });
        var folder = Path.Combine(_root, "run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var settings = Path.Combine(folder, "settings.json");
        File.WriteAllText(settings, $$"""{ "servers": { "cdn": "{{new Uri(server.BaseUri, "cdn/")}}", "gameServer": "{{server.BaseUri}}" } }""");
        var data = Path.Combine(folder, "data");
        if (failure.BlockDataFolder)
        {
            // A file where the data folder should be: no one, root included, can write under it.
            File.WriteAllText(data, "");
            data = Path.Combine(data, "inside");
        }
        return await ClientProcess.Run(null, "--headless", "--auto-confirm", "--seconds", "60", "--settings", settings, "--data-dir", data);
    }

    /// <summary>A CDN folder and its manifest, built from the repository's content with a change, at the client's resource version.</summary>
    private sealed record Cdn(string Root, PackageManifest Manifest, IReadOnlySet<string> BuildinFiles);

    private Cdn Build(string name, Action<string>? change)
    {
        var content = Path.Combine(_root, "content-" + name);
        var repositoryContent = Path.Combine(RepositoryRoot.Find(), "content");
        foreach (var file in Directory.GetFiles(repositoryContent, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(content, Path.GetRelativePath(repositoryContent, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        change?.Invoke(content);
        var output = Path.Combine(_root, "out-" + name);
        var result = PackageBuilder.Build(new PackageBuildOptions
        {
            ContentDirectory = content,
            OutputDirectory = output,
            ResVer = 11,
            SettingsFile = Path.Combine(RepositoryRoot.Find(), "build-settings.json"),
            KeyFile = SigningKey.DefaultPath,
        }, _ => { });
        using var list = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(result.ResourcesDirectory, PackageBuilder.BuildinFileManifestResource)));
        var buildin = list.RootElement.GetProperty("BuildinFiles").EnumerateArray().Select(e => e.GetString()!).ToHashSet();
        return new Cdn(Path.Combine(output, "cdn"), result.Manifest, buildin);
    }

    /// <summary>
    /// A copy of the CDN folder under a new version whose manifest, signed again, says that every file the client
    /// downloads has that size: more than any disk holds, or, added up, more than a file length can count.
    /// </summary>
    private Cdn Resized(Cdn source, string name, long size)
    {
        var root = Path.Combine(_root, "cdn-" + name);
        var folder = Path.Combine(root, "win", "11");
        Directory.CreateDirectory(folder);
        foreach (var file in Directory.GetFiles(Path.Combine(source.Root, "win", "11"), "*.bundle")) File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        var manifest = source.Manifest;
        var bundles = manifest.Bundles.Select(b => source.BuildinFiles.Contains(b.FileName) ? b : b with { Size = size }).ToList();
        var resized = new PackageManifest(manifest.PackageName, manifest.PackageVersion + "-" + name, manifest.Sequence, manifest.BuildTime, bundles, manifest.Assets);
        var bytes = ManifestCodec.Write(resized);
        var key = SigningKey.LoadOrCreate(SigningKey.DefaultPath, _ => { });
        File.WriteAllBytes(Path.Combine(folder, PackageManifest.FileNameOf(resized.PackageName, resized.PackageVersion)), bytes);
        File.WriteAllBytes(Path.Combine(folder, PackageManifest.SignatureFileNameOf(resized.PackageName, resized.PackageVersion)), key.Sign(bytes));
        File.WriteAllText(Path.Combine(folder, PackageManifest.VersionFileNameOf(resized.PackageName)), resized.PackageVersion);
        return source with { Root = root, Manifest = resized };
    }

    private static void Write(string content, string relativePath, string text) => File.WriteAllText(Path.Combine(content, relativePath), text);
}
