/*
 * Runs a full host mode update, from version request to loaded asset, against Python's file server
 * in place of the DevServer, to show that the CDN folder needs no special server logic.
 */
using Tarn.Engine;

namespace Tarn.Assets.Tests;

/// <summary>The built CDN folder works from a static file server that nobody here wrote: Python's http.server.</summary>
public sealed class PlainStaticServerTests
{
    [Fact]
    public void The_whole_update_runs_against_python_http_server()
    {
        // Declared before the bed, so it is disposed after it and the server outlives the package
        // system.
        using var python = PythonStaticServer.Start(BuiltContent.Demo.cdnRoot);
        using var bed = new PackageTestBed(BuiltContent.Demo, withServer: false);
        var package = bed.CreatePackage();
        var parameters = bed.Configure(new HostPlayModeParameters
        {
            BuildinQueryServices = TestQueryServices.None,
            RemoteServices = new TestRemoteServices($"{python.baseUrl}win/1"),
            BuildinRootDirectory = Path.Combine(bed.dataPath, "no-buildin"),
        });

        bed.Succeeds(package.InitializeAsync(parameters));
        // The version has to come first, because its text selects the manifest, and the manifest
        // in turn lists the bundles to download.
        var version = bed.Succeeds(package.RequestPackageVersionAsync());
        bed.Succeeds(package.UpdatePackageManifestAsync(version.PackageVersion));
        var downloader = package.CreateResourceDownloader(10, 3);
        downloader.BeginDownload();
        bed.Succeeds(downloader);
        bed.Succeeds(package.ClearUnusedCacheFilesAsync());
        var text = bed.Succeeds(package.LoadAssetAsync<TextAsset>("Assets/Res/Data/hello.txt"));

        Assert.Equal(BuiltContent.Demo.manifest.PackageVersion, version.PackageVersion);
        // Equal counts show that the download covered the whole manifest.
        Assert.Equal(BuiltContent.Demo.manifest.Bundles.Count, downloader.CurrentDownloadCount);
        Assert.StartsWith("Hello", text.GetAssetObject<TextAsset>()!.text);
    }
}
