/*
 * Tests the counted loading in YooAssetTools against a real package, built from the repository's
 * content and opened in offline mode. The build runs once and is shared, while the constructor
 * sets up a new host and asset system for each test and Dispose takes them down. Loads progress as
 * the host runs frames, so tests go through Run, which steps the host until a task completes, or
 * through Load, which also requires success.
 */
using Game;
using Tarn.Assets;
using Tarn.ContentBuilder.Package;
using Tarn.DevServer;
using Tarn.Engine;

namespace Tarn.Shell.Tests.Resources;

/// <summary>The counted loader over an offline package of the built demo content.</summary>
public sealed class YooAssetToolsTests : IDisposable
{
    private const string Hello = "Assets/Res/Data/hello.txt";
    /// <summary>
    /// xUnit constructs the class anew for each test, so the costly build sits in a static Lazy. A
    /// build that throws is remembered as well, and the later tests then fail with the same
    /// exception.
    /// </summary>
    private static readonly Lazy<PackageBuildResult> s_built = new(BuildDemo);
    private readonly ShellHost _shell;
    private readonly ResourcePackage _package;

    public YooAssetToolsTests()
    {
        // The asset system is process-wide, so anything an earlier test left in it is dropped
        // before a new package is created under the same name.
        AssetSystem.Destroy();
        _shell = new ShellHost();
        AssetSystem.Initialize();
        _package = AssetSystem.CreatePackage(GameConst.GamePackage);
        // The tests never pass the package to YooAssetTools; its calls reach it as the default
        // package.
        AssetSystem.SetDefaultPackage(_package);
        var built = s_built.Value;
        var init = _package.InitializeAsync(new OfflinePlayModeParameters
        {
            BuildinRootDirectory = built.BuildinDirectory,
            DecryptionServices = new XorDecryption(),
            ManifestPublicKey = ManifestSignature.ParsePublicKey(File.ReadAllText(Path.Combine(built.ResourcesDirectory, "PackagePublicKey.txt"))),
        });
        // Initialization needs frames to finish. The package's own error text becomes the
        // assertion message when it fails.
        Assert.True(_shell.host.RunUntil(() => init.IsDone, 10) && init.Status == OperationStatus.Succeed, init.Error);
    }

    public void Dispose()
    {
        // Teardown reverses the setup: the asset system goes while the host it ran on still
        // exists.
        AssetSystem.Destroy();
        _shell.Dispose();
    }

    [Fact]
    public void Two_loads_and_one_release_keep_the_asset_and_the_second_release_lets_it_unload()
    {
        var first = Load<TextAsset>(Hello)!;
        var second = Load<TextAsset>(Hello)!;
        Assert.Same(first, second);

        YooAssetTools.ReleaseAsset(first);
        // Unloading reclaims assets whose count is 0. Two loads and one release leave 1, so this
        // call must keep the asset, and the same call after the second release must drop it.
        YooAssetTools.UnloadUnusedAssets();
        Assert.True(first.IsAlive(), "one hand-out is still counted");
        Assert.Equal(1, _package.LoadedCounts.Assets);

        YooAssetTools.ReleaseAsset(first);
        YooAssetTools.UnloadUnusedAssets();
        Assert.False(first.IsAlive());
        Assert.Equal(0, _package.LoadedCounts.Assets);
    }

    [Fact]
    public void Releasing_nothing_or_an_asset_never_loaded_changes_nothing()
    {
        var held = Load<TextAsset>(Hello)!;

        YooAssetTools.ReleaseAsset(null);
        // This asset was never handed out by the loader, so it has no count to lower and must not
        // disturb the one that is held.
        YooAssetTools.ReleaseAsset(new TextAsset("stranger"));
        YooAssetTools.UnloadUnusedAssets();

        Assert.True(held.IsAlive());
        YooAssetTools.ReleaseAsset(held);
    }

    [Fact]
    public void A_failed_load_raises_in_the_plain_form_and_is_logged_in_the_generic_form()
    {
        const string missing = "Assets/Res/Data/missing.txt";
        // The plain form faults its task, and Task.Exception wraps the error in an
        // AggregateException, hence InnerException. The generic form completes normally and puts
        // the same text in the error log.
        var plain = Run(YooAssetTools.LoadAssetAsync(missing, typeof(TextAsset)));
        // The reason the package gives is part of the message.
        string expected = $"[YooAssetTools] Failed to load asset: {missing}: No asset at {missing} in package Game.";
        Assert.Equal(expected, Assert.IsType<InvalidOperationException>(plain.Exception!.InnerException).Message);

        var generic = Run(YooAssetTools.LoadAssetAsync<TextAsset>(missing));
        Assert.True(generic.IsCompletedSuccessfully);
        Assert.Contains(expected, _shell.Messages(LogType.Error));
    }

    [Fact]
    public void Assets_by_tag_are_their_paths_in_package_order()
    {
        // The comparison covers order as well as content, and an unknown tag gives an empty result
        // rather than null.
        Assert.Equal(["Assets/Res/Config/settings.json", "Assets/Res/Data/data.bytes", Hello], YooAssetTools.GetAssetsByTag("preload"));
        Assert.Empty(YooAssetTools.GetAssetsByTag("nobody-has-this"));
    }

    /// <summary>
    /// Each successful call adds one reference that the caller has to release. The result is
    /// nullable because the generic load does not fault on a missing asset.
    /// </summary>
    private T? Load<T>(string path) where T : class
    {
        var task = Run(YooAssetTools.LoadAssetAsync<T>(path));
        Assert.True(task.IsCompletedSuccessfully);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Returns the task once it has completed in any way, faulted included, so the caller must
    /// check the outcome.
    /// </summary>
    private T Run<T>(T task) where T : Task
    {
        Assert.True(_shell.host.RunUntil(() => task.IsCompleted, 10), "the load did not finish");
        return task;
    }

    private static PackageBuildResult BuildDemo()
    {
        var repo = RepositoryRoot.Find();
        // A fresh GUID folder keeps simultaneous test runs from writing over each other's output
        // and key.
        var root = Path.Combine(Path.GetTempPath(), "tarn-shell-asset-tests", Guid.NewGuid().ToString("N"));
        return PackageBuilder.Build(new PackageBuildOptions
        {
            ContentDirectory = Path.Combine(repo, "content"),
            OutputDirectory = Path.Combine(root, "out"),
            SettingsFile = Path.Combine(repo, "build-settings.json"),
            KeyFile = Path.Combine(root, "key.pem"),
        }, _ => { });
    }

    private sealed class XorDecryption : IDecryptionServices
    {
        public ulong LoadFromFileOffset(DecryptFileInfo fileInfo) => 32;

        public byte[] LoadFromMemory(DecryptFileInfo fileInfo) => throw new NotImplementedException();

        /// <summary>
        /// XOR with the same value undoes itself: a plain 65 is stored as 230, and 230 ^ 167 gives
        /// 65 again. The file is decoded whole in memory, so the returned stream can seek freely
        /// over plain bytes.
        /// </summary>
        public Stream LoadFromStream(DecryptFileInfo fileInfo)
        {
            var bytes = File.ReadAllBytes(fileInfo.FileLoadPath);
            for (int i = 0; i < bytes.Length; i++) bytes[i] ^= 167;
            return new MemoryStream(bytes);
        }

        public uint GetManagedReadBufferSize() => 1024;
    }
}
