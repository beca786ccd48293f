using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;

namespace Tarn.Assets;

/// <summary>
/// Fetches one bundle file into the cache, off the main thread. A file too small to be worth resuming is received
/// into memory, checked there and written whole only when it matches (<see cref="WholeFileStore"/>). Any other file
/// streams to "{file}.part" in the temp folder; once it is large enough to be worth resuming, an interrupted transfer
/// resumes with a byte range guarded by the file's ETag (If-Range), so a server that has changed the file sends it
/// whole and bytes of two versions never mix. Either way only a file whose size and SHA-256 match the manifest gets
/// its name in the cache.
/// </summary>
internal sealed class BundleTransfer
{
    private const int BufferSize = 1 << 16;

    // Received files wait in memory for their store; this bounds each one when the resume threshold is raised.
    private const long MaxInMemoryBytes = 8L << 20;

    private readonly PackageCache _cache;
    private readonly BundleInfo _bundle;
    private readonly Action<long> _onBytes;
    private readonly TimeSpan _idleTimeout;
    private readonly TransferSlot? _slot;
    private long _reported;

    /// <param name="slot">The downloader's limits to keep, or null for a single file fetched on its own.</param>
    public BundleTransfer(PackageCache cache, BundleInfo bundle, Action<long> onBytes, TimeSpan idleTimeout, TransferSlot? slot = null)
    {
        _cache = cache;
        _bundle = bundle;
        _onBytes = onBytes;
        _idleTimeout = idleTimeout;
        _slot = slot;
    }

    public BundleInfo Bundle => _bundle;

    private string TempPath => _cache.TempPath(_bundle.FileName);

    private string ETagPath => TempPath + ".etag";

    // Restarting a small file costs less than keeping its tag on disk for every transfer.
    private bool Resumable => _bundle.Size >= AssetSystem.ResumeMinimumBytes;

    private bool InMemory => !Resumable && _bundle.Size <= MaxInMemoryBytes;

    /// <summary>One attempt from one URL; throws with a clear message when it fails.</summary>
    public async Task DownloadAsync(string url, CancellationToken cancellationToken)
    {
        if (_slot is not null) await _slot.EnterTransferAsync(cancellationToken);
        if (InMemory) await DownloadInMemoryAsync(url, cancellationToken);
        else await DownloadStreamedAsync(url, cancellationToken);
    }

    private async Task DownloadInMemoryAsync(string url, CancellationToken cancellationToken)
    {
        int size = (int)_bundle.Size;
        // One byte more than the manifest's size, so that a longer body is noticed.
        var buffer = ArrayPool<byte>.Shared.Rent(size + 1);
        try
        {
            await ReceiveInMemory(url, buffer, cancellationToken);
            if (_slot is not null) await _slot.MoveToStoreAsync(cancellationToken);
            // Hashed here, once the transfer is free, rather than as bytes arrive: the connection then never waits on it.
            Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
            SHA256.HashData(buffer.AsSpan(0, size), digest);
            Verify(digest);
            Store(buffer.AsSpan(0, size));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private async Task ReceiveInMemory(string url, byte[] buffer, CancellationToken cancellationToken)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        idle.CancelAfter(_idleTimeout);
        using var response = await AssetSystem.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle.Token);
        if (response.StatusCode != HttpStatusCode.OK) throw new IOException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase} for {url}");
        await using var body = await response.Content.ReadAsStreamAsync(idle.Token);
        int position = 0;
        int limit = (int)_bundle.Size + 1;
        while (true)
        {
            idle.CancelAfter(_idleTimeout);
            // All that is left in one read: the connection hands over as much as has arrived, in fewer calls.
            int n = await body.ReadAsync(buffer.AsMemory(position, limit - position), idle.Token);
            if (n == 0) break;
            position += n;
            CheckNotLonger(position);
            Report(position);
        }
        CheckComplete(position);
    }

    private async Task DownloadStreamedAsync(string url, CancellationToken cancellationToken)
    {
        CreateFolders();
        long existing = ResumableLength();
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (existing > 0)
        {
            request.Headers.Range = new RangeHeaderValue(existing, null);
            request.Headers.IfRange = new RangeConditionHeaderValue(EntityTagHeaderValue.Parse(File.ReadAllText(ETagPath)));
        }
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        idle.CancelAfter(_idleTimeout);
        using var response = await AssetSystem.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle.Token);
        bool append = existing > 0 && response.StatusCode == HttpStatusCode.PartialContent && StartsAt(response, existing);
        if (!append && response.StatusCode != HttpStatusCode.OK)
        {
            if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable) DiscardPartial();
            throw new IOException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase} for {url}");
        }
        if (!append) existing = 0;
        RememberETag(response);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        using (var file = OpenPart(append))
        {
            if (append) HashExisting(file, existing, hash);
            file.Position = existing;
            await using var body = await response.Content.ReadAsStreamAsync(idle.Token);
            await CopyBody(body, file, existing, hash, idle);
        }
        Verify(hash.GetHashAndReset());
        Install();
    }

    // Transfers run on pool threads already; plain writes into the page cache cost less than async file I/O here.
    // Reserving the whole file up front (the length still grows only as bytes are written) spares the file system
    // its block reservation on every page, about half the cost of the write on ext4.
    private FileStream OpenPart(bool append) => new(TempPath, new FileStreamOptions
    {
        Mode = append ? FileMode.Open : FileMode.Create,
        Access = FileAccess.ReadWrite,
        Share = FileShare.None,
        BufferSize = 0,
        PreallocationSize = append ? 0 : _bundle.Size,
    });

    // A checked file is written in one write from the received buffer with its whole size reserved (as in OpenPart).
    // Ten stores at once contend for the folders' locks, and on a busy machine wait behind a holder that has lost its
    // core, so a store takes as few as it can (WholeFileStore) and looks up no names that are not there, which waits
    // for the folder's lock too. This path never writes a tag, so it deletes none.
    private void Store(ReadOnlySpan<byte> bytes)
    {
        EnsureFolder(_cache.BundleFolder);
        WholeFileStore.Store(_cache.BundlePath(_bundle.FileName), _cache.StorePath(_bundle.FileName), bytes);
        _cache.MarkVerified(_bundle.FileName);
        Report(_bundle.Size);
    }

    private void CreateFolders()
    {
        EnsureFolder(_cache.TempFolder);
        EnsureFolder(_cache.BundleFolder);
    }

    // Making a folder that exists still takes its parent's lock; asking first is a lookup that takes none.
    private static void EnsureFolder(string folder)
    {
        if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
    }

    private long ResumableLength()
    {
        var part = new FileInfo(TempPath);
        if (!part.Exists || !File.Exists(ETagPath)) return 0;
        if (part.Length <= 0 || part.Length >= _bundle.Size)
        {
            DiscardPartial();
            return 0;
        }
        try
        {
            EntityTagHeaderValue.Parse(File.ReadAllText(ETagPath));
            return part.Length;
        }
        catch (FormatException)
        {
            DiscardPartial();
            return 0;
        }
    }

    private static bool StartsAt(HttpResponseMessage response, long offset) => response.Content.Headers.ContentRange?.From == offset;

    private void RememberETag(HttpResponseMessage response)
    {
        if (!Resumable) return;
        var etag = response.Headers.ETag;
        // A weak tag does not promise byte-identical content, so it cannot guard a resumed range.
        if (etag is null || etag.IsWeak) PackageCache.DeleteQuietly(ETagPath);
        else File.WriteAllText(ETagPath, etag.ToString());
    }

    private void HashExisting(FileStream file, long length, IncrementalHash hash)
    {
        var buffer = new byte[BufferSize];
        file.Position = 0;
        long left = length;
        while (left > 0)
        {
            int n = file.Read(buffer.AsSpan(0, (int)Math.Min(buffer.Length, left)));
            if (n == 0) throw new IOException("The partial download shrank while it was resumed.");
            hash.AppendData(buffer, 0, n);
            left -= n;
        }
        Report(length);
    }

    private async Task CopyBody(Stream body, FileStream file, long position, IncrementalHash hash, CancellationTokenSource idle)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            position = await CopyBody(body, file, position, hash, idle, buffer);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        CheckComplete(position);
        file.Flush();
    }

    private async Task<long> CopyBody(Stream body, FileStream file, long position, IncrementalHash hash, CancellationTokenSource idle, byte[] buffer)
    {
        while (true)
        {
            idle.CancelAfter(_idleTimeout);
            int n = await body.ReadAsync(buffer, idle.Token);
            if (n == 0) break;
            position += n;
            CheckNotLonger(position);
            file.Write(buffer, 0, n);
            hash.AppendData(buffer, 0, n);
            Report(position);
        }
        return position;
    }

    private void CheckNotLonger(long position)
    {
        if (position > _bundle.Size) throw new IOException($"{_bundle.FileName} is longer than the manifest's {_bundle.Size} bytes.");
    }

    private void CheckComplete(long position)
    {
        if (position != _bundle.Size) throw new IOException($"{_bundle.FileName} ended after {position} of {_bundle.Size} bytes.");
    }

    private void Verify(ReadOnlySpan<byte> digest)
    {
        Span<char> hex = stackalloc char[digest.Length * 2];
        if (Convert.TryToHexStringLower(digest, hex, out _) && hex.SequenceEqual(_bundle.Hash)) return;
        DiscardPartial();
        throw new IOException($"{_bundle.FileName} does not match its SHA-256 hash.");
    }

    private void Install()
    {
        File.Move(TempPath, _cache.BundlePath(_bundle.FileName), overwrite: true);
        PackageCache.DeleteQuietly(ETagPath);
        _cache.MarkVerified(_bundle.FileName);
        Report(_bundle.Size);
    }

    private void DiscardPartial()
    {
        PackageCache.DeleteQuietly(TempPath);
        PackageCache.DeleteQuietly(ETagPath);
    }

    // Progress only grows: bytes counted before a failed attempt are not counted again when it restarts.
    private void Report(long position)
    {
        long delta = Math.Min(position, _bundle.Size) - _reported;
        if (delta <= 0) return;
        _reported += delta;
        _onBytes(delta);
    }
}
