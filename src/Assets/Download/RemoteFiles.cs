using System.Buffers;
using System.Globalization;

namespace Tarn.Assets;

/// <summary>Small files from the server (version, manifest, signature): the main URL first, then the fallback.</summary>
internal static class RemoteFiles
{
    /// <summary>A version file holds one plain name of at most 200 characters; this leaves room for whitespace.</summary>
    public const long MaxVersionFileBytes = 1L << 10;

    /// <summary>A manifest of a few hundred thousand assets still fits; the signature is checked over all of it.</summary>
    public const long MaxManifestBytes = 64L << 20;

    /// <summary>A signature is 64 bytes; anything much longer is not one.</summary>
    public const long MaxSignatureBytes = 1L << 10;

    private const int ReadBufferBytes = 16 << 10;

    public static async Task<string> GetTextAsync(IRemoteServices remote, string fileName, bool appendTimeTicks, long maxBytes, CancellationToken token)
    {
        string suffix = appendTimeTicks ? "?" + DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture) : string.Empty;
        var bytes = await GetWithFallback(remote, fileName, suffix, maxBytes, token);
        return System.Text.Encoding.UTF8.GetString(bytes);
    }

    public static Task<byte[]> GetBytesAsync(IRemoteServices remote, string fileName, long maxBytes, CancellationToken token) =>
        GetWithFallback(remote, fileName, string.Empty, maxBytes, token);

    private static async Task<byte[]> GetWithFallback(IRemoteServices remote, string fileName, string suffix, long maxBytes, CancellationToken token)
    {
        string main = remote.GetRemoteMainURL(fileName) + suffix;
        try
        {
            return await GetAsync(main, maxBytes, token);
        }
        catch (Exception e) when (!token.IsCancellationRequested && e is HttpRequestException or IOException)
        {
            string fallback = remote.GetRemoteFallbackURL(fileName) + suffix;
            if (fallback == main) throw;
            return await GetAsync(fallback, maxBytes, token);
        }
    }

    private static async Task<byte[]> GetAsync(string url, long maxBytes, CancellationToken token)
    {
        using var response = await AssetSystem.Http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, token);
        if (!response.IsSuccessStatusCode) throw new HttpRequestException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase} for {url}");
        long? declared = response.Content.Headers.ContentLength;
        if (declared > maxBytes) throw TooLarge(url, maxBytes);
        await using var body = await response.Content.ReadAsStreamAsync(token);
        return await ReadBounded(body, url, maxBytes, (int)(declared ?? 0), token);
    }

    // A body without a declared length (a chunked answer) is bounded as it arrives, not only by the time limit.
    private static async Task<byte[]> ReadBounded(Stream body, string url, long maxBytes, int expected, CancellationToken token)
    {
        using var received = new MemoryStream(expected);
        var buffer = ArrayPool<byte>.Shared.Rent(ReadBufferBytes);
        try
        {
            int read;
            while ((read = await body.ReadAsync(buffer, token)) > 0)
            {
                if (received.Length + read > maxBytes) throw TooLarge(url, maxBytes);
                received.Write(buffer, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return received.ToArray();
    }

    private static IOException TooLarge(string url, long maxBytes) =>
        new($"{url} is larger than the {maxBytes.ToString(CultureInfo.InvariantCulture)} bytes such a file may have.");
}
