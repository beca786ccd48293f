using System.Security.Cryptography;
using System.Text;
using Tarn.Engine;
using Tarn.Scripting;

namespace Game;

// The HTTP helpers of the script utilities: signed URLs, MD5 digests and the blocking downloads.
public partial class Util
{
    /// <summary>
    /// The address, the query of every pair in key order, then "&amp;sig=" and the MD5 of the values in that order
    /// followed by the key. Keys and values go in as they are.
    /// </summary>
    [ScriptVisible]
    public static string GetSignUrl(string addr, Dictionary<string, string> args, string signkey)
    {
        var keys = args.Keys.ToList();
        keys.Sort(StringComparer.CurrentCulture);
        var signing = new StringBuilder();
        var url = new StringBuilder(addr);
        for (int i = 0; i < keys.Count; i++)
        {
            var value = args[keys[i]];
            signing.Append(value);
            url.Append(i == 0 ? '?' : '&').Append(keys[i]).Append('=').Append(value);
        }
        signing.Append(signkey);
        return url.Append("&sig=").Append(Md5(signing.ToString())).ToString();
    }

    /// <summary>The MD5 of the text's UTF-8 bytes, as 32 lower-case hexadecimal digits.</summary>
    [ScriptVisible]
    public static string Md5(string source) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source ?? string.Empty)));

    /// <summary>The MD5 of a whole file, as 32 lower-case hexadecimal digits.</summary>
    [ScriptVisible]
    public static string Md5file(string file)
    {
        try
        {
            using var stream = File.OpenRead(file);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>
    /// Sends the request and blocks until the body is read into an array of the announced length; bytes that never
    /// arrive stay zero. Raises the transfer's error, a status of 400 or more, or a response without a length.
    /// </summary>
    [ScriptVisible]
    public static void GetWebData(HttpRequestMessage req, out byte[]? data)
    {
        data = null;
        using var response = WebRequest.httpClient.Send(req, HttpCompletionOption.ResponseHeadersRead);
        response.EnsureSuccessStatusCode();
        long length = response.Content.Headers.ContentLength
            ?? throw new HttpRequestException("The response announces no content length.");
        var buffer = new byte[length];
        using var body = response.Content.ReadAsStream();
        int filled = 0;
        int read;
        while (filled < buffer.Length && (read = body.Read(buffer, filled, buffer.Length - filled)) > 0) filled += read;
        data = buffer;
    }

    /// <summary>Sends the first len bytes as the request body and blocks until the whole response is read as UTF-8 text.</summary>
    [ScriptVisible]
    public static void GetWebData(HttpRequestMessage req, byte[] bytes, int len, out string? data)
    {
        data = null;
        var content = new ByteArrayContent(bytes, 0, len);
        if (req.Content is not null)
            foreach (var (name, values) in req.Content.Headers)
                if (!name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) content.Headers.TryAddWithoutValidation(name, values);
        req.Content = content;
        using var response = WebRequest.httpClient.Send(req, HttpCompletionOption.ResponseHeadersRead);
        response.EnsureSuccessStatusCode();
        using var reader = new StreamReader(response.Content.ReadAsStream(), Encoding.UTF8);
        data = reader.ReadToEnd();
    }
}
