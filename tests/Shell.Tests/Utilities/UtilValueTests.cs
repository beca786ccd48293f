/*
 * Fixes the exact results of the value helpers in Util and GameUtils: number conversion, colours,
 * ids, time, paths, random values, text bytes and the hardware address. The tests need no engine
 * host, since they call the helpers directly, and most run over tables of input and expected
 * output. The tables concentrate on edges such as ties in rounding, range limits, empty text and
 * missing parts.
 */
using Game;
using Tarn.Engine;

namespace Tarn.Shell.Tests.Utilities;

public class UtilValueTests
{
    /// <summary>
    /// Ties go to the even neighbour, so 2.5 gives 2 but 3.5 gives 4. Null counts as 0, and text
    /// may carry a sign and surrounding spaces.
    /// </summary>
    public static TheoryData<object?, int> IntCases => new()
    {
        { 2.5, 2 }, { 3.5, 4 }, { -2.5, -2 }, { 2.4f, 2 }, { null, 0 }, { true, 1 }, { false, 0 }, { 42L, 42 }, { " -7 ", -7 }, { "+12", 12 },
    };

    [Theory]
    [MemberData(nameof(IntCases))]
    public void Int_converts_with_the_base_library_rules(object? value, int expected) => Assert.Equal(expected, Util.Int(value));

    /// <summary>
    /// A fraction is rounded when it comes as a number but refused as text, so "1.5" fails where
    /// 2.5 does not. 3e10 and 5,000,000,000 exceed the 32-bit limit of 2,147,483,647.
    /// </summary>
    public static TheoryData<object> BadIntCases => new() { "1.5", "abc", "", 3e10, 5_000_000_000L, new object() };

    [Theory]
    [MemberData(nameof(BadIntCases))]
    public void Int_fails_on_values_that_are_not_whole_numbers_in_range(object value) =>
        Assert.ThrowsAny<Exception>(() => Util.Int(value));

    [Theory]
    [InlineData("9000000000", 9000000000L)]
    [InlineData(-2.5, -2L)]
    [InlineData(7.5, 8L)]
    public void Long_keeps_the_64_bit_range(object value, long expected) => Assert.Equal(expected, Util.Long(value));

    /// <summary>
    /// 1.125 and 1.375 are exact in binary and so true ties: the first goes down to 1.12 and the
    /// second up to 1.38, each time to an even last digit.
    /// </summary>
    [Theory]
    [InlineData(1.125, 1.12f)]
    [InlineData(1.375, 1.38f)]
    [InlineData(-0.005, 0f)]
    [InlineData("3.14159", 3.14f)]
    [InlineData(7, 7f)]
    public void Float_rounds_to_two_places_half_to_even(object value, float expected) => Assert.Equal(expected, Util.Float(value));

    /// <summary>
    /// Channels are rounded but not clamped. 0.5 gives 127.5, then 128, or 80 in hex; 1.1 gives
    /// 280, which needs three digits (118); -0.01 gives -3, written as the eight digits FFFFFFFD.
    /// The text can therefore be longer than eight characters.
    /// </summary>
    public static TheoryData<Color, string> ColorCases => new()
    {
        { new Color(1f, 0f, 0f, 1f), "FF0000FF" },
        { new Color(0.5f, 0.5f, 0.5f, 0.5f), "80808080" },
        { new Color(0f, 1f, 0f, 0f), "00FF0000" },
        { new Color(1.1f, 0f, 0f, 1f), "1180000FF" },
        { new Color(-0.01f, 0f, 0f, 1f), "FFFFFFFD0000FF" },
    };

    [Theory]
    [MemberData(nameof(ColorCases))]
    public void ColorToHex_writes_each_channel_times_255(Color color, string hex) => Assert.Equal(hex, Util.ColorToHex(color));

    /// <summary>
    /// Pairs are read in the order red, green, blue, alpha, in either letter case: 0A, 14, 1E and
    /// 28 are 10, 20, 30 and 40. Text after the eighth character is ignored.
    /// </summary>
    [Theory]
    [InlineData("FF000080", 255, 0, 0, 128)]
    [InlineData("ff00007f", 255, 0, 0, 127)]
    [InlineData("0A141E28trailing", 10, 20, 30, 40)]
    public void HexToColor_reads_four_hex_bytes(string hex, int r, int g, int b, int a)
    {
        var color = new Util().HexToColor(hex);
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, a / 255f), color);
    }

    /// <summary>
    /// Seven characters are one short of four pairs. A leading space or plus sign counts as a
    /// non-hex character, not as part of a number.
    /// </summary>
    [Theory]
    [InlineData("FF00008")]
    [InlineData("GG000000")]
    [InlineData(" F000000")]
    [InlineData("+F000000")]
    public void HexToColor_fails_on_short_or_non_hex_text(string hex) =>
        Assert.ThrowsAny<Exception>(() => new Util().HexToColor(hex));

    /// <summary>
    /// Text without an underscore comes back whole, and a trailing underscore leaves an empty
    /// string.
    /// </summary>
    [Theory]
    [InlineData("role_12_34", "34")]
    [InlineData("plain", "plain")]
    [InlineData("ends_", "")]
    [InlineData("_x", "x")]
    [InlineData("", "")]
    public void Uid_is_the_text_after_the_last_underscore(string uid, string expected) => Assert.Equal(expected, Util.Uid(uid));

    [Fact]
    public void Total_seconds_truncate_toward_zero()
    {
        Assert.Equal(1, Util.SecondsSinceEpoch(DateTime.UnixEpoch.AddSeconds(1.9)));
        Assert.Equal(0, Util.SecondsSinceEpoch(DateTime.UnixEpoch));
        // The helper is evaluated first, so if a second passes before the clock is read again the
        // difference is -1.
        Assert.InRange(Util.GetTotalSeconds() - DateTimeOffset.UtcNow.ToUnixTimeSeconds(), -1, 0);
    }

    /// <summary>
    /// A part that starts with a slash or backslash discards what came before it, empty parts are
    /// skipped, and backslashes come out as forward slashes.
    /// </summary>
    public static TheoryData<string[], string> PathCases => new()
    {
        { ["a", "b/", "c"], "a/b/c" },
        { ["a", "/b"], "/b" },
        { ["a", "\\b"], "/b" },
        { ["a\\b", "c"], "a/b/c" },
        { ["a", "", "b"], "a/b" },
        { ["a/", "b"], "a/b" },
        { ["", "b"], "b" },
        { ["only"], "only" },
        { ["C:\\data", "res\\x.txt"], "C:/data/res/x.txt" },
    };

    [Theory]
    [MemberData(nameof(PathCases))]
    public void PathCombine_joins_with_slashes(string[] parts, string expected) => Assert.Equal(expected, Util.PathCombine(parts));

    [Fact]
    public void PathCombine_fails_on_no_parts_or_a_missing_part()
    {
        Assert.ThrowsAny<ArgumentException>(() => Util.PathCombine());
        Assert.ThrowsAny<ArgumentException>(() => Util.PathCombine("a", null!));
        Assert.ThrowsAny<ArgumentException>(() => Util.PathCombine(null!, "a"));
    }

    /// <summary>
    /// When min equals max there is no value between them, and min itself is returned; the separate
    /// test for min in the assertion allows for that.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-5, 5)]
    [InlineData(3, 3)]
    public void Random_integers_include_min_and_exclude_max(int min, int max)
    {
        for (int i = 0; i < 200; i++)
        {
            int value = Util.Random(min, max);
            Assert.True(value == min || (value > min && value < max), $"{value} is outside [{min}, {max})");
        }
    }

    /// <summary>
    /// Unlike the integer overload, the upper bound is allowed here.
    /// </summary>
    [Fact]
    public void Random_floats_stay_within_both_bounds()
    {
        for (int i = 0; i < 200; i++) Assert.InRange(Util.Random(-1.5f, 2.5f), -1.5f, 2.5f);
        Assert.Equal(4f, Util.Random(4f, 4f));
    }

    [Theory]
    [InlineData(8)]
    [InlineData(0)]
    [InlineData(300)]
    public void Random_strings_are_letters_and_digits(int length)
    {
        var text = GameUtils.GenerateRandomString(length);
        Assert.Equal(length, text.Length);
        Assert.All(text, c => Assert.True(char.IsAsciiLetterOrDigit(c), $"'{c}' is not a letter or digit"));
    }

    [Fact]
    public void Random_strings_differ_between_calls_and_refuse_a_negative_length()
    {
        Assert.NotEqual(GameUtils.GenerateRandomString(16), GameUtils.GenerateRandomString(16));
        Assert.Throws<ArgumentOutOfRangeException>(() => GameUtils.GenerateRandomString(-1));
    }

    /// <summary>
    /// The character takes three bytes and the letter A one, with no byte order mark or length in
    /// front.
    /// </summary>
    [Fact]
    public void Text_and_bytes_round_trip_as_utf8()
    {
        Assert.Equal([0xE4, 0xB8, 0xAD, 0x41], GameUtils.String2Bytes("中A"));
        Assert.Equal("中A", GameUtils.Bytes2String([0xE4, 0xB8, 0xAD, 0x41]));
    }

    /// <summary>
    /// Empty addresses are dropped and the greatest of the rest wins, not the last one listed: A1,
    /// B2, 0C gives B2. With nothing left the result is "Unknow".
    /// </summary>
    public static TheoryData<string[], string> MacCases => new()
    {
        { [], "Unknow" },
        { [""], "Unknow" },
        { ["00AA11", "", "FF0102"], "FF0102" },
        { ["A1", "B2", "0C"], "B2" },
    };

    [Theory]
    [MemberData(nameof(MacCases))]
    public void Mac_is_the_last_sorted_hardware_address(string[] addresses, string expected) =>
        Assert.Equal(expected, Util.PickMac(() => addresses));

    [Fact]
    public void Mac_falls_back_when_listing_fails_and_is_stable()
    {
        // PickMac takes the listing as a delegate, so a failing listing can be simulated; it is
        // answered with the fallback instead of an exception.
        Assert.Equal("Unknow", Util.PickMac(() => throw new System.Net.NetworkInformation.NetworkInformationException()));
        // The real address depends on the machine, so only its presence and its stability between
        // reads are checked.
        var mac = Util.Mac;
        Assert.False(string.IsNullOrEmpty(mac));
        Assert.Equal(mac, Util.Mac);
    }
}
