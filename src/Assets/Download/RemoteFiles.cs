/*
 * Fetches a whole file into memory, as bytes or as UTF-8 text. Both entry points go through
 * GetWithFallback, which tries the main URL and turns to the fallback only after an HTTP or I/O
 * error. GetAsync makes each attempt and raises those same errors for a bad status or an oversized
 * declared length.
 */
using System.Globalization;

namespace Tarn.Assets;

/// <summary>Small files from the server (version, manifest, signature): the main URL first, then the fallback.</summary>
internal static class RemoteFiles
{
    private const long MaxSmallFileBytes = 64L << 20;

    public static async Task<string> GetTextAsync(IRemoteServices remote, string fileName, bool appendTimeTicks, CancellationToken token)
    {
        // The ticks change the URL from call to call, so a cache keyed by the full URL does not
        // answer with an older copy.
        string suffix = appendTimeTicks ? "?" + DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture) : string.Empty;
        var bytes = await GetWithFallback(remote, fileName, suffix, token);
        return System.Text.Encoding.UTF8.GetString(bytes);
    }

    public static Task<byte[]> GetBytesAsync(IRemoteServices remote, string fileName, CancellationToken token) =>
        GetWithFallback(remote, fileName, string.Empty, token);

    private static async Task<byte[]> GetWithFallback(IRemoteServices remote, string fileName, string suffix, CancellationToken token)
    {
        string main = remote.GetRemoteMainURL(fileName) + suffix;
        try
        {
            return await GetAsync(main, token);
        }
        catch (Exception e) when (!token.IsCancellationRequested && e is HttpRequestException or IOException)
        {
            string fallback = remote.GetRemoteFallbackURL(fileName) + suffix;
            // With equal URLs a second request would only repeat the first, so the first error
            // goes to the caller.
            if (fallback == main) throw;
            return await GetAsync(fallback, token);
        }
    }

    private static async Task<byte[]> GetAsync(string url, CancellationToken token)
    {
        // Returns once the headers are in, so the length check runs before the body is buffered.
        using var response = await AssetSystem.Http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, token);
        if (!response.IsSuccessStatusCode) throw new HttpRequestException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase} for {url}");
        if (response.Content.Headers.ContentLength > MaxSmallFileBytes) throw new IOException($"{url} is larger than {MaxSmallFileBytes} bytes.");
        return await response.Content.ReadAsByteArrayAsync(token);
    }
}
