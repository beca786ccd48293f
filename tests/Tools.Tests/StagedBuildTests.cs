using Tarn.ContentBuilder;
using Tarn.ContentBuilder.Package;
using Tarn.DevServer;

namespace Tarn.Tools.Tests;

/// <summary>
/// A package build goes through a staging folder: one that fails changes nothing in the output, and one that
/// succeeds says what it wrote and what it reused. The content is a small folder made for each test.
/// </summary>
public sealed class StagedBuildTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tarn-staged-").FullName;

    private string content => Path.Combine(_root, "content");

    private string output => Path.Combine(_root, "out");

    public StagedBuildTests()
    {
        Write("bundle-rules.json", """{ "rules": [ { "folder": "Assets/Res", "bundle": "res" }, { "folder": "Assets/Scenes", "bundle": "scenes" } ] }""");
        Write("Assets/Lua/main.lua", "Timer = {}\n");
        Write("Assets/Res/Config/a.txt", "alpha");
        Write("Assets/Scenes/game.unity", """{"objects": [{"name": "Root"}]}""");
        Write("Resources/Scenes/boot.unity.json", """{"objects": [{"name": "Main"}]}""");
        Write("Resources/Update/box/package.json", """{ "name": "box", "components": [ { "name": "panel", "width": 10, "height": 10, "children": [] } ] }""");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    public static TheoryData<string, string, string> Faults => new()
    {
        // A built-in UI package is compiled after the bundles: a build that wrote as it went had changed cdn/ by then.
        { "Resources/Update/box/package.json", """{ "name": "box", "components": [ """, "Resources/Update/box/package.json" },
        { "Assets/Scenes/game.unity", "{\"objects\": [\n  {\"name\": \"Root\",, }\n]}", "Assets/Scenes/game.unity: line 2, column 19:" },
        { "Resources/Scenes/boot.unity.json", "{\"objects\": [\n  {\"name\": \"主\" \"x\"}\n]}", "Resources/Scenes/boot.unity.json: line 2, column 16:" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_build_that_fails_names_the_fault_and_leaves_the_output_as_it_was(string file, string broken, string named)
    {
        Build();
        var before = Snapshot();
        // A changed script changes a bundle and the version, so a build that wrote anything would show here.
        Write("Assets/Lua/main.lua", "Timer = { changed = true }\n");
        Write(file, broken);

        var error = Assert.ThrowsAny<Exception>(() => Build());

        Assert.True(ContentBuildException.IsContentFault(error), $"{error.GetType().Name} is not reported as a content fault: {error}");
        Assert.Contains(named, error.Message.Replace('\\', '/'));
        Assert.Equal(before, Snapshot());
        Assert.False(Directory.Exists(Path.Combine(output, StagedOutputFolder)), "the staging folder was left behind");
    }

    [Fact]
    public void A_build_says_which_bundles_it_wrote_and_which_it_reused()
    {
        var first = Build().Summary;
        Write("Assets/Res/Config/a.txt", "alpha, changed");
        var second = Build().Summary;
        var third = Build().Summary;

        Assert.Equal((2, 0), (first.BundlesWritten, first.BundlesReused));
        Assert.Equal((1, 1), (second.BundlesWritten, second.BundlesReused));
        Assert.Equal((0, 2, 0, 0L), (third.BundlesWritten, third.BundlesReused, third.FilesWritten, third.BundleBytesWritten));
        Assert.Contains("1 bundles written", second.ToString());
    }

    private const string StagedOutputFolder = ".staging";

    private PackageBuildResult Build() => PackageBuilder.Build(new PackageBuildOptions
    {
        ContentDirectory = content,
        OutputDirectory = output,
        SettingsFile = Path.Combine(RepositoryRoot.Find(), "build-settings.json"),
        KeyFile = Path.Combine(_root, "key.pem"),
    }, BuildLines.None);

    private void Write(string relative, string text)
    {
        var path = Path.Combine(content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private SortedDictionary<string, string> Snapshot() => new(
        Directory.GetFiles(output, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(output, f), f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))),
        StringComparer.Ordinal);
}
