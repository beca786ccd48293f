using System.Text;

namespace Tarn.Engine;

/// <summary>Turns a response body into text with the charset its content type names (UTF-8 when none or unknown).</summary>
internal static class ResponseText
{
    public static string Decode(byte[] body, string? charset)
    {
        var encoding = EncodingOf(charset);
        var preamble = encoding.Preamble;
        int skip = preamble.Length > 0 && body.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return encoding.GetString(body, skip, body.Length - skip);
    }

    private static Encoding EncodingOf(string? charset)
    {
        if (string.IsNullOrWhiteSpace(charset)) return Encoding.UTF8;
        try
        {
            return Encoding.GetEncoding(charset.Trim().Trim('"', '\''));
        }
        catch (ArgumentException)
        {
            return Encoding.UTF8;
        }
    }
}
