namespace Tarn.DevServer;

/// <summary>
/// A fault the CDN side injects into the answers for one file: a delay, a status code instead of the file, a body cut
/// short and ended cleanly (no length announced), a changed byte, or a connection dropped after some bytes. It hits
/// the next <see cref="times"/> requests for the file (all of them when null), then the file is served normally.
/// </summary>
public sealed record CdnFault
{
    public TimeSpan delay { get; init; }

    public int? status { get; init; }

    /// <summary>Bytes of the file sent before the body ends cleanly.</summary>
    public long? truncateAfter { get; init; }

    /// <summary>Position of a byte sent XOR 0xFF.</summary>
    public long? corruptByteAt { get; init; }

    /// <summary>Bytes of the file sent before the connection is dropped.</summary>
    public long? dropAfter { get; init; }

    public int? times { get; init; }
}
