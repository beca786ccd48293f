using System.Text.Json;

namespace Tarn.ContentBuilder;

/// <summary>Content that cannot be built: the message names the file and the fault. Each kind of content has its own.</summary>
public class ContentBuildException(string message, Exception? inner = null) : Exception(message, inner)
{
    /// <summary>
    /// Whether an exception is a fault of the content or of reading and writing it (reported as one error line),
    /// rather than a fault of the builder itself.
    /// </summary>
    public static bool IsContentFault(Exception e) =>
        e is ContentBuildException or InvalidOperationException or IOException or UnauthorizedAccessException or JsonException or ArgumentException;
}
