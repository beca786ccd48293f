using System.Buffers.Binary;
using System.Text;

namespace Tarn.DevServer.GameServer;

/// <summary>Server frames: opcode, a counter for opcodes 12 and 16, then the body up to the end of the message.</summary>
public static class ServerFrame
{
    public static byte[] Build(ushort opcode, uint counter, ReadOnlySpan<byte> body)
    {
        bool counted = GameOpcodes.IsCountedFromServer(opcode);
        int bodyOffset = counted ? 6 : 2;
        var frame = new byte[bodyOffset + body.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, opcode);
        if (counted) BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(2), counter);
        body.CopyTo(frame.AsSpan(bodyOffset));
        return frame;
    }

    /// <summary>A packet string: the UTF-8 byte count as 2 bytes little-endian, then the bytes.</summary>
    public static byte[] EncodeString(string text)
    {
        int count = Encoding.UTF8.GetByteCount(text);
        var bytes = new byte[2 + count];
        BinaryPrimitives.WriteUInt16LittleEndian(bytes, (ushort)count);
        Encoding.UTF8.GetBytes(text, bytes.AsSpan(2));
        return bytes;
    }

    /// <summary>Reads a packet string at the start of the body; null when the body is too short for it.</summary>
    public static string? DecodeString(ReadOnlySpan<byte> body)
    {
        if (body.Length < 2) return null;
        int count = BinaryPrimitives.ReadUInt16LittleEndian(body);
        return body.Length < 2 + count ? null : Encoding.UTF8.GetString(body.Slice(2, count));
    }
}
