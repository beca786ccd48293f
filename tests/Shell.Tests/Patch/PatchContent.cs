using System.Text.Json;
using Tarn.ContentBuilder.Package;

namespace Tarn.Shell.Tests.Patch;

/// <summary>
/// Content built once per test run for the patch flow, at resource version 11 (the desktop SDK's application
/// version, so the resource server URL ends in /win/11), signed with a key of the test run; the next version is
/// built at 12.
/// </summary>
public sealed class PatchContent
{
    public const int ResVer = 11;

    /// <summary>The line the next version's boot module logs first, which no other version logs.</summary>
    public const string NextVersionLine = "[HotUpdate] The boot module of version 12 runs.";

    private static readonly string s_root = Path.Combine(Path.GetTempPath(), "tarn-patch-tests", Guid.NewGuid().ToString("N"));
    private static readonly Lazy<PatchContent> s_demo = new(() => Build(RepositoryContent, "demo"));
    private static readonly Lazy<PatchContent> s_changed = new(() => Build(ChangedCopy(), "changed"));
    private static readonly Lazy<PatchContent> s_emptyLua = new(() => Build(CopyWithLua(_ => { }), "empty-lua"));
    private static readonly Lazy<PatchContent> s_noLua = new(() => Build(CopyWithLua(null), "no-lua"));
    private static readonly Lazy<PatchContent> s_damagedLua = new(() => Build(CopyWithDamagedPack(), "damaged-lua"));
    private static readonly Lazy<PatchContent> s_brokenScene = new(() => Build(CopyWithBrokenScene(), "broken-scene"));
    private static readonly Lazy<PatchContent> s_nextVersion = new(() => Build(NextVersionCopy(), "next-version", ResVer + 1));

    private PatchContent(PackageBuildResult result, string outDirectory, int resVer)
    {
        this.result = result;
        this.resVer = resVer;
        this.outDirectory = outDirectory;
        using var list = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(result.ResourcesDirectory, PackageBuilder.BuildinFileManifestResource)));
        buildinFiles = list.RootElement.GetProperty("BuildinFiles").EnumerateArray().Select(e => e.GetString()!).ToHashSet();
    }

    /// <summary>The repository's demo content.</summary>
    public static PatchContent Demo => s_demo.Value;

    /// <summary>The demo content with one changed image: a newer version whose manifest is not built in.</summary>
    public static PatchContent Changed => s_changed.Value;

    /// <summary>The demo content with an empty Lua folder: a pack of 0 scripts.</summary>
    public static PatchContent EmptyLua => s_emptyLua.Value;

    /// <summary>The demo content without a Lua folder: the package has no Lua pack.</summary>
    public static PatchContent NoLua => s_noLua.Value;

    /// <summary>The demo content whose Lua pack claims more scripts than it holds.</summary>
    public static PatchContent DamagedLua => s_damagedLua.Value;

    /// <summary>The demo content whose game scene names a component type that does not exist.</summary>
    public static PatchContent BrokenScene => s_brokenScene.Value;

    /// <summary>
    /// The demo content one version on: its boot module logs <see cref="NextVersionLine"/> first and one image of
    /// the "images" bundle is another picture; built at resource version 12.
    /// </summary>
    public static PatchContent NextVersion => s_nextVersion.Value;

    public static string RepositoryContent => Path.Combine(Tarn.DevServer.RepositoryRoot.Find(), "content");

    public PackageBuildResult result { get; }

    public string outDirectory { get; }

    public int resVer { get; }

    public string cdnRoot => Path.Combine(outDirectory, "cdn");

    public IReadOnlySet<string> buildinFiles { get; }

    /// <summary>The package files that are not built in: what a first start downloads.</summary>
    public IReadOnlyList<string> DownloadedFiles() =>
        result.Manifest.Bundles.Select(b => b.FileName).Where(f => !buildinFiles.Contains(f)).Order(StringComparer.Ordinal).ToList();

    private static PatchContent Build(string content, string name, int resVer = ResVer)
    {
        var output = Path.Combine(s_root, "out-" + name);
        var result = PackageBuilder.Build(new PackageBuildOptions
        {
            ContentDirectory = content,
            OutputDirectory = output,
            ResVer = resVer,
            SettingsFile = Path.Combine(Tarn.DevServer.RepositoryRoot.Find(), "build-settings.json"),
            KeyFile = Path.Combine(s_root, "signing-key.pem"),
        }, _ => { });
        return new PatchContent(result, output, resVer);
    }

    private static string NextVersionCopy()
    {
        var copy = Copy("next-version");
        var main = Path.Combine(copy, "Assets", "Lua", "main.lua");
        File.WriteAllText(main, $"CS.Tarn.Engine.Debug.Log(\"{NextVersionLine}\")\n" + File.ReadAllText(main));
        var images = Path.Combine(copy, "Assets", "Res", "Images");
        File.Copy(Path.Combine(images, "dot.png"), Path.Combine(images, "tile.png"), overwrite: true);
        return copy;
    }

    private static string ChangedCopy()
    {
        var copy = Copy("changed");
        File.WriteAllText(Path.Combine(copy, "Assets", "Res", "Prefabs", "Marker.prefab"), """{"objects": [{"name": "Marker", "children": [{"name": "Changed"}]}]}""");
        return copy;
    }

    private static string CopyWithLua(Action<string>? fill, string? name = null)
    {
        var copy = Copy(name ?? (fill is null ? "no-lua" : "empty-lua"));
        var lua = Path.Combine(copy, "Assets", "Lua");
        Directory.Delete(lua, recursive: true);
        if (fill is null) return copy;
        Directory.CreateDirectory(lua);
        fill(lua);
        return copy;
    }

    /// <summary>A pack of one script that says it has three, stored in place of the packed scripts.</summary>
    private static string CopyWithDamagedPack()
    {
        var copy = CopyWithLua(null, "damaged-lua");
        var settings = Path.Combine(Tarn.DevServer.RepositoryRoot.Find(), "build-settings.json");
        var table = Tarn.ContentBuilder.Lua.LuaPackBuilder.ReadEncodingTable(settings);
        var pack = Game.LuaPackCodec.Write([new KeyValuePair<string, byte[]>("Main", "return 1"u8.ToArray())], table);
        pack[0] = (byte)table[3];
        File.WriteAllBytes(Path.Combine(copy, "Assets", "Res", "Data", "data.bytes"), pack);
        return copy;
    }

    private static string CopyWithBrokenScene()
    {
        var copy = Copy("broken-scene");
        File.WriteAllText(Path.Combine(copy, "Assets", "Scenes", "game.unity"), """{"objects": [{"name": "GameRoot", "components": [{"type": "Game.Missing"}]}]}""");
        return copy;
    }

    private static string Copy(string name)
    {
        var target = Path.Combine(s_root, "content-" + name);
        foreach (var file in Directory.GetFiles(RepositoryContent, "*", SearchOption.AllDirectories))
        {
            var destination = Path.Combine(target, Path.GetRelativePath(RepositoryContent, file));
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Copy(file, destination);
        }
        return target;
    }
}
