using System.Collections.Concurrent;
using Tarn.Engine;

namespace Tarn.Assets;

/// <summary>
/// Downloads a set of bundle files into the cache: at most <c>downloadingMaxNumber</c> transfers at once, each file
/// tried again <c>failedTryAgain</c> times (alternating main and fallback URL) before the downloader fails. A small
/// file frees its transfer once received, while it is checked and written, so that at most as many more files wait
/// to be stored. Transfers run in the background; callbacks and the status change come on the main thread.
/// </summary>
public sealed class ResourceDownloaderOperation : PackageOperation
{
    public delegate void DownloadError(string fileName, string error);

    public delegate void DownloadProgress(int totalDownloadCount, int currentDownloadCount, long totalDownloadBytes, long currentDownloadBytes);

    public delegate void DownloadOver(bool isSucceed);

    public delegate void DownloadFileBegin(string fileName, long sizeBytes);

    private readonly BundleFetcher? _fetcher;
    private readonly IReadOnlyList<BundleInfo> _bundles;
    private readonly int _maxConcurrent;
    private readonly int _failedTryAgain;
    private readonly ConcurrentQueue<Action> _mainThreadEvents = new();
    private readonly CancellationTokenSource _cancel = new();
    private long _currentBytes;
    private int _currentCount;
    private (int Count, long Bytes) _lastReported = (-1, -1);
    private Task? _work;

    /// <param name="fetcher">Null only with no bundles: a package that is not initialised has nothing to fetch.</param>
    internal ResourceDownloaderOperation(BundleFetcher? fetcher, IReadOnlyList<BundleInfo> bundles, int downloadingMaxNumber, int failedTryAgain)
    {
        _fetcher = fetcher;
        _bundles = bundles;
        _maxConcurrent = Math.Max(1, downloadingMaxNumber);
        _failedTryAgain = Math.Max(0, failedTryAgain);
        TotalDownloadBytes = SaturatingTotal(bundles);
    }

    public int TotalDownloadCount => _bundles.Count;

    public long TotalDownloadBytes { get; }

    public int CurrentDownloadCount => Volatile.Read(ref _currentCount);

    public long CurrentDownloadBytes => Interlocked.Read(ref _currentBytes);

    /// <summary>
    /// A file still failed after its further attempts, or the download was refused at that file before it began (too
    /// little disk space, sizes that overflow): its file name and the error. The failure is logged as a warning too.
    /// </summary>
    public DownloadError? OnDownloadErrorCallback { get; set; }

    /// <summary>Total file count, files done, total bytes, bytes received, in that order.</summary>
    public DownloadProgress? OnDownloadProgressCallback { get; set; }

    public DownloadOver? OnDownloadOverCallback { get; set; }

    public DownloadFileBegin? OnStartDownloadFileCallback { get; set; }

    /// <summary>How long a transfer may go without receiving a byte before the attempt fails.</summary>
    public TimeSpan IdleTimeout { get; set; } = BundleFetcher.DefaultIdleTimeout;

    public void BeginDownload()
    {
        if (Status == OperationStatus.None) Start();
    }

    /// <summary>Stops every transfer; the files already in the cache stay.</summary>
    public void CancelDownload()
    {
        _cancel.Cancel();
        if (!IsDone) FailAndReport("The download was cancelled.");
    }

    protected override void OnStart()
    {
        if (_bundles.Count == 0)
        {
            SucceedAndReport();
            return;
        }
        if (_fetcher!.RefuseBeforeTransfers(_bundles) is var (fileName, error))
        {
            ReportFileError(fileName, error);
            FailAndReport(error);
            return;
        }
        _work = Task.Run(DownloadAllAsync);
        FinishWhenDone(_work);
    }

    protected internal override void OnUpdate()
    {
        while (_mainThreadEvents.TryDequeue(out var action)) action();
        if (IsDone) return;
        ReportProgress();
        if (_work is not { IsCompleted: true }) return;
        if (_work.IsCompletedSuccessfully) SucceedAndReport();
        else FailAndReport(_work.Exception?.InnerException?.Message ?? "The download was cancelled.");
    }

    // The continuation comes back through the main-thread context, so the downloader completes in the frame in
    // which its transfers end instead of at the next per-frame step.
    private async void FinishWhenDone(Task work)
    {
        try
        {
            await work;
        }
        catch (Exception)
        {
            // The failure is read from the task in OnUpdate.
        }
        OnUpdate();
    }

    private async Task DownloadAllAsync()
    {
        using var transfers = new SemaphoreSlim(_maxConcurrent);
        using var stores = new SemaphoreSlim(_maxConcurrent);
        var tasks = _bundles.Select(bundle => DownloadOneAsync(bundle, new TransferSlot(transfers, stores))).ToArray();
        await Task.WhenAll(tasks);
    }

    private async Task DownloadOneAsync(BundleInfo bundle, TransferSlot slot)
    {
        try
        {
            await slot.EnterTransferAsync(_cancel.Token);
            _mainThreadEvents.Enqueue(() => OnStartDownloadFileCallback?.Invoke(bundle.FileName, bundle.Size));
            var transfer = _fetcher!.CreateTransfer(bundle, n => Interlocked.Add(ref _currentBytes, n), IdleTimeout, slot);
            await _fetcher.FetchAsync(transfer, _failedTryAgain, _cancel.Token, error =>
            {
                _cancel.Cancel();
                _mainThreadEvents.Enqueue(() => ReportFileError(bundle.FileName, error));
            });
            Interlocked.Increment(ref _currentCount);
        }
        finally
        {
            slot.Leave();
        }
    }

    // Sizes of a damaged manifest may add up past long's range; the start then refuses the download with its reason.
    private static long SaturatingTotal(IEnumerable<BundleInfo> bundles)
    {
        long total = 0;
        foreach (var bundle in bundles) total = bundle.Size > long.MaxValue - total ? long.MaxValue : total + bundle.Size;
        return total;
    }

    private void ReportFileError(string fileName, string error)
    {
        Debug.LogWarning($"[ResourceDownloader] Failed to download {fileName}: {error}");
        OnDownloadErrorCallback?.Invoke(fileName, error);
    }

    private void ReportProgress()
    {
        var now = (CurrentDownloadCount, CurrentDownloadBytes);
        if (now == _lastReported) return;
        _lastReported = now;
        Progress = TotalDownloadBytes == 0 ? 1f : (float)now.Item2 / TotalDownloadBytes;
        OnDownloadProgressCallback?.Invoke(TotalDownloadCount, now.Item1, TotalDownloadBytes, now.Item2);
    }

    private void FailAndReport(string error)
    {
        while (_mainThreadEvents.TryDequeue(out var action)) action();
        ReportProgress();
        Fail(error);
        OnDownloadOverCallback?.Invoke(false);
    }

    private void SucceedAndReport()
    {
        ReportProgress();
        Succeed();
        OnDownloadOverCallback?.Invoke(true);
    }
}
