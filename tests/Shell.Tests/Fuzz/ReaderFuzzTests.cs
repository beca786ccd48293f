/*
 * Feeds damaged copies of valid samples to three readers: the packet field reads, the Lua pack
 * parser and the platform settings parser. Each test builds its samples, then hands
 * ParserFuzz.Check the samples, a token set, the reader to run and a predicate naming the
 * exceptions that count as a proper refusal. Only the packet test permits one,
 * ArgumentOutOfRangeException; the other two readers must get through damaged input without
 * throwing.
 */
using System.Text;
using Game;

namespace Tarn.Shell.Tests.Fuzz;

[Trait("Category", ParserFuzz.Trait)]
public class ReaderFuzzTests
{
    private static readonly int[] s_identityTable = Enumerable.Range(0, 256).ToArray();

    [Fact]
    public void A_damaged_incoming_frame_reads_field_by_field_until_an_out_of_range_error()
    {
        var packet = new GamePacket();
        packet.WriteUShort(7);
        packet.WriteUInt(42);
        packet.WriteString("名字 name");
        packet.WriteByte(1);
        var body = packet.GetData()![..packet.WritePos()];
        // Opcode 5 has the body right after its two bytes, opcode 16 has four more bytes before
        // it, and a bare opcode 12 is too short to be read at all.
        var samples = new[] { (byte[])[5, 0, .. body], (byte[])[16, 0, 9, 0, 0, 0, .. body], [12, 0] };

        ParserFuzz.Check(samples, ParserFuzz.BinaryTokens, ReadEveryField, e => e is ArgumentOutOfRangeException);
    }

    [Fact]
    public void A_damaged_lua_pack_parses_or_says_why_not()
    {
        var pack = LuaPackCodec.Write(
            [new("main", "print('hi')"u8.ToArray()), new("ui.启动", new byte[200]), new(new string('k', 130), [])], s_identityTable);
        var samples = new[] { pack, LuaPackCodec.Write([], s_identityTable) };

        ParserFuzz.Check(samples, ParserFuzz.BinaryTokens, bytes => LuaPackCodec.TryParse(bytes, out _, out _), _ => false);
    }

    [Fact]
    public void A_damaged_platform_settings_document_is_read_or_refused_and_its_keys_read_as_text()
    {
        string cdn = GameConst.GetCdnUrl();
        var samples = ParserFuzz.Tokens("""{"resourceUpdateUrl": "http://127.0.0.1:9/cdn/", "resourceVer": 105, "notice": {"a": [1, "二"]}}""", """{"resourceVer": "7"}""");
        // Parsing works on static state, so the CDN address is restored and the parsed document
        // dropped even when the check fails.
        try
        {
            ParserFuzz.Check(samples, ParserFuzz.JsonTokens, bytes =>
            {
                PlatformSettings.ParseData(Encoding.UTF8.GetString(bytes));
                _ = PlatformSettings.Get("resourceVer") + PlatformSettings.Get("resourceUpdateUrl") + PlatformSettings.Get("notice");
            }, _ => false);
        }
        finally
        {
            GameConst.SetCdnUrl(cdn);
            PlatformSettings.jsonData = null;
        }
    }

    // What the connection does with one received message, then what a script does with the packet it is given.
    private static void ReadEveryField(byte[] message)
    {
        if (message.Length < 3) return;
        int opcode = message[0] | message[1] << 8;
        // Opcodes 12 and 16 carry four extra header bytes, so their body starts at 6. A four-byte
        // message with opcode 12 passes the length check above but ends before its body, which
        // counts as an out-of-range read.
        int bodyOffset = opcode is 12 or 16 ? 6 : 2;
        if (message.Length < bodyOffset) throw new ArgumentOutOfRangeException(nameof(message));
        var packet = new GamePacket();
        packet.ReplaceData(message, bodyOffset, message.Length);
        // The loop has no end of its own: the reads follow the order the sample was written in,
        // over and over, until one runs past the data and throws.
        for (int field = 0; ; field++)
        {
            _ = (field % 4) switch
            {
                0 => packet.ReadUShort(),
                1 => packet.ReadUInt(),
                2 => (object)packet.ReadString(),
                _ => packet.ReadByte(),
            };
        }
    }
}
