namespace Tarn.DevServer;

/// <summary>
/// A fault the CDN side injects into the answers for one file: a delay, a status code instead of the file, a body cut
/// short and ended cleanly (no length announced), a changed byte, or a connection dropped after some bytes. It hits
/// the next <see cref="Times"/> requests for the file (all of them when null), then the file is served normally.
/// </summary>
public sealed record CdnFault
{
    public TimeSpan Delay { get; init; }

    public int? Status { get; init; }

    /// <summary>Bytes of the file sent before the body ends cleanly.</summary>
    public long? TruncateAfter { get; init; }

    /// <summary>Position of a byte sent XOR 0xFF.</summary>
    public long? CorruptByteAt { get; init; }

    /// <summary>Bytes of the file sent before the connection is dropped.</summary>
    public long? DropAfter { get; init; }

    public int? Times { get; init; }
}
