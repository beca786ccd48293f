/*
 * These tests run a package end to end in each play mode against the demo build: it is initialised
 * with that mode's parameters, brought to a manifest where the mode needs one, and then asked for
 * assets by path. A new PackageTestBed per test supplies the package and, unless withServer is
 * false, the server it talks to. Its Succeeds helper is used for operations that must complete and
 * Run for those whose outcome is itself checked. The modes differ in where bytes come from:
 * downloads made beforehand, built-in files, a fetch on load, or the authoring files.
 */
using Tarn.DevServer;
using Tarn.Engine;

namespace Tarn.Assets.Tests;

/// <summary>Each play mode initialises from its own source and serves the demo assets.</summary>
public sealed class PlayModeTests
{
    [Fact]
    public void Host_mode_updates_from_the_server_downloads_and_loads()
    {
        using var bed = new PackageTestBed(BuiltContent.Demo);
        var package = bed.HostPackageAtServerVersion();
        // The helper has already brought the package to the server's version, so this confirms
        // which manifest the counts below are compared with.
        Assert.Equal(BuiltContent.Demo.manifest.PackageVersion, package.GetPackageVersion());

        var downloader = package.CreateResourceDownloader(10, 3);
        // Nothing has been downloaded yet, so the downloader must list every bundle of the
        // manifest, and its byte total must be the sum of their sizes.
        Assert.Equal(BuiltContent.Demo.manifest.Bundles.Count, downloader.TotalDownloadCount);
        Assert.Equal(BuiltContent.Demo.manifest.Bundles.Sum(b => b.Size), downloader.TotalDownloadBytes);
        downloader.BeginDownload();
        bed.Succeeds(downloader);

        // A second downloader is created because it works out afresh what is missing; zero shows
        // that the first one's files are now found locally.
        Assert.Equal(0, package.CreateResourceDownloader(10, 3).TotalDownloadCount);
        var handle = bed.Succeeds(package.LoadAssetAsync<TextAsset>("Assets/Res/Data/hello.txt"));
        Assert.Equal("Hello from the Tarn demo package.\n", handle.GetAssetObject<TextAsset>()!.text);
    }

    [Fact]
    public void Offline_mode_reads_only_the_built_in_files()
    {
        using var bed = new PackageTestBed(BuiltContent.Demo, withServer: false);
        var package = bed.CreatePackage();
        // No version request or manifest update follows: in this mode initialising alone has to
        // make the built-in assets loadable.
        bed.Succeeds(package.InitializeAsync(bed.Configure(new OfflinePlayModeParameters())));

        var text = bed.Succeeds(package.LoadAssetAsync<TextAsset>("Assets/Res/Data/hello.txt"));
        Assert.StartsWith("Hello", text.GetAssetObject<TextAsset>()!.text);
        // The image's bundle is not among the built-in files and there is no server to ask. Run is
        // used instead of Succeeds because the failed handle is the expected result, and it must
        // report itself as not valid.
        var notBuiltIn = bed.Run(package.LoadAssetAsync<Texture2D>("Assets/Res/Images/dot.png"));
        Assert.Equal(OperationStatus.Failed, notBuiltIn.Status);
        Assert.False(notBuiltIn.IsValid);
    }

    [Fact]
    public void Web_mode_fetches_a_bundle_when_an_asset_of_it_is_loaded()
    {
        using var bed = new PackageTestBed(BuiltContent.Demo);
        var package = bed.CreatePackage();
        // With no built-in files to answer for a bundle, whatever is loaded later has to come from
        // the remote URL.
        bed.Succeeds(package.InitializeAsync(bed.Configure(new WebPlayModeParameters
        {
            BuildinQueryServices = TestQueryServices.None,
            RemoteServices = new TestRemoteServices(bed.PackageUrl()),
        })));
        var version = bed.Succeeds(package.RequestPackageVersionAsync());
        bed.Succeeds(package.UpdatePackageManifestAsync(version.PackageVersion));
        // The downloader offers nothing in this mode although no bundle has been fetched, so the
        // request counted at the end can only come from the load.
        Assert.Equal(0, package.CreateResourceDownloader(10, 3).TotalDownloadCount);

        var config = bed.Succeeds(package.LoadAssetAsync<TextAsset>("Assets/Res/Config/settings.json"));
        // The expected text lies outside ASCII, so it also shows that the bundle's bytes were
        // decoded correctly on the way to the asset.
        Assert.Contains("你好", config.GetAssetObject<TextAsset>()!.text);
        var configBundle = BuiltContent.Demo.manifest.GetBundle("config").FileName;
        Assert.Equal(1, bed.cdn!.RequestCount(configBundle));
    }

    /// <summary>A load fetches its missing bundle the way the downloader does: main, fallback, main, then it gives up.</summary>
    [Theory]
    [InlineData(1, true, 2)]
    [InlineData(2, true, 3)]
    [InlineData(3, false, 3)]
    public void A_load_retries_its_missing_bundle_like_the_downloader(int failedAnswers, bool loads, int requests)
    {
        // Worked through the rows: with 2 failed answers the third request gets the bundle, so the
        // asset loads after 3 requests. With 3 failed answers the third request fails as well and
        // no fourth is made, which keeps the count at 3.
        using var bed = new PackageTestBed(BuiltContent.Demo);
        var package = bed.CreatePackage();
        bed.Succeeds(package.InitializeAsync(bed.Configure(new WebPlayModeParameters
        {
            BuildinQueryServices = TestQueryServices.None,
            RemoteServices = new TestRemoteServices(bed.PackageUrl()),
        })));
        bed.Succeeds(package.UpdatePackageManifestAsync(bed.Succeeds(package.RequestPackageVersionAsync()).PackageVersion));
        var configBundle = BuiltContent.Demo.manifest.GetBundle("config").FileName;
        // The fault is tied to the config bundle's file name, so the version and manifest requests
        // above are not affected and do not enter the count.
        bed.cdn!.Arm(configBundle, new CdnFault { Status = 503, Times = failedAnswers });

        // One row expects the load to fail, so Run returns the finished handle whatever its
        // status.
        var config = bed.Run(package.LoadAssetAsync<TextAsset>("Assets/Res/Config/settings.json"));

        Assert.Equal(loads, config.IsValid);
        Assert.Equal(requests, bed.cdn.RequestCount(configBundle));
    }

    [Fact]
    public void Editor_simulation_reads_the_authoring_files_through_the_simulated_manifest()
    {
        using var bed = new PackageTestBed(BuiltContent.Demo, withServer: false);
        var package = bed.CreatePackage();
        // The parameters are passed without Configure, since the simulated manifest's path from
        // the demo build is all this mode is given here.
        bed.Succeeds(package.InitializeAsync(new EditorSimulateModeParameters { SimulateManifestFilePath = BuiltContent.Demo.result.SimulateManifestFile }));

        // The asset loads before any version or manifest call; those calls are made afterwards to
        // show that they also succeed without a server.
        var text = bed.Succeeds(package.LoadAssetAsync<TextAsset>("Assets/Res/Data/hello.txt"));
        Assert.StartsWith("Hello", text.GetAssetObject<TextAsset>()!.text);
        var version = bed.Succeeds(package.RequestPackageVersionAsync());
        bed.Succeeds(package.UpdatePackageManifestAsync(version.PackageVersion));
        // The sequences are compared in order, so a change in the order in which tagged assets are
        // returned fails here too.
        Assert.Equal(["Assets/Res/Config/settings.json", "Assets/Res/Data/hello.txt"], package.GetAssetInfos("preload").Select(a => a.AssetPath));
    }

    [Fact]
    public void A_scene_of_the_package_replaces_the_loaded_scene_and_kept_objects_stay()
    {
        using var bed = new PackageTestBed(BuiltContent.Demo, withServer: false);
        var package = bed.CreatePackage();
        bed.Succeeds(package.InitializeAsync(bed.Configure(new OfflinePlayModeParameters())));
        // Both objects must exist before the scene loads, because the test is about what the load
        // does to objects already there.
        var doomed = new GameObject("BootOnly");
        var kept = new GameObject("Kept");
        Engine.Object.DontDestroyOnLoad(kept);

        var scene = bed.Succeeds(package.LoadSceneAsync("Assets/Scenes/game.unity"));

        var roots = scene.SceneObject!.GetRootGameObjects().Select(g => g.name).ToList();
        Assert.Contains("Main Camera", roots);
        Assert.Contains("GameRoot", roots);
        Assert.Contains("World", roots);
        Assert.DoesNotContain("BootOnly", roots);
        // The C# reference outlives the engine object, so absence from the root list is not
        // enough: IsAlive tells a destroyed object from one that was merely moved.
        Assert.False(doomed.IsAlive());
        Assert.True(kept.IsAlive());
    }
}
