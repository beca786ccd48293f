// The Lua pack: every script of the game in one binary asset, a count of entries, then for each a key (7-bit
// variable-length byte count and UTF-8 text) and the script's bytes (32-bit length and data), little-endian,
// with every stored byte replaced through a 256-entry substitution table. One codec for the pack tool and the client.
using System.Buffers.Binary;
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
        for (int i = 0; i < data.Length; i++) data[i] = decodingTable[data[i]];
    }

    /// <summary>
    /// Parses a decoded pack completely before anything is used, so a damaged pack yields an error and no entries
    /// rather than half of them.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> pack, out List<KeyValuePair<string, byte[]>> entries, out string error)
    {
        entries = new List<KeyValuePair<string, byte[]>>();
        error = string.Empty;
        if (pack.Length < 4) return Fail("it is shorter than its entry count", out error);
        int count = BinaryPrimitives.ReadInt32LittleEndian(pack);
        int offset = 4;
        for (int i = 0; i < count; i++)
        {
            if (!TryReadVarUInt(pack, ref offset, out uint keyLength) || keyLength > pack.Length - offset)
                return Fail($"the key of entry {i} runs past the end", out error);
            var key = Encoding.UTF8.GetString(pack.Slice(offset, (int)keyLength));
            offset += (int)keyLength;
            if (pack.Length - offset < 4) return Fail($"the data length of entry {i} runs past the end", out error);
            int dataLength = BinaryPrimitives.ReadInt32LittleEndian(pack[offset..]);
            offset += 4;
            if (dataLength < 0 || dataLength > pack.Length - offset) return Fail($"the data of entry {i} ('{key}', {dataLength} bytes) runs past the end", out error);
            entries.Add(new KeyValuePair<string, byte[]>(key, pack.Slice(offset, dataLength).ToArray()));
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
