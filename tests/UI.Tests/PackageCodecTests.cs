/*
 * Pins down the binary package format by a round trip and by damaging a valid encoding at chosen
 * places. The damage cases use byte offsets worked out from the fixture's description, so changing
 * its ids, its names or the field order means recomputing them.
 */
namespace Tarn.UI.Tests;

public class PackageCodecTests
{
    [Fact]
    public void A_description_survives_a_round_trip()
    {
        var bytes = UiPackageCodec.Write(UiFixture.Description());
        var read = UiPackageCodec.Read(bytes, "demo_fui.bytes");

        // Comparing the re-encoded bytes covers all written fields at once; the checks below look
        // at values the reader must have restored.
        Assert.Equal(bytes, UiPackageCodec.Write(read));
        var panel = read.items.Single(i => i.name == "panel");
        Assert.Equal(7, panel.children.Count);
        Assert.True(panel.children.Single(c => c.name == "ver").templateVars);
    }

    /// <summary>
    /// The package id's length byte is at offset 6. Adding 1 + 4 for "pk01" and 1 + 4 for "demo"
    /// puts the item count at 16. Four count bytes, 1 + 2 for "a0" and 1 + 6 for "atlas0" then put
    /// the first item's type at 30. A 7-bit length may take five bytes at most, and FF FF FF FF 0F
    /// decodes to -1.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged() => new()
    {
        { "bad magic", b => { var c = (byte[])b.Clone(); c[0] = (byte)'X'; return c; }, "bad magic" },
        { "truncated", b => b[..(b.Length - 3)], "ends inside" },
        { "truncated before its children", b => b[..(b.Length / 2)], "does not fit" },
        { "huge item count", b => WithInt(b, 6 + 1 + 4 + 1 + 4, int.MaxValue), "count" },
        { "unknown item type", b => WithByte(b, 6 + 1 + 4 + 1 + 4 + 4 + 1 + 2 + 1 + 6, 200), "unknown UiItemType" },
        { "text length of six 7-bit bytes", b => WithBytes(b, 6, [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01]), "damaged text length" },
        { "negative text length", b => WithBytes(b, 6, [0xFF, 0xFF, 0xFF, 0xFF, 0x0F]), "damaged text length" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_description_fails_naming_the_file(string _, Func<byte[], byte[]> damage, string expected)
    {
        var bytes = damage(UiPackageCodec.Write(UiFixture.Description()));

        var error = Assert.Throws<UiPackageFormatException>(() => UiPackageCodec.Read(bytes, "demo_fui.bytes"));
        Assert.StartsWith("demo_fui.bytes:", error.Message);
        Assert.Contains(expected, error.Message);
    }

    /// <summary>
    /// Overwrites four bytes in a copy; the total length stays the same, so only the value is
    /// wrong.
    /// </summary>
    private static byte[] WithInt(byte[] bytes, int offset, int value)
    {
        var copy = (byte[])bytes.Clone();
        BitConverter.GetBytes(value).CopyTo(copy, offset);
        return copy;
    }

    /// <summary>
    /// Replaces bytes rather than inserting them, so six values at offset 6 also cover the id's
    /// characters and the next length byte.
    /// </summary>
    private static byte[] WithBytes(byte[] bytes, int offset, byte[] values)
    {
        var copy = (byte[])bytes.Clone();
        values.CopyTo(copy, offset);
        return copy;
    }

    private static byte[] WithByte(byte[] bytes, int offset, byte value)
    {
        var copy = (byte[])bytes.Clone();
        copy[offset] = value;
        return copy;
    }
}
