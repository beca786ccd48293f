using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;

namespace Tarn.Assets;

/// <summary>
/// Fetches one bundle file into the cache, off the main thread. Bytes go to "{file}.part" in the temp folder; an
/// interrupted transfer resumes with a byte range guarded by the file's ETag (If-Range), so a server that has
/// changed the file sends it whole and bytes of two versions never mix. Only a file whose size and SHA-256 match
/// the manifest is renamed into the cache.
/// </summary>
internal sealed class BundleTransfer
{
    private const int BufferSize = 1 << 16;

    private readonly PackageCache _cache;
    private readonly BundleInfo _bundle;
    private readonly Action<long> _onBytes;
    private readonly TimeSpan _idleTimeout;
    private long _reported;

    public BundleTransfer(PackageCache cache, BundleInfo bundle, Action<long> onBytes, TimeSpan idleTimeout)
    {
        _cache = cache;
        _bundle = bundle;
        _onBytes = onBytes;
        _idleTimeout = idleTimeout;
    }

    private string TempPath => _cache.TempPath(_bundle.FileName);

    private string ETagPath => TempPath + ".etag";

    /// <summary>One attempt from one URL; throws with a clear message when it fails.</summary>
    public async Task DownloadAsync(string url, CancellationToken cancellationToken)
    {
        Directory.CreateDirectory(_cache.TempFolder);
        Directory.CreateDirectory(_cache.BundleFolder);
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
        // Transfers run on pool threads already; plain writes into the page cache cost less than async file I/O here.
        using (var file = new FileStream(TempPath, append ? FileMode.Open : FileMode.Create, FileAccess.ReadWrite, FileShare.None, bufferSize: 0))
        {
            if (append) HashExisting(file, existing, hash);
            file.Position = existing;
            await using var body = await response.Content.ReadAsStreamAsync(idle.Token);
            await CopyBody(body, file, existing, hash, idle);
        }
        Commit(hash.GetHashAndReset());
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
        // Restarting a small file costs less than keeping its tag on disk for every transfer.
        if (_bundle.Size < AssetSystem.ResumeMinimumBytes) return;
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
        if (position != _bundle.Size)
            throw new IOException($"{_bundle.FileName} ended after {position} of {_bundle.Size} bytes.");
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
            if (position > _bundle.Size) throw new IOException($"{_bundle.FileName} is longer than the manifest's {_bundle.Size} bytes.");
            file.Write(buffer, 0, n);
            hash.AppendData(buffer, 0, n);
            Report(position);
        }
        return position;
    }

    private void Commit(byte[] digest)
    {
        if (Convert.ToHexStringLower(digest) != _bundle.Hash)
        {
            DiscardPartial();
            throw new IOException($"{_bundle.FileName} does not match its SHA-256 hash.");
        }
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
