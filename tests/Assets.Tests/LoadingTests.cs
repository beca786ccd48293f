/*
 * Checks how a package loads, shares, finds and unloads assets, using the demo content through a
 * PackageTestBed. Offline gives a package on the built-in files with no server, while
 * HostPackageAtServerVersion goes through the local server's version and manifest first.
 * Operations finish while the bed steps frames, so results are read only after Succeeds, or after
 * Run where a failure is expected; the routine test steps the host itself.
 */
using Tarn.Engine;

namespace Tarn.Assets.Tests;

/// <summary>Counted handles, unloading, encrypted bundles, tags and cache clearing on the built demo content.</summary>
public sealed class LoadingTests
{
    /// <summary>
    /// Configure supplies the built-in folder, the manifest key and the decryption services, and
    /// Succeeds steps frames until initialization ends. The package can load at once, with no
    /// version or manifest request.
    /// </summary>
    private static ResourcePackage Offline(PackageTestBed bed)
    {
        var package = bed.CreatePackage();
        bed.Succeeds(package.InitializeAsync(bed.Configure(new OfflinePlayModeParameters())));
        return package;
    }

    [Fact]
    public void Handles_on_one_location_share_the_asset_and_it_unloads_only_when_all_are_released()
    {
        using var bed = new PackageTestBed(BuiltContent.Demo, withServer: false);
        var package = Offline(bed);
        var first = bed.Succeeds(package.LoadAssetAsync<TextAsset>("Assets/Res/Data/hello.txt"));
        var second = bed.Succeeds(package.LoadAssetAsync<TextAsset>("Assets/Res/Data/hello.txt"));
        Assert.NotSame(first, second);
        Assert.Same(first.AssetObject, second.AssetObject);
        // Kept in a local because first.AssetObject is null once first is released, while the
        // asset's life is still to be checked.
        var asset = (TextAsset)first.AssetObject!;

        first.Release();
        // A repeated release must not count again: two handles less one leaves one, whereas
        // counting both calls would leave zero and the next unload would take the asset from
        // second.
        first.Release();
        package.UnloadUnusedAssets();
        Assert.False(first.IsValid);
        Assert.Null(first.AssetObject);
        Assert.True(asset.IsAlive(), "an asset a handle still holds must stay loaded");
        Assert.Equal((1, 1), package.LoadedCounts);

        second.Release();
        Assert.True(asset.IsAlive(), "release alone never unloads");
        package.UnloadUnusedAssets();
        Assert.False(asset.IsAlive());
        Assert.Equal((0, 0), package.LoadedCounts);
    }

    /// <summary>
    /// Pairs a location with the form its bundle is expected to have. The test does not choose the
    /// form, so a change to the demo build's encryption must be matched here.
    /// </summary>
    public static TheoryData<string, BundleEncryption> EncryptedAssets => new()
    {
        { "Assets/Res/Data/hello.txt", BundleEncryption.Stream },
        { "Assets/Res/Config/settings.json", BundleEncryption.Offset },
        { "Assets/Res/Prefabs/Marker.prefab", BundleEncryption.None },
    };

    [Theory]
    [MemberData(nameof(EncryptedAssets))]
    public void Bundles_load_in_every_stored_form(string location, BundleEncryption encryption)
    {
        using var bed = new PackageTestBed(BuiltContent.Demo);
        var package = bed.HostPackageAtServerVersion();
        var info = package.ActiveManifest!.FindAsset(location)!;
        // Without this check a build that stored its bundles plainly would still pass, and
        // decryption would go untested.
        Assert.Equal(encryption, package.ActiveManifest.GetBundle(info.BundleName).Encryption);

        var handle = bed.Succeeds(package.LoadAssetAsync(location, typeof(Engine.Object)));

        Assert.NotNull(handle.AssetObject);
    }

    [Fact]
    public void An_encrypted_bundle_without_a_decryption_service_fails_its_load_with_a_clear_error()
    {
        using var bed = new PackageTestBed(BuiltContent.Demo, withServer: false);
        var package = bed.CreatePackage();
        var parameters = bed.Configure(new OfflinePlayModeParameters());
        // Has to follow Configure, which sets these services. Initialization still succeeds
        // without them; hello.txt is in a Stream bundle, so the lack shows only at the load.
        parameters.DecryptionServices = null;
        bed.Succeeds(package.InitializeAsync(parameters));

        var handle = bed.Run(package.LoadAssetAsync<TextAsset>("Assets/Res/Data/hello.txt"));

        Assert.Equal(OperationStatus.Failed, handle.Status);
        Assert.Contains("no decryption service", handle.Error);
    }

    /// <summary>
    /// The first row names a location the manifest lacks; the others name real assets but ask for
    /// the wrong type. The last value is only a part of the expected error.
    /// </summary>
    public static TheoryData<string, Type, string> FailedLoads => new()
    {
        { "Assets/Res/Data/missing.txt", typeof(TextAsset), "No asset at" },
        { "Assets/Res/Data/hello.txt", typeof(ObjectTemplate), "not a ObjectTemplate" },
        { "Assets/Res/Images/dot.png", typeof(AudioClip), "not a AudioClip" },
    };

    [Theory]
    [MemberData(nameof(FailedLoads))]
    public void A_failed_load_is_an_invalid_handle_with_the_reason(string location, Type type, string reason)
    {
        using var bed = new PackageTestBed(BuiltContent.Demo);
        var package = bed.HostPackageAtServerVersion();

        var handle = bed.Run(package.LoadAssetAsync(location, type));

        Assert.False(handle.IsValid);
        Assert.Null(handle.AssetObject);
        Assert.Contains(reason, handle.Error);
    }

    [Fact]
    public void An_image_loads_as_a_texture_of_its_size()
    {
        using var bed = new PackageTestBed(BuiltContent.Demo);
        var package = bed.HostPackageAtServerVersion();

        var handle = bed.Succeeds(package.LoadAssetAsync<Texture2D>("Assets/Res/Images/tile.png"));

        Assert.Equal((8, 8), (handle.GetAssetObject<Texture2D>()!.width, handle.GetAssetObject<Texture2D>()!.height));
    }

    [Fact]
    public void A_template_loads_with_its_children_and_instantiates()
    {
        using var bed = new PackageTestBed(BuiltContent.Demo);
        var package = bed.HostPackageAtServerVersion();

        var handle = bed.Succeeds(package.LoadAssetAsync<ObjectTemplate>("Assets/Res/Prefabs/Marker.prefab"));
        // Reading child 0 of the new object, not of the template, shows that instantiating carries
        // the hierarchy over.
        var marker = Engine.Object.Instantiate(handle.GetAssetObject<ObjectTemplate>()!);

        Assert.Equal("Label", marker.transform.GetChild(0).name);
    }

    [Fact]
    public void Assets_by_tag_follow_their_bundle_tags_in_manifest_order_and_an_unknown_tag_gives_none()
    {
        using var bed = new PackageTestBed(BuiltContent.Demo, withServer: false);
        var package = Offline(bed);

        Assert.Equal(["Assets/Res/Images/dot.png", "Assets/Res/Images/tile.png"], package.GetAssetInfos("images").Select(a => a.AssetPath));
        Assert.Empty(package.GetAssetInfos("no-such-tag"));
    }

    [Fact]
    public void Clearing_the_cache_keeps_only_what_the_active_manifest_uses()
    {
        using var bed = new PackageTestBed(BuiltContent.Demo);
        var package = bed.HostPackageAtServerVersion();
        var downloader = package.CreateResourceDownloader(10, 3);
        downloader.BeginDownload();
        bed.Succeeds(downloader);
        var bundles = Path.Combine(bed.CacheFolder, "bundles");
        // One leftover per cache folder: a bundle the manifest does not list, a partial download
        // of an unknown file and an old manifest. They make up the removed count of 3 below.
        var stale = new[] { Path.Combine(bundles, new string('e', 64) + ".bundle"), Path.Combine(bed.CacheFolder, "temp", "old.bundle.part"), Path.Combine(bed.CacheFolder, "manifests", "Game_0.old.manifest") };
        foreach (var file in stale)
        {
            // The write would fail in a missing folder. This also makes sure that temp exists for
            // the partial files written after the loop.
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, "stale");
        }

        // A partial download of a file the manifest uses, and its tag, stay to be resumed.
        var usedPart = Path.Combine(bed.CacheFolder, "temp", package.ActiveManifest!.Bundles[0].FileName + ".part");
        var resumable = new[] { usedPart, usedPart + ".etag" };
        foreach (var file in resumable) File.WriteAllText(file, "part");

        var clear = bed.Succeeds(package.ClearUnusedCacheFilesAsync());
        var calls = 0;
        // Subscribed after the operation is done, so the handler must be called at once, with no
        // further frame stepped.
        clear.Completed += _ => calls++;

        Assert.Equal(1, calls);
        Assert.Equal(3, clear.RemovedFileCount);
        Assert.All(stale, f => Assert.False(File.Exists(f), $"{f} should be gone"));
        Assert.All(resumable, f => Assert.True(File.Exists(f), $"{f} should stay"));
        // Sorting both sides removes the dependence on directory listing order; equality then
        // rules out both missing and extra bundles.
        Assert.Equal(package.ActiveManifest.Bundles.Select(b => b.FileName).Order(), Directory.GetFiles(bundles).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Operations_can_be_yielded_from_a_routine_and_awaited()
    {
        using var bed = new PackageTestBed(BuiltContent.Demo, withServer: false);
        var package = Offline(bed);
        var runner = new GameObject("runner").AddComponent<RoutineRunner>();
        string? fromRoutine = null;
        string? fromAwait = null;

        runner.StartCoroutine(Load(package, text => fromRoutine = text));
        AwaitLoad(package, text => fromAwait = text);
        // The result of RunUntil is not checked: after a timeout, a text that is still null fails
        // the asserts below.
        bed.host.RunUntil(() => fromRoutine is not null && fromAwait is not null, 10);

        Assert.StartsWith("Hello", fromRoutine);
        Assert.Equal(fromRoutine, fromAwait);
    }

    private static System.Collections.IEnumerator Load(ResourcePackage package, Action<string> done)
    {
        var handle = package.LoadAssetAsync<TextAsset>("Assets/Res/Data/hello.txt");
        // Suspends the routine until the handle is done; the next line dereferences the asset and
        // needs it loaded.
        yield return handle;
        done(handle.GetAssetObject<TextAsset>()!.text);
    }

    /// <summary>
    /// Returns to the test at the first unfinished await. A void method cannot be awaited, so the
    /// callback is what tells the test that it finished.
    /// </summary>
    private static async void AwaitLoad(ResourcePackage package, Action<string> done)
    {
        var handle = package.LoadAssetAsync<TextAsset>("Assets/Res/Data/hello.txt");
        await handle;
        done(handle.GetAssetObject<TextAsset>()!.text);
    }

    public sealed class RoutineRunner : Behaviour
    {
    }
}
