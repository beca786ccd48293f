/*
 * Checks the Lua script pack from encoding to lookup: LuaPackCodec writes and decodes packs under
 * a byte substitution, and LuaCacheTools loads them and hands scripts out by key. Pack encodes
 * with s_table, and the constructor gives LuaCacheTools the inverse table, so both sides must stay
 * a pair. The cache and the decoding table are static, so they are set up before each test and put
 * back in Dispose. Other tests call the codec directly to look at the stored bytes, compare the
 * decoders and try bad tables.
 */
using System.Runtime.Intrinsics.X86;
using System.Text;
using Tarn.Engine;

namespace Tarn.Shell.Tests.Lua;

public sealed class LuaCacheToolsTests : IDisposable
{
    /// <summary>
    /// A permutation of 0 to 255, because 167 is odd and so shares no factor with 256: 0 becomes
    /// 13, 1 becomes 180, 2 becomes 91. Invert refuses a table that repeats a value.
    /// </summary>
    private static readonly int[] s_table = Enumerable.Range(0, 256).Select(i => (i * 167 + 13) % 256).ToArray();
    private readonly string _data = Path.Combine(Path.GetTempPath(), "tarn-lua-cache", Guid.NewGuid().ToString("N"));
    private readonly EngineHost _host;
    private readonly List<string> _errors = new();

    public LuaCacheToolsTests()
    {
        _host = new EngineHost(EngineHostOptions.ForTests(_data));
        // Error messages alone are kept, for the damaged pack test to search.
        Application.logMessageReceived += (message, _, type) => { if (type == LogType.Error) _errors.Add(message); };
        Game.LuaCacheTools.ReleaseAllData();
        Game.LuaCacheTools.DecodingTable = Game.LuaPackCodec.Invert(s_table);
    }

    public void Dispose()
    {
        Game.LuaCacheTools.ReleaseAllData();
        Game.LuaCacheTools.DecodingTable = Game.BuildSettings.Current.LuaPackDecodingTable;
        _host.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// Takes a list of pairs, not a dictionary, so a test can write the same key twice.
    /// </summary>
    private static byte[] Pack(params (string Key, string Text)[] entries) =>
        Game.LuaPackCodec.Write(entries.Select(e => new KeyValuePair<string, byte[]>(e.Key, Encoding.UTF8.GetBytes(e.Text))), s_table);

    [Fact]
    public void Scripts_are_handed_out_once_and_the_key_stays()
    {
        Game.LuaCacheTools.ReadAllLuaFiles(Pack(("game/main", "return 1")));

        Assert.Equal("return 1", Encoding.UTF8.GetString(Game.LuaCacheTools.GetLuaBytes("game/main")!));
        Assert.Null(Game.LuaCacheTools.GetLuaBytes("game/main"));
        Assert.Null(Game.LuaCacheTools.GetLuaBytes("never/seen"));
        // Asking for a key that no pack held leaves an entry for it, so a key in the cache does
        // not mean there is a script to hand out.
        Assert.True(Game.LuaCacheTools.caches.ContainsKey("never/seen"));
    }

    public static TheoryData<string, (string, string)[], string, string?> Packs() => new()
    {
        { "empty pack", Array.Empty<(string, string)>(), "x", null },
        { "duplicate keys keep the later", new[] { ("k", "first"), ("k", "second") }, "k", "second" },
        { "non-ASCII key", new[] { ("界面/登录", "ui") }, "界面/登录", "ui" },
        { "128-byte key", new[] { (new string('a', 128), "long") }, new string('a', 128), "long" },
    };

    [Theory]
    [MemberData(nameof(Packs))]
    public void Packs_round_trip(string _, (string, string)[] entries, string key, string? expected)
    {
        Game.LuaCacheTools.ReadAllLuaFiles(Pack(entries));

        var bytes = Game.LuaCacheTools.GetLuaBytes(key);
        Assert.Equal(expected, bytes is null ? null : Encoding.UTF8.GetString(bytes));
    }

    /// <summary>
    /// The length is stored seven bits to a byte, low bits first, with the top bit set when another
    /// byte follows: 128 gives 0x80 (low bits 0, more to come), then 0x01. It sits at offset 4,
    /// after the entry count.
    /// </summary>
    [Fact]
    public void A_key_of_128_bytes_has_a_two_byte_length()
    {
        var pack = Pack((new string('a', 128), ""));
        Game.LuaPackCodec.Decode(pack, Game.LuaPackCodec.Invert(s_table));

        Assert.Equal(new byte[] { 0x80, 0x01 }, pack[4..6]);
    }

    // Lengths around the 32- and 64-byte blocks the vector decoders take at once, so whole blocks and the tail both
    // meet every value; each decoder this machine can run, and the one the client picks.
    [Theory]
    [InlineData(0)]
    [InlineData(31)]
    [InlineData(63)]
    [InlineData(256)]
    [InlineData(256 * 3 + 17)]
    public void Decoding_undoes_the_substitution_of_every_byte_value(int length)
    {
        // Since 7 is odd, 256 bytes in a row take every value once. The i / 256 term shifts each
        // further run by one, so index 256 holds 1 where index 0 holds 0.
        var plain = Enumerable.Range(0, length).Select(i => (byte)(i * 7 + i / 256)).ToArray();
        var decoding = Game.LuaPackCodec.Invert(s_table);
        var decoders = new List<(string Name, Action<byte[]> Decode)>
        {
            ("chosen", stored => Game.LuaPackCodec.Decode(stored, decoding)),
            ("byte by byte", stored => Game.LuaPackCodec.DecodeBytes(stored, decoding)),
        };
        if (Avx2.IsSupported) decoders.Add(("AVX2", stored => DecodeWith(Game.LuaPackCodec.DecodeBlocksAvx2, stored, decoding)));
        if (Avx512Vbmi.IsSupported) decoders.Add(("AVX-512", stored => DecodeWith(Game.LuaPackCodec.DecodeBlocksAvx512Vbmi, stored, decoding)));

        foreach (var (name, decode) in decoders)
        {
            // The decoders overwrite their input, so each one gets a freshly encoded copy.
            var stored = plain.Select(b => (byte)s_table[b]).ToArray();
            decode(stored);
            Assert.True(plain.AsSpan().SequenceEqual(stored), $"{name} decoder, {length} bytes");
        }
    }

    /// <summary>
    /// The block decoder returns how many bytes it has done, and the byte decoder goes on from
    /// there. With 32-byte blocks, a length of 63 leaves it the last 31.
    /// </summary>
    private static void DecodeWith(Func<Span<byte>, byte[], int> blocks, byte[] stored, byte[] decoding) =>
        Game.LuaPackCodec.DecodeBytes(stored.AsSpan(blocks(stored, decoding)), decoding);

    public static TheoryData<string, Func<byte[], byte[]>> Damaged() => new()
    {
        { "count beyond the entries", p => { p[0] = 9; return p; } },
        { "cut inside the data", p => p[..^2] },
        { "shorter than a count", p => p[..2] },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_pack_logs_and_stores_nothing(string _, Func<byte[], byte[]> damage)
    {
        // The pack is decoded, damaged and encoded again, so the damage lands on the count or the
        // data as named and not on substituted bytes.
        var decodeTable = Game.LuaPackCodec.Invert(s_table);
        var plain = Pack(("a", "one"), ("b", "two"));
        Game.LuaPackCodec.Decode(plain, decodeTable);
        var damaged = damage(plain).Select(b => (byte)s_table[b]).ToArray();

        Game.LuaCacheTools.ReadAllLuaFiles(damaged);

        // Loading is all or nothing: with the count raised to 9 both real entries are still whole,
        // yet neither is stored.
        Assert.Empty(Game.LuaCacheTools.caches);
        Assert.Contains(_errors, e => e.StartsWith("Lua pack Assets/Res/Data/data.bytes is damaged"));
    }

    [Theory]
    [InlineData(255)]
    [InlineData(256)]
    public void A_table_that_is_not_a_permutation_is_refused(int size)
    {
        var table = Enumerable.Range(0, size).ToArray();
        // The right size but not a permutation: 0 appears twice and 1 is missing. The 255 case
        // fails on size alone.
        if (size == 256) table[1] = 0;

        Assert.Throws<ArgumentException>(() => Game.LuaPackCodec.Invert(table));
    }
}
