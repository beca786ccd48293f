extern alias devserver;

using BenchmarkDotNet.Attributes;
using devserver::Tarn.DevServer;
using Tarn.Assets;
using Tarn.Engine;

namespace Tarn.Bench;

/// <summary>
/// 200 files of 256 KB from the DevServer: ten plain HttpClient GETs at a time into Stream.Null (the baseline), against
/// the package downloader with ten transfers, which also writes each file, checks its size and SHA-256 and renames
/// it into the cache. Each run of the downloader starts from an empty cache; the host runs frames at 60 per second.
/// </summary>
[MemoryDiagnoser]
public class DownloaderBench
{
    private devserver::Tarn.DevServer.DevServer? _server;
    private EngineHost? _host;
    private ResourcePackage? _package;
    private HostPlayModeParameters? _parameters;
    private List<string> _urls = new();
    private string _bundleFolder = "";
    private string _trash = "";

    [GlobalSetup]
    public void Setup()
    {
        var (result, key) = AssetBenchContent.Build("download", files: 200, size: 256 * 1024, filesPerBundle: 1);
        var cdnRoot = Path.GetDirectoryName(Path.GetDirectoryName(result.CdnDirectory))!;
        _server = devserver::Tarn.DevServer.DevServer.StartAsync(new DevServerOptions { cdn = new CdnServerState(cdnRoot) }).GetAwaiter().GetResult();
        var baseUrl = new Uri(_server.baseUri, "cdn/win/1").AbsoluteUri;
        _urls = result.Manifest.Bundles.Select(b => baseUrl + "/" + b.FileName).ToList();

        var dataPath = Path.Combine(AssetBenchContent.Root, "download", "data-" + Guid.NewGuid().ToString("N"));
        _host = new EngineHost(EngineHostOptions.ForTests(dataPath, frameStep: 1d / 60d) with { logFileName = null });
        AssetSystem.Initialize();
        _package = AssetSystem.CreatePackage("Game");
        _parameters = new HostPlayModeParameters
        {
            RemoteServices = new AssetBenchContent.Remote(baseUrl),
            ManifestPublicKey = key,
            BuildinRootDirectory = Path.Combine(dataPath, "none"),
        };
        Run(_package.InitializeAsync(_parameters));
        Run(_package.UpdatePackageManifestAsync(result.Manifest.PackageVersion));
        _bundleFolder = Path.Combine(dataPath, "cache", "Game", "bundles");
        _trash = Path.Combine(dataPath, "trash");
        Directory.CreateDirectory(_trash);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AssetSystem.Destroy();
        _host?.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_trash, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public async Task<long> PlainHttpClientTenAtOnce()
    {
        using var gate = new SemaphoreSlim(10);
        long total = 0;
        await Task.WhenAll(_urls.Select(async url =>
        {
            await gate.WaitAsync().ConfigureAwait(false);
            try
            {
                using var response = await WebRequest.httpClient.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                await using var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
                await body.CopyToAsync(Stream.Null).ConfigureAwait(false);
                Interlocked.Add(ref total, response.Content.Headers.ContentLength ?? 0);
            }
            finally
            {
                gate.Release();
            }
        })).ConfigureAwait(false);
        return total;
    }

    [Benchmark]
    public long PackageDownloaderTenTransfers()
    {
        // Deleting 200 files here costs more than the download on this disk: the old cache is moved aside instead.
        if (Directory.Exists(_bundleFolder)) Directory.Move(_bundleFolder, Path.Combine(_trash, Guid.NewGuid().ToString("N")));
        var downloader = _package!.CreateResourceDownloader(10, 3);
        downloader.BeginDownload();
        Run(downloader);
        if (downloader.Status != OperationStatus.Succeed) throw new InvalidOperationException(downloader.Error);
        return downloader.CurrentDownloadBytes;
    }

    private void Run(PackageOperation operation)
    {
        if (!_host!.RunUntil(() => operation.IsDone, 120)) throw new TimeoutException(operation.GetType().Name);
    }
}
