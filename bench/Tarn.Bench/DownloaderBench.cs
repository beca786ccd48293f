extern alias devserver;

using BenchmarkDotNet.Attributes;
using System.Security.Cryptography;
using devserver::Tarn.DevServer;
using Tarn.Assets;
using Tarn.Engine;

namespace Tarn.Bench;

/// <summary>
/// 200 files of 256 KB from the DevServer: ten plain HttpClient GETs at a time into Stream.Null (the baseline), against
/// the package downloader with ten transfers, which also writes each file, checks its size and SHA-256 and renames
/// it into the cache. Each run of the downloader starts from an empty cache; the host runs frames at 60 per second.
/// The peer row is a plain HttpClient doing the same storing work: ten GETs at a time, each body hashed (SHA-256) as it
/// is written to a temporary file, then renamed into a folder; it checks nothing against a manifest.
/// Two rows without any network show the floor of that extra work on this machine: writing the same files into a
/// folder the way a transfer does (WholeFileStore: on Linux an unnamed file, the size reserved, one write, a name), and
/// hashing them, ten at a time. Every row runs with no background load, and again beside threads that spin on half and
/// on all of the cores, the same load for the baseline and the others.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(16)]
public class DownloaderBench
{
    private devserver::Tarn.DevServer.DevServer? _server;
    private EngineHost? _host;
    private ResourcePackage? _package;
    private HostPlayModeParameters? _parameters;
    private List<string> _urls = new();
    private string _bundleFolder = "";
    private string _dataPath = "";
    private string _trash = "";
    private string _writeFolder = "";
    private string _peerFolder = "";
    private byte[][] _files = [];
    private SpinningLoad? _load;

    /// <summary>Spinning threads beside the benchmark, as a share of the cores.</summary>
    [Params(0, 50, 100)]
    public int LoadPercentOfCores { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var (result, key) = AssetBenchContent.Build("download", files: 200, size: 256 * 1024, filesPerBundle: 1);
        var cdnRoot = Path.GetDirectoryName(Path.GetDirectoryName(result.CdnDirectory))!;
        _server = devserver::Tarn.DevServer.DevServer.StartAsync(new DevServerOptions { Cdn = new CdnServerState(cdnRoot) }).GetAwaiter().GetResult();
        var baseUrl = new Uri(_server.BaseUri, "cdn/win/1").AbsoluteUri;
        _urls = result.Manifest.Bundles.Select(b => baseUrl + "/" + b.FileName).ToList();
        _files = result.Manifest.Bundles.Select(b => File.ReadAllBytes(Path.Combine(result.CdnDirectory, b.FileName))).ToArray();

        var dataPath = _dataPath = BenchFolders.Fresh("download");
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
        _writeFolder = Path.Combine(dataPath, "write-only");
        _peerFolder = Path.Combine(dataPath, "peer");
        Directory.CreateDirectory(_trash);
        _load = new SpinningLoad(LoadPercentOfCores);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _load?.Dispose();
        AssetSystem.Destroy();
        _host?.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        BenchFolders.Delete(_dataPath);
    }

    // The moved-aside caches are deleted between iterations, outside the measured time.
    [IterationCleanup]
    public void EmptyTrash()
    {
        BenchFolders.Delete(_trash);
        Directory.CreateDirectory(_trash);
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
    public async Task<long> PlainHttpClientHashedWrittenRenamed()
    {
        if (Directory.Exists(_peerFolder)) Directory.Move(_peerFolder, Path.Combine(_trash, Guid.NewGuid().ToString("N")));
        var temp = Path.Combine(_peerFolder, "temp");
        Directory.CreateDirectory(temp);
        using var gate = new SemaphoreSlim(10);
        long total = 0;
        await Task.WhenAll(_urls.Select(async (url, i) =>
        {
            await gate.WaitAsync().ConfigureAwait(false);
            try
            {
                Interlocked.Add(ref total, await FetchHashedAsync(url, Path.Combine(temp, i + ".part"), Path.Combine(_peerFolder, i + ".bundle")).ConfigureAwait(false));
            }
            finally
            {
                gate.Release();
            }
        })).ConfigureAwait(false);
        return total;
    }

    private static async Task<long> FetchHashedAsync(string url, string part, string final)
    {
        using var response = await WebRequest.httpClient.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        await using var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(81920);
        long length = 0;
        try
        {
            await using (var file = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0, useAsync: true))
            {
                int read;
                while ((read = await body.ReadAsync(buffer).ConfigureAwait(false)) > 0)
                {
                    hash.AppendData(buffer, 0, read);
                    await file.WriteAsync(buffer.AsMemory(0, read)).ConfigureAwait(false);
                    length += read;
                }
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
        hash.GetHashAndReset();
        File.Move(part, final);
        return length;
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

    [Benchmark]
    public void WriteOnlyTenAtOnce()
    {
        if (Directory.Exists(_writeFolder)) Directory.Move(_writeFolder, Path.Combine(_trash, Guid.NewGuid().ToString("N")));
        Directory.CreateDirectory(_writeFolder);
        Parallel.For(0, _files.Length, s_tenAtOnce, i =>
        {
            WholeFileStore.Store(Path.Combine(_writeFolder, i + ".bundle"), Path.Combine(_writeFolder, i + "~part"), _files[i]);
        });
    }

    [Benchmark]
    public void HashOnlyTenAtOnce()
    {
        Parallel.For(0, _files.Length, s_tenAtOnce, i =>
        {
            SHA256.HashData(_files[i]);
        });
    }

    private static readonly ParallelOptions s_tenAtOnce = new() { MaxDegreeOfParallelism = 10 };

    private void Run(PackageOperation operation)
    {
        if (!_host!.RunUntil(() => operation.IsDone, 120)) throw new TimeoutException(operation.GetType().Name);
    }
}
