using System.Collections.Concurrent;

namespace Tarn.Assets;

/// <summary>
/// Fetches a package's bundle files from its remote service into its cache: one attempt, then as many further ones
/// as asked, alternating the main and the fallback URL, each a <see cref="BundleTransfer"/> that installs only a file
/// matching the manifest. The downloader and an asset load whose bundle is neither built in nor cached both fetch
/// through here, so they retry the same way.
/// </summary>
internal sealed class BundleFetcher
{
    /// <summary>Further attempts of a bundle that an asset load fetches on its own.</summary>
    public const int OnDemandRetries = 2;

    /// <summary>How long a transfer may go without receiving a byte before the attempt fails, unless told otherwise.</summary>
    public static readonly TimeSpan DefaultIdleTimeout = TimeSpan.FromSeconds(60);

    private readonly string _packageName;
    private readonly IRemoteServices? _remote;
    private readonly ConcurrentDictionary<string, SemaphoreSlim> _fetching = new(StringComparer.Ordinal);

    public BundleFetcher(string packageName, PackageCache cache, IRemoteServices? remote)
    {
        _packageName = packageName;
        Cache = cache;
        _remote = remote;
    }

    public PackageCache Cache { get; }

    public bool HasRemote => _remote is not null;

    /// <summary>Free bytes at the cache folder; tests replace it to simulate a full disk.</summary>
    public Func<string, long> FreeSpaceProbe { get; set; } = DefaultFreeSpace;

    /// <summary>
    /// Why these files cannot be downloaded at all, with the file it comes to, or null: sizes that add up past what a
    /// file length can hold (a damaged manifest, reported before anything else), or more bytes than the cache's disk
    /// has free (unless it cannot tell).
    /// </summary>
    public (string FileName, string Error)? RefuseBeforeTransfers(IReadOnlyList<BundleInfo> bundles)
    {
        long needed = 0;
        foreach (var bundle in bundles)
        {
            if (bundle.Size > long.MaxValue - needed)
                return (bundle.FileName, $"The download's size overflows: {bundle.FileName} adds {bundle.Size} bytes to the {needed} before it.");
            needed += bundle.Size;
        }
        long free = FreeSpaceProbe(Cache.Root);
        if (free < 0 || needed <= free) return null;
        long upTo = 0;
        foreach (var bundle in bundles)
        {
            upTo += bundle.Size;
            if (upTo > free) return (bundle.FileName, $"Not enough free disk space: the download needs {needed} bytes and {free} are free, so {bundle.FileName} does not fit.");
        }
        return null;
    }

    public BundleTransfer CreateTransfer(BundleInfo bundle, Action<long> onBytes, TimeSpan idleTimeout, TransferSlot? slot = null) =>
        new(Cache, bundle, onBytes, idleTimeout, slot);

    /// <summary>An asset load's own fetch of a missing bundle, with the default attempts and idle limit.</summary>
    public Task FetchOnDemandAsync(BundleInfo bundle) =>
        FetchAsync(CreateTransfer(bundle, _ => { }, DefaultIdleTimeout), OnDemandRetries, CancellationToken.None);

    /// <summary>
    /// Runs the transfer until it succeeds or its attempts are spent; then <paramref name="onFinalError"/> hears the
    /// last error before the fetch throws. Cancellation throws at once. Fetches of one file (a load and the downloader
    /// may want it at once) run one after the other, since each writes the same temporary names.
    /// </summary>
    public async Task FetchAsync(BundleTransfer transfer, int failedTryAgain, CancellationToken token, Action<string>? onFinalError = null)
    {
        var gate = _fetching.GetOrAdd(transfer.Bundle.FileName, _ => new SemaphoreSlim(1, 1));
        await gate.WaitAsync(token);
        try
        {
            await FetchAlone(transfer, failedTryAgain, token, onFinalError);
        }
        finally
        {
            gate.Release();
        }
    }

    private async Task FetchAlone(BundleTransfer transfer, int failedTryAgain, CancellationToken token, Action<string>? onFinalError)
    {
        var bundle = transfer.Bundle;
        var remote = _remote ?? throw new InvalidOperationException($"Package {_packageName} has no remote service to download {bundle.FileName}.");
        string lastError = string.Empty;
        for (int attempt = 0; attempt <= failedTryAgain; attempt++)
        {
            token.ThrowIfCancellationRequested();
            string url = attempt % 2 == 0 ? remote.GetRemoteMainURL(bundle.FileName) : remote.GetRemoteFallbackURL(bundle.FileName);
            try
            {
                await transfer.DownloadAsync(url, token);
                return;
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                throw;
            }
            // Whatever ends an attempt (a refused write, a URL the remote service cannot form) is the file's error to
            // report, never an exception that leaves the downloader without a word to its error callback.
            catch (Exception e)
            {
                lastError = e is OperationCanceledException ? "the transfer stalled and timed out" : e.Message;
            }
        }
        onFinalError?.Invoke(lastError);
        throw new IOException($"Failed to download {bundle.FileName}: {lastError}");
    }

    private static long DefaultFreeSpace(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var full = Path.GetFullPath(folder);
            // The drive whose mount point is the longest prefix of the folder is the one the cache lives on.
            var drive = DriveInfo.GetDrives()
                .Where(d => d.IsReady && full.StartsWith(d.RootDirectory.FullName, StringComparison.Ordinal))
                .MaxBy(d => d.RootDirectory.FullName.Length);
            return drive?.AvailableFreeSpace ?? -1;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            return -1;
        }
    }
}
