/*
 * Pins down how GamePacket keeps its bytes, using single packets in memory without a server.
 * Writes append at the write cursor and grow the buffer when needed, reads advance a separate read
 * cursor, and puts overwrite bytes in place and move neither. The buffer can be the packet's own,
 * an array borrowed through ReplaceData, or gone after Dispose until ClearData supplies a new one.
 * The remaining tests cover the one-byte reference count and which state is left behind when a
 * call fails.
 */
using Game;

namespace Tarn.Shell.Tests.Net;

public class GamePacketTests
{
    [Fact]
    public void A_new_packet_owns_64_zero_bytes_and_has_written_nothing()
    {
        var packet = new GamePacket();

        Assert.Equal(new byte[64], packet.GetData());
        Assert.Equal(0, packet.GetSize());
        Assert.Equal(0, packet.WritePos());
        Assert.Equal(0, packet.GetOpcode());
    }

    /// <summary>
    /// The first 64 bytes fit the starting buffer. The 65th makes it exactly 65 long, with no spare
    /// room, so each further single-byte append grows it again.
    /// </summary>
    [Theory]
    [InlineData(64, 64)]
    [InlineData(65, 65)]
    [InlineData(70, 70)]
    public void Single_byte_appends_grow_the_buffer_to_exactly_the_written_size(int appends, int expectedLength)
    {
        var packet = new GamePacket();
        for (int i = 0; i < appends; i++) packet.WriteByte((byte)i);

        Assert.Equal(expectedLength, packet.GetData()!.Length);
        Assert.Equal((byte)(appends - 1), packet.GetData()![appends - 1]);
    }

    [Fact]
    public void Writes_are_little_endian_with_strings_behind_their_utf8_byte_count()
    {
        var packet = new GamePacket();
        packet.WriteUInt(0x04030201);
        packet.WriteUShort(0x0605);
        packet.WriteByte(7);
        packet.WriteString("");
        packet.WriteString("\u00e9");
        packet.WriteData([0xAA, 0xBB, 0xCC], 2);

        // In order: the uint as 01 02 03 04, the ushort as 05 06, the byte 07, an empty string as
        // the count 00 00, then "é" as the count 02 00 with its two bytes C3 A9. The last write
        // stops after two of its three bytes, so CC is missing.
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 0, 0, 2, 0, 0xC3, 0xA9, 0xAA, 0xBB }, packet.GetData()![..packet.WritePos()]);
    }

    [Fact]
    public void Reads_return_what_was_written_and_advance_the_read_cursor()
    {
        var packet = new GamePacket();
        packet.WriteUInt(uint.MaxValue);
        packet.WriteUShort(513);
        packet.WriteString("地图 map");
        packet.WriteByte(9);

        // Nothing in the buffer marks the type of a value, so reads must follow the order of the
        // writes.
        Assert.Equal(uint.MaxValue, packet.ReadUInt());
        Assert.Equal(513, packet.ReadUShort());
        Assert.Equal("地图 map", packet.ReadString());
        Assert.Equal(9, packet.ReadByte());
        Assert.Equal(packet.WritePos(), packet.m_ReadIndex);
    }

    [Fact]
    public void Malformed_utf8_decodes_to_replacement_characters()
    {
        var packet = new GamePacket();
        // The count 3 covers the bytes 61 FF 62. FF cannot occur in UTF-8, so it turns into one
        // U+FFFD and the letters around it survive.
        packet.ReplaceData([3, 0, 0x61, 0xFF, 0x62], 0, 5);

        Assert.Equal("a\uFFFDb", packet.ReadString());
    }

    [Fact]
    public void The_size_is_the_write_cursor_modulo_65536()
    {
        var packet = new GamePacket();
        packet.WriteData(new byte[70000]);

        // 70000 - 65536 = 4464. WritePos gives the full position, so use it where a packet may be
        // larger than 65535 bytes.
        Assert.Equal(4464, packet.GetSize());
        Assert.Equal(70000, packet.WritePos());
    }

    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(0, 255, false)]
    [InlineData(2, 1, false)]
    public void ReleaseRef_wraps_and_is_true_only_when_the_count_reaches_zero(int countBefore, int countAfter, bool expected)
    {
        var packet = new GamePacket();
        for (int i = 0; i < countBefore; i++) packet.AddRef();

        // The count is one byte, so releasing at 0 gives 255 and returns false; going from 2 to 1
        // is false as well, because a reference is left.
        Assert.Equal(expected, packet.ReleaseRef());
        Assert.Equal(countAfter, packet.m_Ref);
    }

    [Fact]
    public void AddRef_on_255_wraps_to_zero_and_makes_the_packet_releasable()
    {
        var packet = new GamePacket();
        for (int i = 0; i < 255; i++) packet.AddRef();
        Assert.False(packet.CanDestroy());

        // 255 + 1 wraps to 0 in a byte, after which the packet looks as if nobody holds it.
        packet.AddRef();

        Assert.Equal(0, packet.m_Ref);
        Assert.True(packet.CanDestroy());
    }

    [Fact]
    public void BeginWrite_zeroes_the_written_bytes_and_rewinds_only_the_write_cursor()
    {
        var packet = new GamePacket();
        packet.WriteData(Enumerable.Repeat((byte)0xEE, 70).ToArray());
        packet.m_ReadIndex = 3;
        packet.m_Buffer![69] = 0xEE;
        // Only bytes below the write cursor count as written. With the cursor at 10, BeginWrite
        // zeroes bytes 0 to 9 and byte 10 keeps its EE.
        packet.m_WriteIndex = 10;

        packet.BeginWrite();

        Assert.Equal(0, packet.WritePos());
        Assert.Equal(3, packet.m_ReadIndex);
        Assert.Equal(70, packet.GetData()!.Length);
        Assert.All(packet.GetData()![..10], b => Assert.Equal(0, b));
        Assert.Equal(0xEE, packet.GetData()![10]);
    }

    [Fact]
    public void ClearData_leaves_a_zeroed_64_byte_buffer_and_keeps_the_opcode()
    {
        var packet = new GamePacket();
        packet.SetOpcode(77);
        packet.WriteData(Enumerable.Repeat((byte)1, 200).ToArray());
        packet.m_ReadIndex = 5;

        // The 200-byte buffer is not kept: the packet goes back to 64 bytes with both cursors at
        // 0.
        packet.ClearData();

        Assert.Equal(new byte[64], packet.GetData());
        Assert.Equal(0, packet.WritePos());
        Assert.Equal(0, packet.m_ReadIndex);
        Assert.Equal(77, packet.GetOpcode());
    }

    [Fact]
    public void ClearData_keeps_and_zeroes_a_borrowed_array_of_exactly_64_bytes()
    {
        var borrowed = Enumerable.Repeat((byte)5, 64).ToArray();
        var packet = new GamePacket();
        packet.ReplaceData(borrowed, 2, 64);

        // An array that already has the standard 64 bytes is zeroed in place and not replaced, so
        // the lender sees its own data wiped.
        packet.ClearData();

        Assert.Same(borrowed, packet.GetData());
        Assert.Equal(new byte[64], borrowed);
    }

    [Fact]
    public void Growing_a_borrowed_array_copies_it_and_leaves_the_lender_untouched()
    {
        byte[] borrowed = [1, 2, 3, 4];
        var packet = new GamePacket();
        packet.ReplaceData(borrowed, 4, 4);

        // The write cursor stands at the end of the four borrowed bytes, so this append has to
        // grow the buffer. Growing makes a new array, and the 5 goes into that copy.
        packet.WriteByte(5);

        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, packet.GetData());
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, borrowed);
        Assert.True(packet.m_bShareBuff, "the borrowed flag is never cleared");
    }

    [Fact]
    public void Reads_are_bounded_by_the_buffer_not_by_the_write_cursor()
    {
        var packet = new GamePacket();
        packet.WriteByte(1);
        // Bytes 60 to 63 were never written but lie inside the 64-byte buffer, so the uint reads
        // as 0. That moves the cursor to 64, where even one more byte is too many.
        packet.m_ReadIndex = 60;

        Assert.Equal(0u, packet.ReadUInt());
        Assert.Throws<ArgumentOutOfRangeException>(() => packet.ReadByte());
    }

    [Fact]
    public void A_read_past_the_end_fails_and_leaves_the_read_cursor_where_it_was()
    {
        var packet = new GamePacket();
        packet.ReplaceData([1, 2, 3, 4, 5], 2, 5);

        // The second argument of ReplaceData put the read cursor at 2. A uint needs four bytes and
        // only three are left.
        Assert.Throws<ArgumentOutOfRangeException>(() => packet.ReadUInt());
        Assert.Equal(2, packet.m_ReadIndex);
    }

    [Fact]
    public void A_string_whose_text_runs_past_the_end_fails_after_consuming_its_count()
    {
        var packet = new GamePacket();
        packet.ReplaceData([9, 0, 0x61], 0, 3);

        // The count says 9 bytes but only one follows. The count was read first and its two bytes
        // stay consumed, unlike a failed ReadUInt, which moves nothing; a caller that wants to try
        // again must reset the cursor itself.
        Assert.Throws<ArgumentOutOfRangeException>(() => packet.ReadString());
        Assert.Equal(2, packet.m_ReadIndex);
    }

    /// <summary>
    /// Each case just misses the 64-byte buffer: a ushort at 63 would need byte 64, a uint at 61
    /// would end on byte 64, and five bytes from 60 would reach 65.
    /// </summary>
    public static TheoryData<string, Action<GamePacket>> PutsOutsideTheBuffer => new()
    {
        { "PutByte at 64", p => p.PutByte(64, 1) },
        { "PutUShort at 63", p => p.PutUShort(63, 1) },
        { "PutUInt at 61", p => p.PutUInt(61, 1) },
        { "PutData at -1", p => p.PutData(-1, [1]) },
        { "PutData over the end", p => p.PutData(60, new byte[5]) },
    };

    [Theory]
    [MemberData(nameof(PutsOutsideTheBuffer))]
    public void A_put_outside_the_buffer_fails_and_never_grows_it(string what, Action<GamePacket> put)
    {
        var packet = new GamePacket();

        Assert.Throws<ArgumentOutOfRangeException>(() => put(packet));
        Assert.True(packet.GetData()!.Length == 64, $"{what} grew the buffer");
    }

    [Fact]
    public void Puts_fill_a_reserved_field_without_moving_the_cursors()
    {
        var packet = new GamePacket();
        packet.WriteByte(0xAA);
        // The position is noted before the placeholder is written, so that the real value can be
        // put there once it is known.
        int reserved = packet.WritePos();
        packet.WriteUInt(0);
        packet.WriteByte(0xBB);

        packet.PutUInt(reserved, 0x01020304);
        packet.PutUShort(0, 0x0605);

        // PutUInt fills bytes 1 to 4 with 04 03 02 01. PutUShort at 0 then replaces AA with 05 and
        // the 04 behind it with 06, which leaves 05 06 03 02 01 BB.
        Assert.Equal(new byte[] { 0x05, 0x06, 0x03, 0x02, 0x01, 0xBB }, packet.GetData()![..6]);
        Assert.Equal(6, packet.WritePos());
    }

    [Fact]
    public void WriteData_longer_than_its_data_fails_and_leaves_the_write_cursor()
    {
        var packet = new GamePacket();

        Assert.Throws<ArgumentOutOfRangeException>(() => packet.WriteData([1, 2], 3));
        Assert.Equal(0, packet.WritePos());
    }

    [Fact]
    public void A_text_longer_than_65535_encoded_bytes_is_refused_and_the_packet_is_unchanged()
    {
        var packet = new GamePacket();
        packet.WriteByte(1);

        // The limit applies to encoded bytes, not characters: 32768 times two bytes is 65536, one
        // too many for the two-byte count.
        var error = Assert.Throws<ArgumentException>(() => packet.WriteString(new string('\u00e9', 32768)));

        Assert.Contains("65535", error.Message);
        // The length is checked before the count is written or the buffer grown, so a refused text
        // leaves no half-written string.
        Assert.Equal(1, packet.WritePos());
        Assert.Equal(64, packet.GetData()!.Length);
        packet.WriteString(new string('a', 65535));
        Assert.Equal(1 + 2 + 65535, packet.WritePos());
    }

    /// <summary>
    /// The empty string and the empty array are here on purpose: even a write that adds no data
    /// must fail when there is no buffer.
    /// </summary>
    public static TheoryData<string, Action<GamePacket>> OperationsOnBytes => new()
    {
        { "WriteByte", p => p.WriteByte(1) },
        { "WriteString", p => p.WriteString("") },
        { "WriteData", p => p.WriteData([]) },
        { "ReadByte", p => p.ReadByte() },
        { "PutUInt", p => p.PutUInt(0, 1) },
        { "BeginWrite", p => p.BeginWrite() },
    };

    [Theory]
    [MemberData(nameof(OperationsOnBytes))]
    public void Without_a_buffer_byte_operations_fail_until_ClearData_makes_a_new_one(string what, Action<GamePacket> operation)
    {
        var packet = new GamePacket();
        packet.SetOpcode(3);
        packet.WriteByte(1);
        // Dispose drops only the buffer. Size, write cursor and opcode keep their values, as the
        // checks below show, so they do not tell whether the packet can still be used.
        packet.Dispose();

        Assert.Throws<InvalidOperationException>(() => operation(packet));
        Assert.Null(packet.GetData());
        Assert.Equal(1, packet.GetSize());
        Assert.Equal(1, packet.WritePos());
        Assert.Equal(3, packet.GetOpcode());

        // The new buffer comes with the write cursor back at 0, so the next byte goes to the start
        // and the length stays 64.
        packet.ClearData();
        packet.WriteByte(2);
        Assert.True(packet.GetData() is { Length: 64 }, $"{what}: ClearData did not give the packet a fresh buffer");
    }

    [Fact]
    public void ReverseBytes_reverses_each_width()
    {
        // Each overload turns round all the bytes of its own width: two here, then four, then
        // eight.
        Assert.Equal((ushort)0x3412, GamePacket.ReverseBytes((ushort)0x1234));
        Assert.Equal(0x78563412u, GamePacket.ReverseBytes(0x12345678u));
        Assert.Equal(0x0807060504030201ul, GamePacket.ReverseBytes(0x0102030405060708ul));
    }
}
