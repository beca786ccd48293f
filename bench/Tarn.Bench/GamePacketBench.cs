/*
 * Writes one fixed message and reads it back in two ways: by hand over a byte array with running
 * offsets, and through a GamePacket. Both benchmarks handle the same values in the same order and
 * fold everything they read into the return value, so no read can be optimized away. The buffer
 * and the packet are reused between invocations, which leaves the decoded strings as the
 * baseline's only allocations.
 */
using System.Buffers.Binary;
using System.Text;
using BenchmarkDotNet.Attributes;
using Game;

namespace Tarn.Bench;

/// <summary>
/// A typical 12-field game message (ids, coordinates, counters, flags and two texts) written and read back through
/// a reused GamePacket, against the same fields written with BinaryPrimitives into a span and read back.
/// </summary>
[MemoryDiagnoser]
public class GamePacketBench
{
    private const string Name = "旅人 Tarn";
    private const string Guild = "north wind";

    private readonly GamePacket _packet = new();
    /// <summary>
    /// The message takes 53 bytes: 30 for the numbers, 2 + 11 for Name (each Chinese character is 3
    /// bytes in UTF-8) and 2 + 10 for Guild.
    /// </summary>
    private readonly byte[] _span = new byte[128];

    [Benchmark(Baseline = true)]
    public int BinaryPrimitivesSpan()
    {
        Span<byte> s = _span;
        // w is the next free offset and must grow by exactly the width just written, since the
        // reads below repeat the same widths in the same order.
        int w = 0;
        BinaryPrimitives.WriteUInt32LittleEndian(s[w..], 100042); w += 4;
        BinaryPrimitives.WriteUInt16LittleEndian(s[w..], 7); w += 2;
        s[w++] = 3;
        w += WriteText(s[w..], Name);
        BinaryPrimitives.WriteUInt32LittleEndian(s[w..], 1250); w += 4;
        BinaryPrimitives.WriteUInt32LittleEndian(s[w..], 880); w += 4;
        BinaryPrimitives.WriteUInt16LittleEndian(s[w..], 420); w += 2;
        BinaryPrimitives.WriteUInt16LittleEndian(s[w..], 96); w += 2;
        s[w++] = 31;
        BinaryPrimitives.WriteUInt32LittleEndian(s[w..], 5_000_000); w += 4;
        w += WriteText(s[w..], Guild);
        BinaryPrimitives.WriteUInt32LittleEndian(s[w..], 1_766_000_000); w += 4;

        int r = 0;
        uint sum = BinaryPrimitives.ReadUInt32LittleEndian(s[r..]); r += 4;
        sum += BinaryPrimitives.ReadUInt16LittleEndian(s[r..]); r += 2;
        sum += s[r++];
        var name = ReadText(s, ref r);
        sum += BinaryPrimitives.ReadUInt32LittleEndian(s[r..]); r += 4;
        sum += BinaryPrimitives.ReadUInt32LittleEndian(s[r..]); r += 4;
        sum += BinaryPrimitives.ReadUInt16LittleEndian(s[r..]); r += 2;
        sum += BinaryPrimitives.ReadUInt16LittleEndian(s[r..]); r += 2;
        sum += s[r++];
        sum += BinaryPrimitives.ReadUInt32LittleEndian(s[r..]); r += 4;
        var guild = ReadText(s, ref r);
        sum += BinaryPrimitives.ReadUInt32LittleEndian(s[r..]);
        // The numbers add up to 1,771,102,729, which fits an int; the text lengths 7 and 10 and
        // the 53 bytes bring the result to 1,771,102,799.
        return (int)sum + name.Length + guild.Length + w;
    }

    [Benchmark]
    public int GamePacketWriteRead()
    {
        var p = _packet;
        // The packet is reused, so each round starts a new write before adding fields.
        p.BeginWrite();
        p.WriteUInt(100042);
        p.WriteUShort(7);
        p.WriteByte(3);
        p.WriteString(Name);
        p.WriteUInt(1250);
        p.WriteUInt(880);
        p.WriteUShort(420);
        p.WriteUShort(96);
        p.WriteByte(31);
        p.WriteUInt(5_000_000);
        p.WriteString(Guild);
        p.WriteUInt(1_766_000_000);

        // Reading starts again from the first field.
        p.m_ReadIndex = 0;
        uint sum = p.ReadUInt();
        sum += p.ReadUShort();
        sum += p.ReadByte();
        var name = p.ReadString();
        sum += p.ReadUInt();
        sum += p.ReadUInt();
        sum += p.ReadUShort();
        sum += p.ReadUShort();
        sum += p.ReadByte();
        sum += p.ReadUInt();
        var guild = p.ReadString();
        sum += p.ReadUInt();
        return (int)sum + name.Length + guild.Length + p.WritePos();
    }

    private static int WriteText(Span<byte> s, string text)
    {
        // The text is encoded behind a two-byte gap first, because its byte count is known only
        // afterwards; the count then fills the gap. "north wind" gives 10 and returns 12.
        int count = Encoding.UTF8.GetBytes(text, s[2..]);
        BinaryPrimitives.WriteUInt16LittleEndian(s, (ushort)count);
        return 2 + count;
    }

    private static string ReadText(ReadOnlySpan<byte> s, ref int r)
    {
        int count = BinaryPrimitives.ReadUInt16LittleEndian(s[r..]);
        var text = Encoding.UTF8.GetString(s.Slice(r + 2, count));
        // Moves the caller's offset past the prefix and the text, ready for the next field.
        r += 2 + count;
        return text;
    }
}
