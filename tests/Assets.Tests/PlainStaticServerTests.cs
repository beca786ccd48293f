/*
 * Serves the demo CDN folder with a Python child process and takes a host mode package through the
 * whole update: version, manifest, download, cache cleaning and load. PythonServer starts the
 * process, reads the port from its first output line and offers the base URL from which the
 * package's remote URLs are made. The test needs python3 on the path.
 */
using System.Diagnostics;
using Tarn.Engine;

namespace Tarn.Assets.Tests;

/// <summary>The built CDN folder works from a static file server that nobody here wrote: Python's http.server.</summary>
public sealed class PlainStaticServerTests
{
    [Fact]
    public void The_whole_update_runs_against_python_http_server()
    {
        // Declared before the bed and so disposed after it: the asset system is shut down before
        // its server goes away.
        using var python = PythonServer.Start(BuiltContent.Demo.cdnRoot);
        using var bed = new PackageTestBed(BuiltContent.Demo, withServer: false);
        var package = bed.CreatePackage();
        var parameters = bed.Configure(new HostPlayModeParameters
        {
            BuildinQueryServices = TestQueryServices.None,
            RemoteServices = new TestRemoteServices($"{python.baseUrl}win/1"),
            BuildinRootDirectory = Path.Combine(bed.dataPath, "no-buildin"),
        });

        bed.Succeeds(package.InitializeAsync(parameters));
        var version = bed.Succeeds(package.RequestPackageVersionAsync());
        bed.Succeeds(package.UpdatePackageManifestAsync(version.PackageVersion));
        var downloader = package.CreateResourceDownloader(10, 3);
        downloader.BeginDownload();
        bed.Succeeds(downloader);
        // Cleaning runs between download and load, so the load also shows that bundles still in
        // use survive it.
        bed.Succeeds(package.ClearUnusedCacheFilesAsync());
        var text = bed.Succeeds(package.LoadAssetAsync<TextAsset>("Assets/Res/Data/hello.txt"));

        Assert.Equal(BuiltContent.Demo.manifest.PackageVersion, version.PackageVersion);
        Assert.Equal(BuiltContent.Demo.manifest.Bundles.Count, downloader.CurrentDownloadCount);
        Assert.StartsWith("Hello", text.GetAssetObject<TextAsset>()!.text);
    }

    private sealed class PythonServer : IDisposable
    {
        private readonly Process _process;

        private PythonServer(Process process, string baseUrl)
        {
            _process = process;
            this.baseUrl = baseUrl;
        }

        public string baseUrl { get; }

        public static PythonServer Start(string directory)
        {
            // Port 0 lets the system pick a free port, so parallel runs do not collide. The -u
            // flag turns off Python's output buffering; without it the line read below could stay
            // in the buffer and ReadLine would block.
            var start = new ProcessStartInfo("python3", ["-u", "-m", "http.server", "0", "--bind", "127.0.0.1", "--directory", directory])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            var process = Process.Start(start) ?? throw new InvalidOperationException("python3 could not be started.");
            // "Serving HTTP on 127.0.0.1 port 40123 (http://127.0.0.1:40123/) ..."
            var line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("python3 http.server printed nothing.");
            // Takes the word after "port": the line above gives "40123". First throws if the line
            // has no such word.
            var port = line.Split(' ').SkipWhile(w => w != "port").Skip(1).First();
            return new PythonServer(process, $"http://127.0.0.1:{port}/");
        }

        public void Dispose()
        {
            // Kill only asks for the end of the process, so WaitForExit follows before the handle
            // is released.
            _process.Kill();
            _process.WaitForExit();
            _process.Dispose();
        }
    }
}
