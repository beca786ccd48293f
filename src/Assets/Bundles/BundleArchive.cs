using System.Buffers.Binary;
using System.Text;

namespace Tarn.Assets;

/// <summary>
/// The bundle archive format, one codec for the builder and the client. Little-endian throughout:
/// magic "TBND", format version (u16), reserved (u16), entry count (i32), then per entry the location (u16 byte count
/// and UTF-8), the type name (u8 byte count and UTF-8), data offset and length (i64 each, relative to the data part),
/// then the data part. The reader only needs a seekable stream, so prefixed and scrambled files read the same way.
/// </summary>
public sealed class BundleArchive : IDisposable
{
    public const ushort FormatVersion = 1;
    private static ReadOnlySpan<byte> Magic => "TBND"u8;
    private const int MaxEntries = 1 << 20;
    private const int HeaderSize = 12;

    // A location and a type of no bytes: their two length fields and the 16-byte range.
    private const int MinEntrySize = 2 + 1 + 16;

    private readonly Stream _stream;
    /// <summary>
    /// Absolute stream position of the first data byte. Entry offsets count from here, so they stay
    /// valid when the archive sits behind a prefix.
    /// </summary>
    private readonly long _dataStart;
    private readonly Dictionary<string, BundleEntry> _entries;

    private BundleArchive(Stream stream, long dataStart, Dictionary<string, BundleEntry> entries)
    {
        _stream = stream;
        _dataStart = dataStart;
        _entries = entries;
    }

    public IReadOnlyCollection<BundleEntry> Entries => _entries.Values;

    public bool TryGetEntry(string assetPath, out BundleEntry entry) => _entries.TryGetValue(assetPath, out entry);

    /// <summary>
    /// Reads the entry table; the stream's current position is where the archive starts, and it stays open. Every
    /// count and range is bounded by the bytes the stream holds, so a damaged header fails before it allocates.
    /// </summary>
    public static BundleArchive Open(Stream stream)
    {
        long start = stream.Position;
        try
        {
            var header = ReadExactly(stream, HeaderSize);
            if (!header.AsSpan(0, 4).SequenceEqual(Magic)) throw new InvalidDataException("The file is not a bundle archive.");
            ushort version = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(4));
            if (version != FormatVersion) throw new InvalidDataException($"Bundle archive format {version} is not supported.");
            int count = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(8));
            long left = stream.Length - stream.Position;
            if (count < 0 || count > MaxEntries || count > left / MinEntrySize)
                throw new InvalidDataException($"Bundle archive entry count {count} does not fit the {left} bytes of the file.");
            var entries = new Dictionary<string, BundleEntry>(count, StringComparer.Ordinal);
            long tableLength = HeaderSize;
            for (int i = 0; i < count; i++)
            {
                var entry = ReadEntry(stream, ref tableLength);
                entries[entry.AssetPath] = entry;
            }
            CheckRanges(entries.Values, stream.Length - (start + tableLength));
            return new BundleArchive(stream, start + tableLength, entries);
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException("The bundle archive ends inside its entry table.", e);
        }
    }

    // Written as a subtraction: an offset near the top of the range would make offset + length wrap negative.
    private static void CheckRanges(IEnumerable<BundleEntry> entries, long dataLength)
    {
        foreach (var entry in entries)
            if (entry.Offset < 0 || entry.Length < 0 || entry.Length > int.MaxValue || entry.Offset > dataLength - entry.Length)
                throw new InvalidDataException($"Bundle archive entry {entry.AssetPath} lies outside the file.");
    }

    public byte[] ReadEntry(BundleEntry entry)
    {
        // Seeking and reading must happen as one step, or a second reader could move the shared
        // position in between and this one would return another asset's bytes.
        lock (_stream)
        {
            _stream.Position = _dataStart + entry.Offset;
            return ReadExactly(_stream, checked((int)entry.Length));
        }
    }

    public static void Write(Stream output, IReadOnlyList<(string AssetPath, string AssetType, byte[] Data)> assets)
    {
        var table = new MemoryStream();
        var writer = new BinaryWriter(table, Encoding.UTF8, leaveOpen: true);
        writer.Write(Magic);
        writer.Write(FormatVersion);
        writer.Write((ushort)0);
        writer.Write(assets.Count);
        // Running sum of the data lengths: blocks of 5, 0 and 7 bytes get offsets 0, 5 and 5.
        long offset = 0;
        foreach (var (path, type, data) in assets)
        {
            WriteText(writer, path, ushort.MaxValue, w => w.Write((ushort)Encoding.UTF8.GetByteCount(path)));
            WriteText(writer, type, byte.MaxValue, w => w.Write((byte)Encoding.UTF8.GetByteCount(type)));
            writer.Write(offset);
            writer.Write((long)data.Length);
            offset += data.Length;
        }
        writer.Flush();
        // CopyTo starts at the current position, so without the rewind no table bytes would reach
        // the output.
        table.Position = 0;
        table.CopyTo(output);
        // Must keep the order in which the offsets were assigned above.
        foreach (var (_, _, data) in assets) output.Write(data);
    }

    public void Dispose() => _stream.Dispose();

    /// <summary>
    /// The callback writes the length prefix because its width differs, two bytes for paths and one
    /// for type names. It runs only after the limit check, so its narrowing cast cannot cut the
    /// count.
    /// </summary>
    private static void WriteText(BinaryWriter writer, string text, int maxBytes, Action<BinaryWriter> writeLength)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length > maxBytes) throw new ArgumentException($"\"{text}\" is too long for a bundle entry.");
        writeLength(writer);
        writer.Write(bytes);
    }

    private static BundleEntry ReadEntry(Stream stream, ref long tableLength)
    {
        int pathLength = BinaryPrimitives.ReadUInt16LittleEndian(ReadExactly(stream, 2));
        string path = Encoding.UTF8.GetString(ReadExactly(stream, pathLength));
        int typeLength = ReadExactly(stream, 1)[0];
        string type = Encoding.UTF8.GetString(ReadExactly(stream, typeLength));
        var range = ReadExactly(stream, 16);
        tableLength += MinEntrySize + pathLength + typeLength;
        return new BundleEntry(path, type, BinaryPrimitives.ReadInt64LittleEndian(range), BinaryPrimitives.ReadInt64LittleEndian(range.AsSpan(8)));
    }

    /// <summary>
    /// Gathers short reads until count bytes have arrived and throws EndOfStreamException if the
    /// stream ends first.
    /// </summary>
    private static byte[] ReadExactly(Stream stream, int count)
    {
        var buffer = new byte[count];
        stream.ReadExactly(buffer);
        return buffer;
    }
}
