// The Lua pack: every script of the game in one binary asset, a count of entries, then for each a key (7-bit
// variable-length byte count and UTF-8 text) and the script's bytes (32-bit length and data), little-endian,
// with every stored byte replaced through a 256-entry substitution table. One codec for the pack tool and the client.
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using System.Text;

namespace Game;

public static class LuaPackCodec
{
    /// <summary>The decoding table for an encoding table, which must be a permutation of the 256 byte values.</summary>
    public static byte[] Invert(IReadOnlyList<int> encodingTable)
    {
        if (encodingTable.Count != 256) throw new ArgumentException($"The Lua pack table has {encodingTable.Count} entries, not 256.", nameof(encodingTable));
        var decoding = new byte[256];
        var seen = new bool[256];
        for (int plain = 0; plain < 256; plain++)
        {
            int stored = encodingTable[plain];
            if (stored is < 0 or > 255 || seen[stored])
                throw new ArgumentException($"The Lua pack table is not a permutation of the 256 byte values (entry {plain} is {stored}).", nameof(encodingTable));
            seen[stored] = true;
            decoding[stored] = (byte)plain;
        }
        return decoding;
    }

    /// <summary>Writes the entries, in order, as a stored (substituted) pack.</summary>
    public static byte[] Write(IEnumerable<KeyValuePair<string, byte[]>> entries, IReadOnlyList<int> encodingTable)
    {
        Invert(encodingTable);
        var list = entries.ToList();
        using var stream = new MemoryStream();
        Span<byte> int32 = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(int32, list.Count);
        stream.Write(int32);
        foreach (var (key, data) in list)
        {
            var keyBytes = Encoding.UTF8.GetBytes(key);
            WriteVarUInt(stream, (uint)keyBytes.Length);
            stream.Write(keyBytes);
            BinaryPrimitives.WriteInt32LittleEndian(int32, data.Length);
            stream.Write(int32);
            stream.Write(data);
        }
        var bytes = stream.ToArray();
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)encodingTable[bytes[i]];
        return bytes;
    }

    /// <summary>Undoes the substitution in place.</summary>
    public static void Decode(byte[] data, byte[] decodingTable)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (decodingTable is not { Length: 256 }) throw new ArgumentException($"The Lua pack decoding table has {decodingTable?.Length ?? 0} entries, not 256.", nameof(decodingTable));
        int done = Avx512Vbmi.IsSupported ? DecodeBlocksAvx512Vbmi(data, decodingTable)
            : Avx2.IsSupported ? DecodeBlocksAvx2(data, decodingTable)
            : 0;
        DecodeBytes(data.AsSpan(done), decodingTable);
    }

    internal static void DecodeBytes(Span<byte> data, byte[] decodingTable)
    {
        for (int i = 0; i < data.Length; i++) data[i] = decodingTable[data[i]];
    }

    // 64 bytes at a time: two two-register permutes look the low seven bits up in each half of the table, and the top
    // bit picks the half. Returns how many leading bytes it decoded.
    internal static int DecodeBlocksAvx512Vbmi(Span<byte> data, byte[] decodingTable)
    {
        ref byte table = ref MemoryMarshal.GetArrayDataReference(decodingTable);
        var quarter0 = Vector512.LoadUnsafe(ref table, 0);
        var quarter1 = Vector512.LoadUnsafe(ref table, 64);
        var quarter2 = Vector512.LoadUnsafe(ref table, 128);
        var quarter3 = Vector512.LoadUnsafe(ref table, 192);
        ref byte start = ref MemoryMarshal.GetReference(data);
        int offset = 0;
        for (; offset <= data.Length - Vector512<byte>.Count; offset += Vector512<byte>.Count)
        {
            var stored = Vector512.LoadUnsafe(ref start, (nuint)offset);
            var lower = Avx512Vbmi.PermuteVar64x8x2(quarter0, stored, quarter1);
            var upper = Avx512Vbmi.PermuteVar64x8x2(quarter2, stored, quarter3);
            var inUpperHalf = Vector512.LessThan(stored.AsSByte(), Vector512<sbyte>.Zero).AsByte();
            Vector512.ConditionalSelect(inUpperHalf, upper, lower).StoreUnsafe(ref start, (nuint)offset);
        }
        return offset;
    }

    // 32 bytes at a time: for each row of sixteen table entries, a byte shuffle looks the low nibble up, and an index
    // moved so that only the row's own bytes keep their top bit clear makes the shuffle zero every other byte.
    // Returns how many leading bytes it decoded.
    internal static int DecodeBlocksAvx2(Span<byte> data, byte[] decodingTable)
    {
        Span<Vector256<byte>> rows = stackalloc Vector256<byte>[16];
        for (int row = 0; row < rows.Length; row++)
            rows[row] = Vector256.Create(Vector128.Create(decodingTable.AsSpan(row * 16, 16)));
        var nextRow = Vector256.Create((byte)16);
        var keepRowOnly = Vector256.Create((byte)0x70);
        ref byte start = ref MemoryMarshal.GetReference(data);
        int offset = 0;
        for (; offset <= data.Length - Vector256<byte>.Count; offset += Vector256<byte>.Count)
        {
            var fromRow = Vector256.LoadUnsafe(ref start, (nuint)offset);
            var plain = Vector256<byte>.Zero;
            for (int row = 0; row < rows.Length; row++)
            {
                // Bytes of this row are 0 to 15 here and become 0x70 to 0x7F; every other byte saturates to 0x80 or more.
                plain |= Avx2.Shuffle(rows[row], Avx2.AddSaturate(fromRow, keepRowOnly));
                fromRow -= nextRow;
            }
            plain.StoreUnsafe(ref start, (nuint)offset);
        }
        return offset;
    }

    /// <summary>
    /// Parses a decoded pack completely before anything is used, so a damaged pack yields an error and no entries
    /// rather than half of them. Each script is a slice of <paramref name="pack"/>, not a copy.
    /// </summary>
    public static bool TryParse(ReadOnlyMemory<byte> pack, out List<KeyValuePair<string, ReadOnlyMemory<byte>>> entries, out string error)
    {
        entries = new List<KeyValuePair<string, ReadOnlyMemory<byte>>>();
        error = string.Empty;
        var bytes = pack.Span;
        if (bytes.Length < 4) return Fail("it is shorter than its entry count", out error);
        int count = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        int offset = 4;
        for (int i = 0; i < count; i++)
        {
            if (!TryReadVarUInt(bytes, ref offset, out uint keyLength) || keyLength > bytes.Length - offset)
                return Fail($"the key of entry {i} runs past the end", out error);
            var key = Encoding.UTF8.GetString(bytes.Slice(offset, (int)keyLength));
            offset += (int)keyLength;
            if (bytes.Length - offset < 4) return Fail($"the data length of entry {i} runs past the end", out error);
            int dataLength = BinaryPrimitives.ReadInt32LittleEndian(bytes[offset..]);
            offset += 4;
            if (dataLength < 0 || dataLength > bytes.Length - offset) return Fail($"the data of entry {i} ('{key}', {dataLength} bytes) runs past the end", out error);
            entries.Add(new KeyValuePair<string, ReadOnlyMemory<byte>>(key, pack.Slice(offset, dataLength)));
            offset += dataLength;
        }
        return true;
    }

    private static bool Fail(string reason, out string error)
    {
        error = reason;
        return false;
    }

    private static void WriteVarUInt(Stream stream, uint value)
    {
        while (value >= 0x80)
        {
            stream.WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        stream.WriteByte((byte)value);
    }

    private static bool TryReadVarUInt(ReadOnlySpan<byte> data, ref int offset, out uint value)
    {
        value = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (offset >= data.Length) return false;
            byte b = data[offset++];
            value |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return true;
        }
        return false;
    }
}
