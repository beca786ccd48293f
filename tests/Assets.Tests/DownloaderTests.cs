/*
 * Runs downloads through a package test bed, mostly against a server whose answers are delayed,
 * damaged or cut short per file, and checks the final status, the callbacks, the server's request
 * counts and the files left in the cache. A typical test creates the bed, brings a package to the
 * server's version, arms faults by file name, then begins a downloader and lets the bed run it to
 * its end. Downloaders come from the package, for the files it still lacks, or are built directly
 * from a fetcher and a chosen list of bundles. AssetSystem.ResumeMinimumBytes is static and
 * decides whether a file is received in memory or as a resumable part on disk, so tests set it
 * after creating the bed and before downloading.
 */
using Tarn.DevServer;
using Tarn.Engine;

namespace Tarn.Assets.Tests;

/// <summary>The downloader against the real DevServer with faults: limits, retries, checks, resumption, progress.</summary>
public sealed class DownloaderTests
{
    // Small files are received into memory and free their transfer while they are stored; larger ones stream to disk.
    // A changed first answer makes every file fail its check once and go back for a transfer.
    public static TheoryData<bool, bool> TransferLimitCases => new()
    {
        { false, false },
        { true, false },
        { true, true },
        { false, true },
    };

    /// <summary>
    /// Covers both ways of receiving a file, with and without a failed first check, because a file
    /// that goes back for another transfer must count against the limit again.
    /// </summary>
    [Theory]
    [MemberData(nameof(TransferLimitCases))]
    public void Many_files_never_run_more_than_ten_transfers_at_once(bool inMemory, bool firstAnswerChanged)
    {
        using var bed = new PackageTestBed(BuiltContent.Many);
        if (inMemory) AssetSystem.ResumeMinimumBytes = AssetSystem.DefaultResumeMinimumBytes;
        var package = bed.HostPackageAtServerVersion();
        // A short delay on every file makes the transfers overlap, so the limit is what holds them back.
        foreach (var bundle in package.ActiveManifest!.Bundles)
        {
            // With Times = 1 only the first answer has its byte changed, so the second transfer of
            // the same file passes its check. The delay applies in both cases.
            bed.cdn!.Arm(bundle.FileName, firstAnswerChanged
                ? new CdnFault { Delay = TimeSpan.FromMilliseconds(40), CorruptByteAt = 3, Times = 1 }
                : new CdnFault { Delay = TimeSpan.FromMilliseconds(40) });
        }

        // Bringing the package to the server's version makes requests of its own, so the counters
        // restart here to cover the downloader alone.
        bed.cdn!.ResetCounters();

        // The first argument is the number of transfers allowed at once, the second the number of
        // retries after a file's first attempt.
        var downloader = package.CreateResourceDownloader(10, 3);
        downloader.BeginDownload();
        bed.Succeeds(downloader);

        Assert.Equal(40, downloader.CurrentDownloadCount);
        // The lower bound matters as much as the upper: a peak of one would mean that the
        // transfers never overlapped and the limit was not put to the test.
        Assert.InRange(bed.cdn!.MaxConcurrentTransfers, 2, 10);
        foreach (var bundle in package.ActiveManifest.Bundles)
            Assert.Equal(firstAnswerChanged ? 2 : 1, bed.cdn.RequestCount(bundle.FileName));
    }

    [Fact]
    public void A_file_that_fails_twice_then_succeeds_is_downloaded()
    {
        using var bed = new PackageTestBed(BuiltContent.Demo);
        var package = bed.HostPackageAtServerVersion();
        var flaky = package.ActiveManifest!.GetBundle("images").FileName;
        // Two 503 answers use up two of the four attempts that three retries allow, so the third
        // request gets the real file.
        bed.cdn!.Arm(flaky, new CdnFault { Status = 503, Times = 2 });
        var errors = new List<string>();

        var downloader = package.CreateResourceDownloader(10, 3);
        downloader.OnDownloadErrorCallback = (file, error) => errors.Add(file);
        downloader.BeginDownload();
        bed.Succeeds(downloader);

        // A failure that is retried stays out of the error callback, which is kept for files that
        // are given up.
        Assert.Empty(errors);
        Assert.Equal(3, bed.cdn.RequestCount(flaky));
    }

    /// <summary>
    /// Four kinds of fault, each run with the file streamed to disk and received in memory, give
    /// eight cases. None sets Times, so the fault hits each attempt, and the third value is a piece
    /// of the error text expected in the end.
    /// </summary>
    public static TheoryData<string, CdnFault, string, bool> KeepsFailing
    {
        get
        {
            var cases = new TheoryData<string, CdnFault, string, bool>();
            foreach (bool inMemory in new[] { false, true })
            {
                cases.Add("status", new CdnFault { Status = 404 }, "404", inMemory);
                cases.Add("changed byte", new CdnFault { CorruptByteAt = 10 }, "SHA-256", inMemory);
                cases.Add("truncated body", new CdnFault { TruncateAfter = 20 }, "ended after", inMemory);
                cases.Add("dropped connection", new CdnFault { DropAfter = 20 }, "transport connection", inMemory);
            }
            return cases;
        }
    }

    [Theory]
    [MemberData(nameof(KeepsFailing))]
    public void A_file_that_keeps_failing_ends_in_the_error_callback_with_its_name(string label, CdnFault fault, string expectedError, bool inMemory)
    {
        using var bed = new PackageTestBed(BuiltContent.Demo);
        if (inMemory) AssetSystem.ResumeMinimumBytes = AssetSystem.DefaultResumeMinimumBytes;
        var package = bed.HostPackageAtServerVersion();
        var broken = package.ActiveManifest!.GetBundle("images");
        bed.cdn!.Arm(broken.FileName, fault);
        var errors = new List<(string File, string Error)>();
        var overs = new List<bool>();
        // Recording has to start before the download, because the warning checked below is logged
        // while it runs.
        using var log = new LogRecorder();

        var downloader = package.CreateResourceDownloader(10, 3);
        downloader.OnDownloadErrorCallback = (file, error) => errors.Add((file, error));
        downloader.OnDownloadOverCallback = overs.Add;
        downloader.BeginDownload();
        bed.Run(downloader);

        Assert.True(downloader.Status == OperationStatus.Failed, $"{label}: the download should fail");
        // Four failed attempts still give a single callback, made for the file and not for each
        // attempt.
        var (file, error) = Assert.Single(errors);
        Assert.Equal(broken.FileName, file);
        Assert.Contains(expectedError, error);
        Assert.Contains($"[ResourceDownloader] Failed to download {file}: {error}", log.Texts(LogType.Warning));
        // The over callback comes once, with false, so a caller waiting for the end hears of a
        // failure too.
        Assert.Equal([false], overs);
        // One first attempt and three retries make four requests.
        Assert.Equal(4, bed.cdn.RequestCount(broken.FileName));
        Assert.False(File.Exists(Path.Combine(bed.CacheFolder, "bundles", broken.FileName)), $"{label}: nothing unchecked may enter the cache");
    }

    // The server sends the file as built; the manifest's entry says otherwise. Each attempt must fail the same way: a
    // part left by one (a body shorter than the entry says keeps its bytes and tag) must not turn the next into
    // something else, and a file that failed its hash leaves nothing in the temp folder.
    public static TheoryData<string, long, bool, string, bool> UnlikeTheManifest
    {
        get
        {
            var cases = new TheoryData<string, long, bool, string, bool>();
            foreach (bool inMemory in new[] { false, true })
            {
                // The change is applied to the manifest's size, not to the body: -1 makes the
                // entry one byte smaller than what is served, so the body runs long, and +1 makes
                // it one byte larger, so the body ends early.
                cases.Add("longer than its size", -1, false, "longer than the manifest's", inMemory);
                cases.Add("shorter than its size", 1, false, "ended after", inMemory);
                cases.Add("another hash", 0, true, "does not match its SHA-256 hash", inMemory);
            }
            return cases;
        }
    }

    [Theory]
    [MemberData(nameof(UnlikeTheManifest))]
    public void A_file_unlike_its_manifest_entry_fails_and_leaves_nothing_in_the_bundle_folder(string label, long sizeChange, bool otherHash, string expectedError, bool inMemory)
    {
        using var bed = new PackageTestBed(BuiltContent.Demo);
        if (inMemory) AssetSystem.ResumeMinimumBytes = AssetSystem.DefaultResumeMinimumBytes;
        var package = bed.HostPackageAtServerVersion();
        var served = package.ActiveManifest!.GetBundle("images");
        // The copy keeps the file name, so the server still finds the file, and leaves the
        // manifest's own entry as it was. The replacement hash has 64 characters, the length of a
        // SHA-256 hash in hex, so it is the comparison that fails and not the format.
        var expected = served with { Size = served.Size + sizeChange, Hash = otherHash ? new string('0', 64) : served.Hash };
        var errors = new List<(string File, string Error)>();

        // The downloader is built directly because one created by the package would take the true
        // entries from its manifest. Two retries give the three requests counted below.
        var downloader = new ResourceDownloaderOperation(package.Fetcher, [expected], 10, 2);
        downloader.OnDownloadErrorCallback = (file, error) => errors.Add((file, error));
        downloader.BeginDownload();
        bed.Run(downloader);

        Assert.True(downloader.Status == OperationStatus.Failed, $"{label}: the download should fail");
        var (file, error) = Assert.Single(errors);
        Assert.Equal(served.FileName, file);
        Assert.Contains(expectedError, error);
        Assert.Equal($"Failed to download {file}: {error}", downloader.Error);
        Assert.Equal(3, bed.cdn!.RequestCount(file));
        // Looks at the whole folder, so a file stored there under another name would fail the test
        // as well.
        Assert.Empty(FilesIn(Path.Combine(bed.CacheFolder, "bundles")));
        // Checked for the hash case alone, since a body shorter than its entry may rightly leave a
        // part in the temp folder for resuming.
        if (otherHash) Assert.Empty(FilesIn(Path.Combine(bed.CacheFolder, "temp")));
    }

    /// <summary>
    /// Directory.GetFiles throws when the folder does not exist, and a download that stored nothing
    /// may not have created it, so a missing folder counts as empty.
    /// </summary>
    private static string[] FilesIn(string folder) => Directory.Exists(folder) ? Directory.GetFiles(folder) : [];

    /// <summary>
    /// The idle limit has to work on both receiving paths, so the stall is run with the file
    /// streamed to disk and received in memory.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_transfer_that_stalls_fails_after_the_idle_limit_and_is_tried_again(bool inMemory)
    {
        using var bed = new PackageTestBed(BuiltContent.Demo);
        if (inMemory) AssetSystem.ResumeMinimumBytes = AssetSystem.DefaultResumeMinimumBytes;
        var package = bed.HostPackageAtServerVersion();
        var stalled = package.ActiveManifest!.GetBundle("images");
        // Far past the time the test waits: only the idle limit can end these attempts.
        bed.cdn!.Arm(stalled.FileName, new CdnFault { Delay = TimeSpan.FromMinutes(10) });
        var errors = new List<(string File, string Error)>();

        var downloader = new ResourceDownloaderOperation(package.Fetcher, [stalled], 10, 1);
        // One retry gives two attempts that each stall for about a second, well inside the 60
        // seconds the run is allowed.
        downloader.IdleTimeout = TimeSpan.FromSeconds(1);
        downloader.OnDownloadErrorCallback = (file, error) => errors.Add((file, error));
        downloader.BeginDownload();
        bed.Run(downloader, maxSeconds: 60);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        // Comparing the whole list checks the file, the text and the count at once: two stalled
        // attempts, one report.
        Assert.Equal([(stalled.FileName, "the transfer stalled and timed out")], errors);
        Assert.Equal(2, bed.cdn.RequestCount(stalled.FileName));
    }

    [Fact]
    public void A_cancelled_download_starts_no_more_transfers_and_keeps_only_checked_files()
    {
        using var bed = new PackageTestBed(BuiltContent.Many);
        AssetSystem.ResumeMinimumBytes = AssetSystem.DefaultResumeMinimumBytes;
        var package = bed.HostPackageAtServerVersion();
        foreach (var bundle in package.ActiveManifest!.Bundles)
            bed.cdn!.Arm(bundle.FileName, new CdnFault { Delay = TimeSpan.FromMilliseconds(40) });
        var errors = new List<string>();
        var overs = new List<bool>();

        // A limit of two keeps most of the 40 files waiting when the cancellation comes, and it
        // also sets how many requests may still be on their way.
        var downloader = package.CreateResourceDownloader(2, 3);
        downloader.OnDownloadErrorCallback = (file, _) => errors.Add(file);
        downloader.OnDownloadOverCallback = overs.Add;
        downloader.BeginDownload();
        // The count may pass two before the condition is looked at again, so the checks below work
        // from the files found on disk and not from a fixed number.
        Assert.True(bed.host.RunUntil(() => downloader.CurrentDownloadCount >= 2, 60), "no file finished");
        downloader.CancelDownload();
        // Read straight after the cancellation, before the host runs again, so that it is a firm
        // base for the requests that arrive later.
        int requestsAtCancel = bed.cdn!.TotalRequests;
        // Cancelling takes effect inside the call: the status, the error and the over callback are
        // checked without running the host in between.
        Assert.Equal((OperationStatus.Failed, "The download was cancelled."), (downloader.Status, downloader.Error));
        Assert.Equal([false], overs);
        // Long enough for every file left to have started, had the cancellation not stopped them.
        bed.host.RunUntil(() => false, 2);

        // Checked again after the wait, because transfers that end late must not raise the over
        // callback a second time.
        Assert.Equal([false], overs);
        // A cancelled file has not failed, so the operation's own error tells of the cancellation
        // and the error callback stays silent.
        Assert.Empty(errors);
        // Only requests already on their way when it was cancelled may still arrive.
        Assert.InRange(bed.cdn.TotalRequests, requestsAtCancel, requestsAtCancel + 2);
        var folder = Path.Combine(bed.CacheFolder, "bundles");
        var stored = Directory.GetFiles(folder);
        // Looking files up by name also catches strays: a stored file that the manifest does not
        // list makes the indexer throw and the test fail.
        var byName = package.ActiveManifest.Bundles.ToDictionary(b => b.FileName);
        Assert.All(stored, path => Assert.Equal(byName[Path.GetFileName(path)].Hash, Files.Sha256(path)));
        // A new downloader must ask for exactly what is missing. With 3 files stored, for example,
        // it lists 37.
        Assert.Equal(40 - stored.Length, package.CreateResourceDownloader(10, 0).TotalDownloadCount);
    }

    [Fact]
    public void A_dropped_transfer_resumes_with_a_range_and_progress_never_moves_back()
    {
        using var bed = new PackageTestBed(BuiltContent.Many);
        var package = bed.HostPackageAtServerVersion();
        var first = package.ActiveManifest!.Bundles[0];
        // Cutting the first answer at half the size leaves a part on disk, and Times = 1 lets the
        // next request through to finish it.
        bed.cdn!.Arm(first.FileName, new CdnFault { DropAfter = first.Size / 2, Times = 1 });
        var progress = new List<(int Count, long Bytes)>();
        var reported = new List<(int TotalCount, long TotalBytes, float Progress)>();
        var begun = new List<(string File, long Size)>();
        int mostBegunNotFinished = 0;
        var overs = new List<bool>();

        // The operation catches what a callback throws, so the callbacks only record and the test checks afterwards.
        var downloader = package.CreateResourceDownloader(4, 3);
        downloader.OnDownloadProgressCallback = (totalCount, count, totalBytes, bytes) =>
        {
            // Progress is read inside the callback to show that it already agrees with the byte
            // count passed in the same call.
            reported.Add((totalCount, totalBytes, downloader.Progress));
            progress.Add((count, bytes));
        };
        downloader.OnStartDownloadFileCallback = (file, size) =>
        {
            begun.Add((file, size));
            // The file just begun is already in the list, so the difference includes it: with six
            // begun and two finished it is four, the limit given above. Keeping the maximum
            // catches a brief excess that a check at the end would miss.
            mostBegunNotFinished = Math.Max(mostBegunNotFinished, begun.Count - downloader.CurrentDownloadCount);
        };
        downloader.OnDownloadOverCallback = overs.Add;
        downloader.BeginDownload();
        bed.Succeeds(downloader);

        Assert.All(reported, r => Assert.Equal((downloader.TotalDownloadCount, downloader.TotalDownloadBytes), (r.TotalCount, r.TotalBytes)));
        Assert.Equal(progress.Select(p => (float)p.Bytes / downloader.TotalDownloadBytes), reported.Select(r => r.Progress));
        // A file begins when its transfer does, so no more than the limit have begun and not finished.
        Assert.InRange(mostBegunNotFinished, 1, 4);
        // Of the two requests for the dropped file, the first asks for the whole and the second
        // carries a range for the rest.
        Assert.Equal(2, bed.cdn.RequestCount(first.FileName));
        Assert.Equal(1, bed.cdn.RangeRequestCount(first.FileName));
        // Compares each report with the one before it, so it starts at 1. Equal neighbours are
        // allowed, since a report may change only one of the two numbers.
        for (int i = 1; i < progress.Count; i++)
        {
            Assert.True(progress[i].Bytes >= progress[i - 1].Bytes, "received bytes moved backwards");
            Assert.True(progress[i].Count >= progress[i - 1].Count, "finished files moved backwards");
        }
        // The last report must already show the finished totals, so that a progress bar fed by the
        // callback alone reaches its end.
        Assert.Equal((40, downloader.TotalDownloadBytes), progress[^1]);
        Assert.Equal(1f, downloader.Progress);
        Assert.Equal([true], overs);
        // Each file once, though the first one took two attempts.
        Assert.Equal(package.ActiveManifest.Bundles.Select(b => (b.FileName, b.Size)).Order(), begun.Order());
    }

    [Fact]
    public void A_small_file_dropped_half_way_starts_again_and_progress_never_moves_back()
    {
        using var bed = new PackageTestBed(BuiltContent.Many);
        // This setting is what separates the test from the one above: the file now falls below the
        // resume threshold, so no part is kept and the second request asks for the whole file.
        AssetSystem.ResumeMinimumBytes = AssetSystem.DefaultResumeMinimumBytes;
        var package = bed.HostPackageAtServerVersion();
        var first = package.ActiveManifest!.Bundles[0];
        bed.cdn!.Arm(first.FileName, new CdnFault { DropAfter = first.Size / 2, Times = 1 });
        var bytes = new List<long>();

        var downloader = package.CreateResourceDownloader(4, 3);
        downloader.OnDownloadProgressCallback = (_, _, _, received) => bytes.Add(received);
        downloader.BeginDownload();
        bed.Succeeds(downloader);

        Assert.Equal((2, 0), (bed.cdn.RequestCount(first.FileName), bed.cdn.RangeRequestCount(first.FileName)));
        // A list equal to its own sorted copy never decreases. The bytes of the dropped first half
        // must therefore not be taken off the reported total when the file starts again.
        Assert.Equal(bytes.Order(), bytes);
        Assert.Equal(downloader.TotalDownloadBytes, bytes[^1]);
    }

    /// <summary>
    /// A probe result of -1 means that the free space is unknown. It must not be compared as a
    /// number, or the smallest download would seem too large for the disk.
    /// </summary>
    [Fact]
    public void A_download_goes_ahead_when_the_free_disk_space_cannot_be_told()
    {
        using var bed = new PackageTestBed(BuiltContent.Demo);
        var package = bed.HostPackageAtServerVersion();
        package.Fetcher.FreeSpaceProbe = _ => -1;

        var downloader = package.CreateResourceDownloader(10, 0);
        downloader.BeginDownload();
        bed.Succeeds(downloader);
    }

    // Files at least as large as the threshold resume; the largest demo file also spans several reads when resumed.
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_dropped_file_resumes_only_from_the_resume_threshold_up(long thresholdPastSize, bool resumes)
    {
        using var bed = new PackageTestBed(BuiltContent.Demo);
        var package = bed.HostPackageAtServerVersion();
        var bundle = package.ActiveManifest!.Bundles.MaxBy(b => b.Size)!;
        // The threshold is set from the file's own size: with 0 added the file is exactly at the
        // threshold and resumes, with 1 added it is one byte short and is fetched whole.
        AssetSystem.ResumeMinimumBytes = bundle.Size + thresholdPastSize;
        bed.cdn!.Arm(bundle.FileName, new CdnFault { DropAfter = bundle.Size / 2, Times = 1 });

        var downloader = new ResourceDownloaderOperation(package.Fetcher, [bundle], 10, 1);
        downloader.BeginDownload();
        bed.Succeeds(downloader);

        // Both cases take two requests; only the range count tells a resumed transfer from a fresh
        // one.
        Assert.Equal((2, resumes ? 1 : 0), (bed.cdn.RequestCount(bundle.FileName), bed.cdn.RangeRequestCount(bundle.FileName)));
        // The hash of the stored file shows that the two halves were joined at the right byte.
        Assert.Equal(bundle.Hash, Files.Sha256(Path.Combine(bed.CacheFolder, "bundles", bundle.FileName)));
    }

    [Fact]
    public void A_download_killed_half_way_continues_in_the_next_run_without_the_first_half()
    {
        // Both beds are given this folder, so the second finds the cache as the first left it,
        // like a game started again on the same device.
        var dataPath = Path.Combine(Path.GetTempPath(), "tarn-tests", Guid.NewGuid().ToString("N"));
        var content = BuiltContent.Many;
        var bundle = content.manifest.Bundles[0];
        using (var bed = new PackageTestBed(content, dataPath: dataPath))
        {
            var package = bed.HostPackageAtServerVersion();
            // No Times is set and the downloader has no retries, so the run ends with half the
            // file received.
            bed.cdn!.Arm(bundle.FileName, new CdnFault { DropAfter = bundle.Size / 2 });
            var downloader = package.CreateResourceDownloader(10, 0);
            downloader.BeginDownload();
            bed.Run(downloader);
            Assert.Equal(OperationStatus.Failed, downloader.Status);
        }
        // The path is spelled out because the first bed is already disposed here. The part has to
        // outlast it for the next run to have something to continue.
        var part = Path.Combine(dataPath, "cache", "Game", "temp", bundle.FileName + ".part");
        Assert.Equal(bundle.Size / 2, new FileInfo(part).Length);

        using (var bed = new PackageTestBed(content, dataPath: dataPath))
        {
            var package = bed.HostPackageAtServerVersion();
            var downloader = package.CreateResourceDownloader(10, 0);
            // Other files may have finished before the first run failed, so the number left is
            // only known to lie between one and the full count.
            Assert.InRange(downloader.TotalDownloadCount, 1, content.manifest.Bundles.Count);
            downloader.BeginDownload();
            bed.Succeeds(downloader);
            // The single range request shows that the second run used the part left on disk.
            Assert.Equal(1, bed.cdn!.RangeRequestCount(bundle.FileName));
            Assert.Equal(bundle.Hash, Tarn.Assets.Tests.Files.Sha256(Path.Combine(bed.CacheFolder, "bundles", bundle.FileName)));
            // After success neither the part nor its tag file may stay behind.
            Assert.Empty(Directory.GetFiles(Path.Combine(bed.CacheFolder, "temp")));
        }
    }

    [Fact]
    public void A_changed_file_on_the_server_is_fetched_whole_instead_of_resumed()
    {
        using var bed = new PackageTestBed(BuiltContent.Many);
        var package = bed.HostPackageAtServerVersion();
        var bundle = package.ActiveManifest!.Bundles[0];
        var temp = Path.Combine(bed.CacheFolder, "temp");
        // The package may not have created the temp folder yet, and writing a file into a missing
        // folder throws.
        Directory.CreateDirectory(temp);
        // Half of some other content, guarded by a tag the server never gave: If-Range must make it send the whole file.
        File.WriteAllBytes(Path.Combine(temp, bundle.FileName + ".part"), new byte[bundle.Size / 2]);
        File.WriteAllText(Path.Combine(temp, bundle.FileName + ".part.etag"), "\"stale-version\"");

        // With no retries the one attempt must cope with the stale part by itself; a failed check
        // followed by a clean second attempt would not pass.
        var downloader = package.CreateResourceDownloader(10, 0);
        downloader.BeginDownload();
        bed.Succeeds(downloader);

        Assert.Equal(bundle.Hash, Files.Sha256(Path.Combine(bed.CacheFolder, "bundles", bundle.FileName)));
    }

    // What a killed or failed run may leave in the temp folder that must not be resumed: the next run fetches the
    // file whole, in its first attempt.
    // The length is past the file's end, or half the file when null.
    public static TheoryData<string, long?, string?> UnresumableLeftovers => new()
    {
        { "a part without its tag", null, null },
        { "a part as long as the file", 0, "\"v1\"" },
        { "a part longer than the file", 9, "\"v1\"" },
        { "a tag that is not one", null, "not a tag" },
    };

    [Theory]
    [MemberData(nameof(UnresumableLeftovers))]
    public void A_leftover_part_that_cannot_be_resumed_is_dropped_and_the_file_fetched_whole(string label, long? lengthPastTheEnd, string? tag)
    {
        using var bed = new PackageTestBed(BuiltContent.Many);
        var package = bed.HostPackageAtServerVersion();
        var bundle = package.ActiveManifest!.Bundles[0];
        var temp = Path.Combine(bed.CacheFolder, "temp");
        Directory.CreateDirectory(temp);
        // Null gives half the file, 0 gives exactly the file's size and 9 gives nine bytes more.
        // The pattern matches any non-null number, so 0 is not mistaken for null.
        long length = lengthPastTheEnd is { } past ? bundle.Size + past : bundle.Size / 2;
        File.WriteAllBytes(Path.Combine(temp, bundle.FileName + ".part"), new byte[length]);
        // A null tag writes no tag file at all, which is the case of a part without its tag.
        if (tag is not null) File.WriteAllText(Path.Combine(temp, bundle.FileName + ".part.etag"), tag);

        var downloader = new ResourceDownloaderOperation(package.Fetcher, [bundle], 10, 0);
        downloader.BeginDownload();
        bed.Succeeds(downloader);

        // A range request would mean that the leftover was trusted. The hash alone would not tell
        // how the file was fetched.
        Assert.True(bed.cdn!.RangeRequestCount(bundle.FileName) == 0, $"{label}: resumed");
        Assert.Equal(bundle.Hash, Files.Sha256(Path.Combine(bed.CacheFolder, "bundles", bundle.FileName)));
    }

    /// <summary>
    /// One download to refuse: the free space the probe reports, the sizes given to the first
    /// bundles, and the index of the bundle the error must name. FreeBytes of -1 means unknown.
    /// </summary>
    public sealed record RefusalCase(string Name, long FreeBytes, long[] Sizes, int RefusedIndex, string ExpectedError)
    {
        /// <summary>
        /// Gives the test runner a readable case name in place of the record's full list of values.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Sizes are added up in order and the first file that does not fit is named. With 100 bytes
    /// free, 60 fits and 60 + 60 = 120 does not, giving index 1; 60 + 40 = 100 fits exactly, so the
    /// last byte is refused at index 2. The overflow case reports unknown free space, so its
    /// refusal comes from the sum alone: 10 + (long.MaxValue - 5) is 5 past the largest long.
    /// </summary>
    public static TheoryData<RefusalCase> RefusedBeforeTransfers => new()
    {
        new RefusalCase("too little free disk space", 100, [60, 60, 60], 1, "Not enough free disk space"),
        new RefusalCase("sizes that overflow", -1, [10, long.MaxValue - 5, 10], 1, "size overflows"),
        new RefusalCase("one size beyond the disk", 1L << 40, [10, 1L << 50], 1, "Not enough free disk space"),
        new RefusalCase("a full disk", 0, [1, 1], 0, "Not enough free disk space"),
        new RefusalCase("the file after the one that fills the disk", 100, [60, 40, 1], 2, "Not enough free disk space"),
    };

    [Theory]
    [MemberData(nameof(RefusedBeforeTransfers))]
    public void A_download_the_disk_cannot_hold_is_refused_through_the_error_callback_before_anything_is_fetched(RefusalCase refusal)
    {
        using var bed = new PackageTestBed(BuiltContent.Many);
        var package = bed.HostPackageAtServerVersion();
        package.Fetcher.FreeSpaceProbe = _ => refusal.FreeBytes;
        // The bundles keep their real names and take the case's sizes in copies, so no huge file
        // has to exist.
        var bundles = package.ActiveManifest!.Bundles.Take(refusal.Sizes.Length).Select((b, i) => b with { Size = refusal.Sizes[i] }).ToList();
        // Clears the requests made while the package was set up; without this the zero expected
        // below could not hold.
        bed.cdn!.ResetCounters();
        var errors = new List<(string File, string Error)>();
        using var log = new LogRecorder();

        var downloader = new ResourceDownloaderOperation(package.Fetcher, bundles, 10, 3);
        downloader.OnDownloadErrorCallback = (file, error) => errors.Add((file, error));
        downloader.BeginDownload();
        bed.Run(downloader);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        var (file, error) = Assert.Single(errors);
        Assert.Equal(bundles[refusal.RefusedIndex].FileName, file);
        Assert.Contains(refusal.ExpectedError, error);
        Assert.Contains($"[ResourceDownloader] Failed to download {file}: {error}", log.Texts(LogType.Warning));
        // Three retries are allowed, yet nothing is requested: a lack of space is settled before
        // the first transfer and is not tried again.
        Assert.Equal(0, bed.cdn.TotalRequests);
        // A sum that wrapped round would come out negative, so requiring at least the largest
        // single size shows that the total survives the overflow case.
        Assert.InRange(downloader.TotalDownloadBytes, refusal.Sizes.Max(), long.MaxValue);
    }

    // Attempts go to the main URL, then the fallback, then the main one again.
    [Fact]
    public void Attempts_alternate_between_the_main_and_the_fallback_url()
    {
        using var bed = new PackageTestBed(BuiltContent.Demo);
        var package = bed.HostPackageAtServerVersion();
        // A second fetcher over the same cache, with a fallback that points to a resource version
        // the server does not have.
        var fetcher = new BundleFetcher("Game", package.Fetcher.Cache, new TestRemoteServices(bed.PackageUrl(), fallback: bed.PackageUrl(resVer: 99)));
        var bundle = package.ActiveManifest!.GetBundle("images");
        // The first answer fails; the fallback has no such file, so only a third attempt at the main URL succeeds.
        bed.cdn!.Arm(bundle.FileName, new CdnFault { Status = 503, Times = 1 });

        var downloader = new ResourceDownloaderOperation(fetcher, [bundle], 10, 2);
        downloader.BeginDownload();
        bed.Succeeds(downloader);

        // Requests are counted by file name across both URLs: the 503, the miss at the fallback
        // and the success. Had the second attempt gone to the main URL, it would have succeeded
        // and the count would be two.
        Assert.Equal(3, bed.cdn.RequestCount(bundle.FileName));
    }

    [Fact]
    public void A_file_that_keeps_failing_stops_the_files_still_waiting_for_a_transfer()
    {
        using var bed = new PackageTestBed(BuiltContent.Many);
        var package = bed.HostPackageAtServerVersion();
        var bundles = package.ActiveManifest!.Bundles;
        bed.cdn!.Arm(bundles[0].FileName, new CdnFault { Status = 404 });
        bed.cdn.ResetCounters();

        // One transfer at a time and no retries, so the first file's failure comes while nearly
        // all the others are still waiting.
        var downloader = package.CreateResourceDownloader(1, 0);
        downloader.BeginDownload();
        bed.Run(downloader);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Equal(1, bed.cdn.RequestCount(bundles[0].FileName));
        // One more request is tolerated, as the next file may have started before the failure was
        // handled; the rest of the 40 must not follow.
        Assert.InRange(bed.cdn.TotalRequests, 1, 2);
    }

    [Fact]
    public void A_file_whose_address_cannot_be_requested_ends_in_the_error_callback_too()
    {
        using var bed = new PackageTestBed(BuiltContent.Demo);
        var package = bed.HostPackageAtServerVersion();
        // A CDN base without a scheme, as a damaged platform setting can give: the request cannot even be sent.
        var fetcher = new BundleFetcher("Game", package.Fetcher.Cache, new TestRemoteServices("cdn.example/win/1"));
        var bundle = package.ActiveManifest!.Bundles[0];
        var errors = new List<string>();

        // One retry is allowed and both attempts fail before reaching a server, yet the callback
        // below still names the file just once.
        var downloader = new ResourceDownloaderOperation(fetcher, [bundle], 10, 1);
        downloader.OnDownloadErrorCallback = (file, _) => errors.Add(file);
        downloader.BeginDownload();
        bed.Run(downloader);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Equal([bundle.FileName], errors);
    }

    // A file received whole may be written beside its final name; one left there, longer than the file, by a run
    // killed mid-write must not stand in the way, and the cache's clean-up removes it.
    [Fact]
    public void A_store_left_by_a_killed_run_does_not_stand_in_the_way_and_is_cleaned_up()
    {
        using var bed = new PackageTestBed(BuiltContent.Demo);
        // Raises the threshold so that the file is received whole in memory, the path on which it
        // may be written beside its final name.
        AssetSystem.ResumeMinimumBytes = AssetSystem.DefaultResumeMinimumBytes;
        var package = bed.HostPackageAtServerVersion();
        var bundle = package.ActiveManifest!.GetBundle("images");
        var folder = Path.Combine(bed.CacheFolder, "bundles");
        Directory.CreateDirectory(folder);
        // More than twice the file's size, so writing over it without cutting it down would leave
        // old bytes at the end.
        File.WriteAllBytes(Path.Combine(folder, bundle.FileName + "~part"), new byte[bundle.Size * 2 + 7]);

        var downloader = package.CreateResourceDownloader(10, 0);
        downloader.BeginDownload();
        bed.Succeeds(downloader);

        // A matching hash shows that no byte of the longer leftover ended up in the stored file.
        Assert.Equal(bundle.Hash, Tarn.Assets.Tests.Files.Sha256(Path.Combine(folder, bundle.FileName)));
        // The clean-up runs after the download, so it must remove the leftover while the finished
        // bundle stands in the same folder.
        bed.Succeeds(package.ClearUnusedCacheFilesAsync());
        Assert.Empty(Directory.GetFiles(folder, "*~part"));
    }

    // A folder where the file belongs makes every rename onto its name fail; once it is gone, what the failed
    // attempts left (a whole checked file beside the name, or in the temp folder with its tag) must not stand in the way.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_that_could_not_be_renamed_into_place_is_fetched_whole_by_the_next_download(bool inMemory)
    {
        using var bed = new PackageTestBed(BuiltContent.Demo);
        if (inMemory) AssetSystem.ResumeMinimumBytes = AssetSystem.DefaultResumeMinimumBytes;
        var package = bed.HostPackageAtServerVersion();
        var bundle = package.ActiveManifest!.GetBundle("images");
        var final = Path.Combine(bed.CacheFolder, "bundles", bundle.FileName);
        // Creates a folder, not a file, at the bundle's own path.
        Directory.CreateDirectory(final);
        var errors = new List<string>();

        var blocked = new ResourceDownloaderOperation(package.Fetcher, [bundle], 10, 1);
        blocked.OnDownloadErrorCallback = (file, _) => errors.Add(file);
        blocked.BeginDownload();
        bed.Run(blocked);
        // The transfers themselves succeed here; failing to put the file in place must be reported
        // like a failed download.
        Assert.Equal(OperationStatus.Failed, blocked.Status);
        Assert.Equal([bundle.FileName], errors);

        // This overload deletes only an empty folder and throws otherwise, so it also shows that
        // nothing was moved into the folder.
        Directory.Delete(final);
        var next = package.CreateResourceDownloader(10, 0);
        next.BeginDownload();
        bed.Succeeds(next);

        Assert.Equal(bundle.Hash, Files.Sha256(final));
        // Two requests come from the blocked download with its one retry and one from the next. No
        // range is used, since a part that is already whole has nothing left to resume.
        Assert.Equal((3, 0), (bed.cdn!.RequestCount(bundle.FileName), bed.cdn.RangeRequestCount(bundle.FileName)));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(final)!, "*~part"));
    }

    // The game may load an asset of a file the downloader is fetching: both fetch it, and the later one replaces the first.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_load_and_the_downloader_fetching_the_same_file_at_once_both_succeed(bool inMemory)
    {
        using var bed = new PackageTestBed(BuiltContent.Demo);
        if (inMemory) AssetSystem.ResumeMinimumBytes = AssetSystem.DefaultResumeMinimumBytes;
        var package = bed.HostPackageAtServerVersion();
        var asset = package.ActiveManifest!.Assets.First(a => a.AssetType == nameof(TextAsset));
        var bundle = package.ActiveManifest.GetBundle(asset.BundleName);
        // The delay keeps the downloader's transfer open while the load begins, so that the two
        // really overlap.
        bed.cdn!.Arm(bundle.FileName, new CdnFault { Delay = TimeSpan.FromMilliseconds(300) });

        var downloader = new ResourceDownloaderOperation(package.Fetcher, [bundle], 10, 0);
        downloader.BeginDownload();
        var load = package.LoadAssetAsync<TextAsset>(asset.AssetPath);
        // The load is waited for first, though the downloader began earlier; whichever stores the
        // file second must manage with a file already in place.
        bed.Succeeds(load);
        bed.Succeeds(downloader);

        // Two requests show that both fetched the file. The downloader has no retries, so neither
        // request can be a second attempt of its own.
        Assert.Equal(2, bed.cdn.RequestCount(bundle.FileName));
        Assert.Equal(bundle.Hash, Files.Sha256(Path.Combine(bed.CacheFolder, "bundles", bundle.FileName)));
    }

    [Fact]
    public void A_retry_after_a_failure_asks_only_for_the_files_still_missing()
    {
        using var bed = new PackageTestBed(BuiltContent.Demo);
        var package = bed.HostPackageAtServerVersion();
        var broken = package.ActiveManifest!.GetBundle("images").FileName;
        bed.cdn!.Arm(broken, new CdnFault { Status = 500 });
        // With one transfer at a time and no retries, some files are stored before the broken one
        // ends the download.
        var first = package.CreateResourceDownloader(1, 0);
        first.BeginDownload();
        bed.Run(first);
        Assert.Equal(OperationStatus.Failed, first.Status);

        // Takes the fault away, as when a server recovers, so that the retry can fetch the file.
        bed.cdn.Disarm(broken);
        var retry = package.CreateResourceDownloader(10, 3);
        // At least the broken file is missing, and at least one file must have been kept from the
        // first download, or the retry would start from nothing.
        Assert.InRange(retry.TotalDownloadCount, 1, first.TotalDownloadCount - 1);
        retry.BeginDownload();
        bed.Succeeds(retry);
        var nothingLeft = package.CreateResourceDownloader(10, 3);
        var overs = new List<bool>();
        nothingLeft.OnDownloadOverCallback = overs.Add;
        Assert.Equal(0, nothingLeft.TotalDownloadCount);
        nothingLeft.BeginDownload();
        // Nothing is run between the start and this check, so an empty download has to finish
        // inside BeginDownload. Progress is 1 even though the total is 0 bytes and a plain
        // division would have no result.
        Assert.Equal((OperationStatus.Succeed, 1f), (nothingLeft.Status, nothingLeft.Progress));
        // The over callback comes for an empty download too, so a caller that goes on from it is
        // not left waiting.
        Assert.Equal([true], overs);
    }

    [Fact]
    public void A_package_that_is_not_initialised_gives_a_downloader_that_succeeds_with_nothing_to_fetch()
    {
        using var bed = new PackageTestBed(BuiltContent.Demo, withServer: false);

        // InitializeAsync is deliberately not called, so the package has no manifest to compare
        // with the cache. The caller still gets a usable downloader that ends at once, not null or
        // an exception.
        var downloader = bed.CreatePackage().CreateResourceDownloader(10, 3);
        downloader.BeginDownload();

        Assert.Equal((0, OperationStatus.Succeed), (downloader.TotalDownloadCount, downloader.Status));
    }
}
