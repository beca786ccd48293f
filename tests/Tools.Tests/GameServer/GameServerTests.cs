/*
 * Starts a dev server for each test and checks, byte by byte, what its game socket answers. A test
 * opens sockets with ConnectAsync, sends messages built by ClientFrame and takes one whole message
 * per ReceiveAsync call. Numbers are little-endian in both directions and strings carry a two-byte
 * length. Messages queue up on each socket, so a test has to read even the replies it does not
 * check, or its next assert looks at the wrong message. Tests that expect a close or a drop read
 * the socket directly, because ReceiveAsync accepts nothing but a binary message.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Tarn.DevServer;

namespace Tarn.Tools.Tests.GameServer;

/// <summary>The demo game server on /ws, spoken to by a bare WebSocket client that builds the frames by hand.</summary>
public sealed class GameServerTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body. xUnit makes a new instance
    /// of the class per test, so no counters or worlds carry over from one test to another.
    /// </summary>
    private Tarn.DevServer.DevServer _server = null!;

    /// <summary>
    /// Port 0 lets the system pick a free port, so the tests take their addresses from the running
    /// server and never from a constant.
    /// </summary>
    public async Task InitializeAsync() => _server = await Tarn.DevServer.DevServer.StartAsync(new DevServerOptions { Port = 0 });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task Login_answers_with_a_counter_reset_to_1_and_a_greeting()
    {
        using var socket = await ConnectAsync();

        await SendAsync(socket, ClientFrame(1, counter: 0, String("ann")));
        var reply = await ReceiveAsync(socket);

        Assert.Equal(12, Opcode(reply));
        // In this reply the counter follows the two-byte opcode, so it sits at offset 2 and the
        // body starts at offset 6.
        Assert.Equal(1u, BinaryPrimitives.ReadUInt32LittleEndian(reply.AsSpan(2)));
        Assert.Equal(String("welcome ann"), reply[6..]);
    }

    [Fact]
    public async Task A_broadcast_reaches_every_connection_with_its_own_expected_counter()
    {
        using var sender = await ConnectAsync();
        using var listener = await ConnectAsync();
        // Opcode 3 sets the listener's expected counter to the number in its body. Waiting for the
        // answer makes sure that the value is in place, and the listener connected, before
        // anything is broadcast.
        await SendAsync(listener, ClientFrame(3, counter: 0, U32(900)));
        Assert.Equal(900u, Counter(await ReceiveAsync(listener)));
        // The echo moves the sender's counter away from its starting value. Its reply is read and
        // dropped so that the broadcast is the next message on this socket.
        await SendAsync(sender, ClientFrame(2, counter: 41, [7]));
        await ReceiveAsync(sender);

        await SendAsync(sender, ClientFrame(4, counter: 42, String("hi")));

        var toSender = await ReceiveAsync(sender);
        var toListener = await ReceiveAsync(listener);
        // The sender's last frame had counter 42, so 43 is expected next. The listener has sent
        // nothing since its counter was set, so it still sees 900: the number belongs to the
        // receiving connection, not to the sender.
        Assert.Equal((16, 43u), (Opcode(toSender), Counter(toSender)));
        Assert.Equal((16, 900u), (Opcode(toListener), Counter(toListener)));
        Assert.Equal(String("hi"), toListener[6..]);
    }

    [Fact]
    public async Task The_last_frame_control_returns_the_previous_frame_exactly()
    {
        using var socket = await ConnectAsync();
        // The body is too short for a real join, as its first two bytes would announce a 513-byte
        // string. The frame still has to be remembered, and it draws no reply, because the next
        // message read is the answer to opcode 21.
        var frame = ClientFrame(5, counter: 7, [1, 2]);

        await SendAsync(socket, frame);
        await SendAsync(socket, ClientFrame(21, counter: null, []));

        var reply = await ReceiveAsync(socket);
        Assert.Equal(21, Opcode(reply));
        // The reply is the opcode followed by the remembered frame with its own header and
        // counter: 05 00 02 00 07 00 00 00 01 02.
        Assert.Equal(frame, reply[2..]);
    }

    /// <summary>
    /// The cases are an empty message, half an opcode, an opcode alone, and an opcode with one
    /// stray byte. The reply has no opcode of its own in front, so the whole message is compared.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("05")]
    [InlineData("0C00")]
    [InlineData("10002A")]
    public async Task Raw_bytes_come_back_verbatim_even_when_they_are_no_valid_frame(string hex)
    {
        using var socket = await ConnectAsync();
        var bytes = Convert.FromHexString(hex);

        await SendAsync(socket, ClientFrame(22, counter: null, bytes));

        Assert.Equal(bytes, await ReceiveAsync(socket));
    }

    [Fact]
    public async Task A_flood_sends_that_many_messages_of_that_length()
    {
        using var socket = await ConnectAsync();

        // The body holds the number of messages, then the length of each. That length covers the
        // entire message including its opcode, which is why 64 is compared with message.Length
        // below.
        await SendAsync(socket, ClientFrame(24, counter: null, [.. U32(3), .. U32(64)]));

        for (int i = 0; i < 3; i++)
        {
            var message = await ReceiveAsync(socket);
            Assert.Equal(64, message.Length);
            Assert.Equal(2, Opcode(message));
        }
    }

    /// <summary>
    /// 1000 and 4001 may appear in a close frame and come back unchanged. 1005 is reserved by the
    /// WebSocket protocol for "no code received" and may not be sent, so the server has to answer
    /// with 1002 instead.
    /// </summary>
    [Theory]
    [InlineData(1000)]
    [InlineData(4001)]
    [InlineData(1005)]
    public async Task A_close_request_closes_with_that_code_or_1002_when_it_cannot_be_sent(int code)
    {
        using var socket = await ConnectAsync();

        await SendAsync(socket, ClientFrame(9, counter: 1, U16((ushort)code)));
        var result = await socket.ReceiveAsync(new byte[16], CancellationToken.None);

        Assert.Equal(WebSocketMessageType.Close, result.MessageType);
        Assert.Equal(code == 1005 ? 1002 : code, (int)result.CloseStatus!.Value);
    }

    [Fact]
    public async Task A_drop_ends_the_connection_without_a_close_frame()
    {
        using var socket = await ConnectAsync();

        await SendAsync(socket, ClientFrame(23, counter: null, []));

        // The client reports a connection that ends without the closing handshake as an exception.
        // A proper close would return a result of type Close and fail this assert.
        await Assert.ThrowsAsync<WebSocketException>(() => socket.ReceiveAsync(new byte[16], CancellationToken.None));
    }

    /// <summary>
    /// Each row gives a label for the failure text, the message, its type and the close code. The
    /// first has 3 bytes where opcode and length need 4; the second announces 5 body bytes but has
    /// 1 after its counter; the third, read without a counter, ends at 0xAB and leaves 0xCD over.
    /// The 70000 bytes exceed what a two-byte length can describe, 65535 plus 8 for header and
    /// counter.
    /// </summary>
    public static TheoryData<string, byte[], WebSocketMessageType, int> BadMessages => new()
    {
        { "shorter than a header", [1, 0, 0], WebSocketMessageType.Binary, 1002 },
        { "body length larger than the body", [2, 0, 5, 0, 1, 0, 0, 0, 9], WebSocketMessageType.Binary, 1002 },
        { "bytes after the body", [20, 0, 1, 0, 0xAB, 0xCD], WebSocketMessageType.Binary, 1002 },
        { "a text message", "hello"u8.ToArray(), WebSocketMessageType.Text, 1003 },
        { "longer than the largest frame", new byte[70000], WebSocketMessageType.Binary, 1009 },
    };

    [Theory]
    [MemberData(nameof(BadMessages))]
    public async Task A_message_that_is_not_one_frame_closes_the_connection(string what, byte[] message, WebSocketMessageType type, int expectedCode)
    {
        using var socket = await ConnectAsync();

        await socket.SendAsync(message, type, endOfMessage: true, CancellationToken.None);
        var result = await socket.ReceiveAsync(new byte[16], CancellationToken.None);

        Assert.True(result.MessageType == WebSocketMessageType.Close, $"{what}: the connection stayed open");
        Assert.Equal(expectedCode, (int)result.CloseStatus!.Value);
    }

    [Fact]
    public async Task Players_of_one_world_hear_each_others_joins_moves_and_leaves_and_another_world_hears_none()
    {
        using var ann = await ConnectAsync();
        using var bob = await ConnectAsync();
        using var cy = await ConnectAsync();
        var annId = Snapshot(await JoinAsync(ann, "Map/1", "ann", 100, 200)).Id;
        var (cyId, _) = Snapshot(await JoinAsync(cy, "Map/2", "cy", 1, 2));

        // Bob's snapshot lists the players who were there before him, so it holds ann but neither
        // bob himself nor cy from the other world.
        var (bobId, present) = Snapshot(await JoinAsync(bob, "Map/1", "bob", 300, 400));
        Assert.Equal([(annId, "ann", 100u, 200u)], present);
        Assert.Equal([(bobId, "bob", 300u, 400u)], Players(await ReceiveAsync(ann), 8));
        // Ids are distinct across worlds, not merely within one.
        Assert.Equal(3, new[] { annId, bobId, cyId }.Distinct().Count());

        await SendAsync(bob, ClientFrame(6, counter: 2, [.. U32(310), .. U32(420)]));
        Assert.Equal(Cat(U16(6), U32(bobId), U32(310), U32(420)), await ReceiveAsync(ann));
        await SendAsync(bob, ClientFrame(7, counter: 3, []));
        Assert.Equal(Cat(U16(7), U32(bobId)), await ReceiveAsync(ann));

        // cy, in another world, heard none of it: the next thing it hears is the answer to its own echo.
        await SendAsync(cy, ClientFrame(2, counter: 2, [42]));
        Assert.Equal(Cat(U16(2), [42]), await ReceiveAsync(cy));
    }

    [Theory]
    [InlineData("drops")]
    [InlineData("closes")]
    public async Task A_player_whose_connection_ends_leaves_the_world_for_the_others(string how)
    {
        using var ann = await ConnectAsync();
        using var bob = await ConnectAsync();
        await JoinAsync(ann, "Map/1", "ann", 0, 0);
        var bobId = Snapshot(await JoinAsync(bob, "Map/1", "bob", 0, 0)).Id;
        // Takes bob's join notice off ann's socket, so that the next message she reads is the one
        // about his leaving.
        await ReceiveAsync(ann);

        if (how == "drops") await SendAsync(bob, ClientFrame(23, counter: null, []));
        else await bob.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None);

        Assert.Equal(Cat(U16(7), U32(bobId)), await ReceiveAsync(ann));
    }

    private static byte[] Cat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    private static async Task<byte[]> JoinAsync(ClientWebSocket socket, string world, string name, uint x, uint z)
    {
        await SendAsync(socket, ClientFrame(5, counter: 1, [.. String(world), .. String(name), .. U32(x), .. U32(z)]));
        return await ReceiveAsync(socket);
    }

    /// <summary>
    /// Splits the answer to a join: opcode at 0, the new player's id at 2, the number of players
    /// present at 6 and their records from 8.
    /// </summary>
    private static (uint Id, List<(uint, string, uint, uint)> Present) Snapshot(byte[] message)
    {
        Assert.Equal(5, Opcode(message));
        var id = BinaryPrimitives.ReadUInt32LittleEndian(message.AsSpan(2));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(message.AsSpan(6));
        var players = ReadPlayers(message.AsSpan(8), count);
        return (id, players);
    }

    /// <summary>
    /// Reads a message that holds one player record straight after the opcode, without a count,
    /// such as the join notice with opcode 8.
    /// </summary>
    private static List<(uint, string, uint, uint)> Players(byte[] message, ushort opcode)
    {
        Assert.Equal(opcode, Opcode(message));
        return ReadPlayers(message.AsSpan(2), 1);
    }

    /// <summary>
    /// Walks records of id, name length, name, x and z by cutting each one off the front of the
    /// span. For "ann" that is 6 + 3 bytes and then 8, 17 in all. The span must be empty at the
    /// end, so a wrong count or an extra field fails the test.
    /// </summary>
    private static List<(uint, string, uint, uint)> ReadPlayers(ReadOnlySpan<byte> body, int count)
    {
        var players = new List<(uint, string, uint, uint)>();
        for (int i = 0; i < count; i++)
        {
            uint id = BinaryPrimitives.ReadUInt32LittleEndian(body);
            int length = BinaryPrimitives.ReadUInt16LittleEndian(body[4..]);
            string name = Encoding.UTF8.GetString(body.Slice(6, length));
            body = body[(6 + length)..];
            players.Add((id, name, BinaryPrimitives.ReadUInt32LittleEndian(body), BinaryPrimitives.ReadUInt32LittleEndian(body[4..])));
            body = body[8..];
        }
        Assert.True(body.IsEmpty, "bytes after the last player");
        return players;
    }

    [Fact]
    public async Task A_plain_request_to_the_path_is_refused()
    {
        using var http = new HttpClient();

        // A GET without the WebSocket upgrade headers must get a 400.
        var response = await http.GetAsync(new Uri(_server.BaseUri, "ws"));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    private async Task<ClientWebSocket> ConnectAsync()
    {
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri(_server.GetGameServerUrl()), CancellationToken.None);
        return socket;
    }

    private static Task SendAsync(ClientWebSocket socket, byte[] frame) =>
        socket.SendAsync(frame, WebSocketMessageType.Binary, endOfMessage: true, CancellationToken.None);

    private static async Task<byte[]> ReceiveAsync(ClientWebSocket socket)
    {
        // A reply that never comes ends the test with a cancellation after a minute instead of
        // hanging the run.
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        var buffer = new byte[70000];
        int length = 0;
        WebSocketReceiveResult result;
        // A message may arrive in several pieces. Each is written behind the last until
        // EndOfMessage, and an empty message gives an empty array.
        do
        {
            result = await socket.ReceiveAsync(new ArraySegment<byte>(buffer, length, buffer.Length - length), timeout.Token);
            length += result.Count;
        } while (!result.EndOfMessage);
        Assert.Equal(WebSocketMessageType.Binary, result.MessageType);
        return buffer[..length];
    }

    /// <summary>
    /// Writes opcode, body length, counter and body. The length leaves out the counter, and a null
    /// counter leaves its four bytes out altogether, whereas 0 writes four zero bytes. The server
    /// must expect the same form for the opcode: here 21 to 24 go without a counter.
    /// </summary>
    private static byte[] ClientFrame(ushort opcode, uint? counter, byte[] body)
    {
        var frame = new List<byte>();
        frame.AddRange(U16(opcode));
        frame.AddRange(U16((ushort)body.Length));
        if (counter is { } value) frame.AddRange(U32(value));
        frame.AddRange(body);
        return frame.ToArray();
    }

    private static ushort Opcode(byte[] message) => BinaryPrimitives.ReadUInt16LittleEndian(message);

    private static uint Counter(byte[] message) => BinaryPrimitives.ReadUInt32LittleEndian(message.AsSpan(2));

    /// <summary>
    /// The prefix counts UTF-8 bytes, not characters, so a name with non-ASCII letters has a prefix
    /// larger than its Length.
    /// </summary>
    private static byte[] String(string text) => [.. U16((ushort)Encoding.UTF8.GetByteCount(text)), .. Encoding.UTF8.GetBytes(text)];

    private static byte[] U16(ushort value)
    {
        var bytes = new byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(bytes, value);
        return bytes;
    }

    private static byte[] U32(uint value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, value);
        return bytes;
    }
}
