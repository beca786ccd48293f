using System.Buffers.Binary;

namespace Tarn.DevServer.GameServer;

/// <summary>
/// One client frame: opcode, body length, a counter unless the opcode is 17 to 27, then exactly body-length bytes.
/// </summary>
public readonly record struct ClientFrame(ushort Opcode, uint? Counter, ReadOnlyMemory<byte> Body)
{
    public const int MaxLength = 8 + ushort.MaxValue;

    /// <summary>Parses one whole message; null when it is not exactly one well-formed frame.</summary>
    public static ClientFrame? TryParse(ReadOnlyMemory<byte> message)
    {
        var span = message.Span;
        if (span.Length < 4) return null;
        ushort opcode = BinaryPrimitives.ReadUInt16LittleEndian(span);
        int bodyLength = BinaryPrimitives.ReadUInt16LittleEndian(span[2..]);
        bool counted = GameOpcodes.IsCountedFromClient(opcode);
        int bodyOffset = counted ? 8 : 4;
        if (span.Length != bodyOffset + bodyLength) return null;
        uint? counter = counted ? BinaryPrimitives.ReadUInt32LittleEndian(span[4..]) : null;
        return new ClientFrame(opcode, counter, message[bodyOffset..]);
    }
}
