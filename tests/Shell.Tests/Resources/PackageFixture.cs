using Game;
using StbImageWriteSharp;
using Tarn.Assets;
using Tarn.ContentBuilder.Package;
using Tarn.Engine;
using Tarn.UI;

namespace Tarn.Shell.Tests.Resources;

/// <summary>
/// A small content folder built into a real package "Game" (everything built in), initialised in offline mode on a
/// headless host with ResMgr in the scene and the package in use: a UI package "demo" with one image, two loose
/// images, and an object template, and whatever else a test writes into the content folder. Given a content folder,
/// that folder is built instead, and its built-in bundles are what the package holds.
/// </summary>
public sealed class PackageFixture : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tarn-resmgr", Guid.NewGuid().ToString("N"));

    public PackageFixture(IInputSource? input = null, Action<string>? writeContent = null, string? contentDirectory = null)
    {
        var content = contentDirectory ?? Path.Combine(_root, "content");
        if (contentDirectory is null)
        {
            WriteContent(content);
            writeContent?.Invoke(content);
        }
        var built = PackageBuilder.Build(new PackageBuildOptions
        {
            ContentDirectory = content,
            OutputDirectory = Path.Combine(_root, "out"),
            SettingsFile = Path.Combine(Tarn.DevServer.RepositoryRoot.Find(), "build-settings.json"),
            KeyFile = Path.Combine(_root, "key.pem"),
        }, _ => { });
        shell = new ShellHost(configure: o => o with { input = input });
        UiPackage.RemoveAllPackages();
        FguiPackageTools.packages.Clear();
        FguiPackageTools.loading.Clear();
        AssetSystem.Destroy();
        AssetSystem.Initialize();
        var package = AssetSystem.CreatePackage(GameConst.GamePackage);
        AssetSystem.SetDefaultPackage(package);
        var init = package.InitializeAsync(new OfflinePlayModeParameters
        {
            BuildinRootDirectory = built.BuildinDirectory,
            ManifestPublicKey = ManifestSignature.ParsePublicKey(File.ReadAllText(Path.Combine(built.ResourcesDirectory, AssetSystem.PublicKeyResourceName + ".txt"))),
        });
        Assert.True(host.RunUntil(() => init.IsDone, 10), "the package did not initialise");
        Assert.Equal(OperationStatus.Succeed, init.Status);
        UpdateManager.Instance.UseAssetSystem = true;
        new GameObject("GameHttpManager").AddComponent<GameHttpManager>();
        resMgr = new GameObject("ResMgr").AddComponent<ResMgr>();
    }

    public ShellHost shell { get; }

    public EngineHost host => shell.host;

    public ResMgr resMgr { get; }

    public bool RunUntil(Func<bool> condition, double seconds = 5) => host.RunUntil(condition, seconds);

    public void Dispose()
    {
        // A load that finished in the last frames still has continuations queued on the main thread; left there, the
        // test framework would wait for them forever.
        host.RunFrames(5);
        UiPackage.RemoveAllPackages();
        FguiPackageTools.packages.Clear();
        FguiPackageTools.loading.Clear();
        shell.Dispose();
        AssetSystem.Destroy();
        Directory.Delete(_root, recursive: true);
    }

    private static void WriteContent(string content)
    {
        Directory.CreateDirectory(Path.Combine(content, "Assets", "Res", "ui", "demo"));
        Directory.CreateDirectory(Path.Combine(content, "Assets", "Res", "Icons"));
        Directory.CreateDirectory(Path.Combine(content, "Assets", "Res", "Prefabs"));
        // One rule puts everything under Assets into a single built-in bundle; offline mode has no
        // server to fetch other bundles from.
        File.WriteAllText(Path.Combine(content, "bundle-rules.json"), """{ "rules": [ { "folder": "Assets", "bundle": "all", "buildin": true } ] }""");
        // The src "icon" refers to icon.png, written to the same folder below.
        File.WriteAllText(Path.Combine(content, "Assets", "Res", "ui", "demo", "package.json"), """
            { "name": "demo", "components": [ { "name": "panel", "width": 100, "height": 100, "children": [
              { "type": "image", "name": "pic", "src": "icon", "width": 16, "height": 16 } ] } ] }
            """);
        WritePng(Path.Combine(content, "Assets", "Res", "ui", "demo", "icon.png"), 16);
        // The different sizes, 4 and 8 pixels, let a test tell the two loose images apart.
        WritePng(Path.Combine(content, "Assets", "Res", "Icons", "a.png"), 4);
        WritePng(Path.Combine(content, "Assets", "Res", "Icons", "b.png"), 8);
        File.WriteAllText(Path.Combine(content, "Assets", "Res", "Prefabs", "Thing.prefab"), """{"objects": [ {"name": "Thing"} ]}""");
    }

    private static void WritePng(string path, int size)
    {
        // Four bytes per pixel, all 200, give an even, partly transparent grey; size 16 needs
        // 1,024 bytes.
        var pixels = Enumerable.Repeat((byte)200, size * size * 4).ToArray();
        using var stream = File.Create(path);
        new ImageWriter().WritePng(pixels, size, size, ColorComponents.RedGreenBlueAlpha, stream);
    }
}
