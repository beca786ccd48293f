using System.Text;
using System.Text.Json;
using Tarn.Engine;

namespace Tarn.ContentBuilder.Package;

/// <summary>Scene and template documents read as the engine reads them, so a fault shows at build time with its place.</summary>
public static class ContentDocuments
{
    /// <summary>Parses a document; a JSON fault is a <see cref="ContentBuildException"/> naming the file, line and column.</summary>
    public static JsonDocument Parse(byte[] utf8, string file)
    {
        try
        {
            return StrictJson.Parse(utf8, StrictJson.handWritten);
        }
        catch (JsonException e)
        {
            throw new ContentBuildException($"{file}: {Place(e, utf8)}{Reason(e)}", e);
        }
    }

    // The reader counts lines from 0 and bytes within the line; people count both from 1, and columns in characters.
    private static string Place(JsonException e, byte[] utf8)
    {
        if (e.LineNumber is not long line || e.BytePositionInLine is not long bytes) return string.Empty;
        int start = 0;
        for (long l = 0; l < line && start < utf8.Length; start++)
            if (utf8[start] == (byte)'\n') l++;
        int length = (int)Math.Min(bytes, utf8.Length - start);
        int column = Encoding.UTF8.GetCharCount(utf8, start, length) + 1;
        return $"line {line + 1}, column {column}: ";
    }

    // The base library's message ends with where it happened, which the place above already says.
    private static string Reason(JsonException e)
    {
        var message = e.Message;
        foreach (var tail in new[] { " Path:", " LineNumber:", " | LineNumber:" })
        {
            int at = message.IndexOf(tail, StringComparison.Ordinal);
            if (at > 0) message = message[..at];
        }
        return message.TrimEnd();
    }
}
