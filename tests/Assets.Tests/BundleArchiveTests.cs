/*
 * Checks BundleArchive on a one-entry archive built in memory: the entry must read back unchanged,
 * and each damaged copy must make Open throw InvalidDataException while allocating less than 64
 * KiB. Damaged pairs a label with a function that spoils the bytes, and the theory passes it a new
 * array from OneEntry, so the function may overwrite in place.
 */
using System.Buffers.Binary;

namespace Tarn.Assets.Tests;

public class BundleArchiveTests
{
    private const string Location = "Assets/Res/a.txt";

    // Header 12 bytes, then the one entry: location length (2), location, type length (1), type, offset and length (8 each).
    private static readonly int s_rangeAt = 12 + 2 + Location.Length + 1 + "TextAsset".Length;

    private static byte[] OneEntry()
    {
        using var stream = new MemoryStream();
        BundleArchive.Write(stream, [(Location, "TextAsset", "hello"u8.ToArray())]);
        return stream.ToArray();
    }

    [Fact]
    public void An_archive_reads_back_what_was_written()
    {
        using var archive = BundleArchive.Open(new MemoryStream(OneEntry()));

        Assert.True(archive.TryGetEntry(Location, out var entry));
        Assert.Equal("hello"u8.ToArray(), archive.ReadEntry(entry));
    }

    /// <summary>
    /// The entry's data is 5 bytes long, so offset 6 already lies past it. Adding 5 to
    /// long.MaxValue - 1 overflows to a negative end, which a plain "end is within the file"
    /// comparison would accept. The cut at 20 falls inside the location, which starts at byte 14.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damaged => new()
    {
        { "cut inside the entry table", b => b[..20] },
        { "cut inside the header", b => b[..7] },
        { "entry count far beyond the file", b => WithInt32(b, 8, 1 << 20) },
        { "negative entry count", b => WithInt32(b, 8, -1) },
        { "offset past the data", b => WithInt64(b, s_rangeAt, 6) },
        { "offset that wraps offset + length", b => WithInt64(b, s_rangeAt, long.MaxValue - 1) },
        { "negative length", b => WithInt64(b, s_rangeAt + 8, -1) },
        { "wrong magic", b => WithInt32(b, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_archive_fails_with_its_format_error_and_allocates_little(string name, Func<byte[], byte[]> damage)
    {
        var bytes = damage(OneEntry());
        // Read after the damage is done, so building the archive does not count towards the limit.
        long before = GC.GetAllocatedBytesForCurrentThread();

        var error = Record.Exception(() => BundleArchive.Open(new MemoryStream(bytes)));

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(error is InvalidDataException, $"{name}: {error?.GetType().Name ?? "no error"} {error?.Message}");
        // Reserving even one byte for each of the 1 << 20 claimed entries would take 1,048,576
        // bytes and break this limit of 65,536.
        Assert.True(allocated < 64 * 1024, $"{name}: opening {bytes.Length} bytes allocated {allocated} bytes");
    }

    private static byte[] WithInt32(byte[] bytes, int at, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), value);
        return bytes;
    }

    private static byte[] WithInt64(byte[] bytes, int at, long value)
    {
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(at), value);
        return bytes;
    }
}
