/*
 * Checks the bytes GameWebSocket sends and how it reads the bytes it gets, using the server as a
 * mirror. For outgoing frames a test sends a packet and then LastFrame, to which the server
 * answers with the frame it received just before. For incoming ones SendRawMessage makes the
 * server send back exactly the given bytes. SetCounter first brings the counter to a known value,
 * usually 7, so that a change, or the lack of one, can be seen in EncodeIndex.
 */
using Game;
using Tarn.Engine;
using static Tarn.DevServer.GameServer.GameOpcodes;
using static Tarn.Shell.Tests.Net.DemoProtocol;

namespace Tarn.Shell.Tests.Net;

/// <summary>The frame layout in both directions and the sequence counter, checked on the wire against the game server.</summary>
public class FramingTests(GameServerFixture server) : NetTestBase(server)
{
    /// <summary>
    /// A frame is the opcode in two bytes, the body length in two, for counted opcodes the counter
    /// in four, then the body, all little-endian. So opcode 5 with body 0102 at counter 7 gives
    /// 0500 0200 07000000 0102. Opcode 1 has the counter field but writes 0 there and leaves the
    /// counter alone, and after the largest value the counter skips 0.
    /// </summary>
    public static TheoryData<string, ushort, string, uint, string, uint> OutgoingFrames => new()
    {
        // name, opcode, body, counter before, frame on the wire, counter after
        { "opcode 1 carries counter 0", 1, "", 7, "0100000000000000", 7 },
        { "opcode 20 has no counter", 20, "AB", 7, "140001" + "00AB", 7 },
        { "opcode 5 carries the counter and advances it", 5, "0102", 7, "0500020007000000" + "0102", 8 },
        { "the counter after 4294967295 is 1", 2, "", uint.MaxValue, "02000000FFFFFFFF", 1 },
        { "opcode 17 with an empty body is 4 bytes", 17, "", 7, "11000000", 7 },
        { "opcode 27, the last without a counter", 27, "AB", 7, "1B000100AB", 7 },
        { "opcode 28, the first counted after the range", 28, "AB", 7, "1C000100" + "07000000AB", 8 },
    };

    [Theory]
    [MemberData(nameof(OutgoingFrames))]
    public void Outgoing_frames_have_the_exact_layout(string name, ushort opcode, string bodyHex, uint counterBefore, string frameHex, uint counterAfter)
    {
        var (socket, events) = ConnectUnmanaged();
        SetCounter(socket, events, counterBefore);

        Send(socket, opcode, Convert.FromHexString(bodyHex));
        // Checked before LastFrame is sent, so that request, a frame of its own, cannot affect the
        // result.
        Assert.True(socket.EncodeIndex == counterAfter, $"{name}: counter {socket.EncodeIndex}, expected {counterAfter}");

        Send(socket, LastFrame);
        Pump(socket, () => events.HasRead(LastFrame), "the server's copy of the frame");
        Assert.Equal(frameHex, Convert.ToHexString(events.LastRead(LastFrame).body!));
        socket.Dispose();
    }

    [Fact]
    public void The_packet_may_be_reused_as_soon_as_SendPacket_returns()
    {
        var (socket, events) = ConnectUnmanaged();
        var packet = socket.CreatePacket(Echo);
        packet.WriteData([1, 2, 3]);

        socket.SendPacket(packet);
        // Refills the same packet while the first frame may still be on its way. If the socket
        // kept the packet's buffer instead of copying it, the echo could come back as 090909.
        packet.BeginWrite();
        packet.WriteData([9, 9, 9]);

        Pump(socket, () => events.HasRead(Echo), "the echo");
        Assert.Equal("010203", Convert.ToHexString(events.LastRead(Echo).body!));
        socket.Dispose();
    }

    [Fact]
    public void A_body_longer_than_65535_bytes_is_refused_and_changes_nothing()
    {
        var (socket, events) = ConnectUnmanaged();
        SetCounter(socket, events, 7);
        var packet = socket.CreatePacket(5);
        // One byte more than the two-byte length field can express.
        packet.WriteData(new byte[65536]);

        var error = Assert.Throws<ArgumentException>(() => socket.SendPacket(packet));

        Assert.Contains("65535", error.Message);
        // The size is checked before the counter is advanced, so a refused packet leaves no gap in
        // the sequence, and its write cursor stays where it was.
        Assert.Equal(7u, socket.EncodeIndex);
        Assert.Equal(65536, packet.WritePos());
        // Pulling the cursor back by one makes the same packet valid: 65535 is the largest length
        // allowed.
        packet.m_WriteIndex = 65535;
        socket.SendPacket(packet);
        Assert.Equal(8u, socket.EncodeIndex);
        Send(socket, LastFrame);
        Pump(socket, () => events.HasRead(LastFrame), "the server's copy of the largest frame");
        // The header of a counted frame takes 8 bytes: opcode 2, length 2 and counter 4.
        Assert.Equal(8 + 65535, events.LastRead(LastFrame).body!.Length);
        socket.Dispose();
    }

    /// <summary>
    /// A new packet has a 64-byte buffer, so a cursor of 64 is the last valid one and 65 the first
    /// beyond it. A cursor above 0 with no buffer at all is reported with a different exception
    /// type.
    /// </summary>
    public static TheoryData<string, Action<GamePacket>, Type?> BodyCursors => new()
    {
        // name, how the packet is left, exception (none: sent)
        { "a write cursor at the end of the buffer", packet => packet.WriteData(new byte[64]), null },
        { "a write cursor past the buffer", packet => packet.m_WriteIndex = 65, typeof(ArgumentException) },
        { "a negative write cursor", packet => packet.m_WriteIndex = -1, typeof(ArgumentException) },
        { "a write cursor without a buffer", packet => { packet.ReleaseBuff(); packet.m_WriteIndex = 1; }, typeof(InvalidOperationException) },
    };

    [Theory]
    [MemberData(nameof(BodyCursors))]
    public void A_body_is_sent_up_to_the_write_cursor_only_while_it_lies_within_the_buffer(string name, Action<GamePacket> leave, Type? expected)
    {
        var (socket, events) = ConnectUnmanaged();
        SetCounter(socket, events, 7);
        var packet = socket.CreatePacket(5);
        leave(packet);

        // Yields null when nothing is thrown, which is how the table marks the case that is sent.
        var error = Record.Exception(() => socket.SendPacket(packet));

        Assert.True(error?.GetType() == expected, $"{name}: got {error?.GetType().Name ?? "no error"}, expected {expected?.Name ?? "no error"}");
        Assert.Equal(expected is null ? 8u : 7u, socket.EncodeIndex);
        Send(socket, LastFrame);
        Pump(socket, () => events.HasRead(LastFrame), "the server's copy of the last frame");
        string lastFrame = Convert.ToHexString(events.LastRead(LastFrame).body!);
        // 4000 is the length 64 in little-endian order, and 128 zero digits are the 64 zero bytes
        // written. After a refusal the server's last frame is still the counter request from
        // SetCounter, so it must not begin with opcode 5.
        if (expected is null) Assert.Equal("05004000" + "07000000" + new string('0', 128), lastFrame);
        else Assert.DoesNotMatch("^0500", lastFrame);
        socket.Dispose();
    }

    [Fact]
    public void An_incoming_counted_frame_sets_the_counter_and_the_packet_borrows_the_message()
    {
        var (socket, events) = ConnectUnmanaged();

        // Opcode 16, then the counter 42 (2A 00 00 00), then a one-byte body. Incoming frames have
        // no length field.
        SendRawMessage(socket, 0x10, 0x00, 0x2A, 0x00, 0x00, 0x00, 0x05);
        Pump(socket, () => events.HasRead(BroadcastMessage), "the opcode 16 frame");

        var received = events.LastRead(BroadcastMessage);
        Assert.Equal(42u, socket.EncodeIndex);
        // Two opcode bytes and four counter bytes come before the body.
        Assert.Equal(6, received.readIndex);
        Assert.Equal(new byte[] { 5 }, received.body);
        var packet = received.packet;
        // The write cursor and the size stand at 6, where the body starts, and not at the
        // message's length of 7.
        Assert.Equal(6, packet.WritePos());
        Assert.Equal(6, packet.GetSize());
        // The packet's data is the whole message with its header, so only the read cursor marks
        // where the body begins.
        Assert.Equal("10002A00000005", Convert.ToHexString(packet.GetData()!));
        // Still reads the body's 5, because the recorder copies Read bodies without moving the
        // read cursor.
        Assert.Equal(5, packet.ReadByte());
        socket.Dispose();
    }

    [Fact]
    public void An_uncounted_frame_keeps_the_counter_and_starts_its_body_at_offset_2()
    {
        var (socket, events) = ConnectUnmanaged();
        SetCounter(socket, events, 7);

        // The four bytes after opcode 13 look like a counter of 42. If they were taken for one,
        // EncodeIndex would change from 7 and the body would start at 6.
        SendRawMessage(socket, 0x0D, 0x00, 0x2A, 0x00, 0x00, 0x00);
        Pump(socket, () => events.HasRead(13), "the opcode 13 frame");

        Assert.Equal(7u, socket.EncodeIndex);
        Assert.Equal(2, events.LastRead(13).readIndex);
        socket.Dispose();
    }

    [Fact]
    public void A_two_byte_frame_is_delivered_without_a_buffer_and_without_reading_a_counter()
    {
        var (socket, events) = ConnectUnmanaged();
        SetCounter(socket, events, 7);

        SendRawMessage(socket, 0x0C, 0x00);
        // SetCounter has already caused one opcode 12 frame, so the bare one is the second.
        Pump(socket, () => events.events.Count(e => e.opcode == CounterReset) == 2, "the bare opcode 12 frame");

        var received = events.events.Last();
        Assert.Equal(NetEvent.Read, received.kind);
        Assert.Null(received.body);
        // Opcode 12 normally carries a counter, but a message of just the opcode is passed on
        // before any counter is read, so it neither fails nor changes the value.
        Assert.Equal(7u, socket.EncodeIndex);
        socket.Dispose();
    }

    [Theory]
    [InlineData("")]
    [InlineData("05")]
    public void Messages_shorter_than_an_opcode_are_dropped(string messageHex)
    {
        var (socket, events) = ConnectUnmanaged();
        int before = events.events.Count;

        SendRawMessage(socket, Convert.FromHexString(messageHex));
        // A dropped message leaves no trace to wait for. Messages arrive in order, so once the
        // marker is delivered the short one has been dealt with, and the marker must be the only
        // new event.
        SendMarker(socket);
        Pump(socket, () => events.HasRead(Marker), "the marker behind the short message");

        Assert.Equal(before + 1, events.events.Count);
        socket.Dispose();
    }

    [Fact]
    public void A_counted_frame_too_short_for_its_counter_fails_and_the_events_behind_it_come_next_update()
    {
        var (socket, events) = ConnectManaged();
        SetCounter(socket, events, 7);
        int failedAt = -1;
        // The manager runs Update here, so the error does not reach the test as an exception. It
        // is caught from the log, along with the frame in which it happened.
        Application.logMessageReceived += (message, _, type) =>
        {
            if (type == LogType.Exception && message.Contains("sequence counter")) failedAt = Time.frameCount;
        };
        // While the manager is disabled nothing updates the socket, so both messages can gather in
        // the client and the same Update meets them.
        GameNetMgr.Instance.enabled = false;

        // Opcode 16 followed by only one of the four counter bytes.
        SendRawMessage(socket, 0x10, 0x00, 0x2A);
        SendMarker(socket);
        RunUntil(() => socket.Client!.PendingMessageCount == 2, "both messages to arrive");
        GameNetMgr.Instance.enabled = true;
        RunUntil(() => events.HasRead(Marker), "the marker behind the short frame");

        Assert.True(failedAt > 0, "the short frame raised no error");
        // The error ends that frame's Update, and the marker behind it is delivered by the very
        // next one, neither in the same frame nor lost.
        Assert.Equal(failedAt + 1, events.LastRead(Marker).frame);
        Assert.DoesNotContain(events.events, e => e.opcode == BroadcastMessage);
        Assert.Equal(7u, socket.EncodeIndex);
    }

    [Fact]
    public void A_text_message_arrives_as_its_bytes()
    {
        var (socket, events) = ConnectUnmanaged();

        // The server sends these four bytes back as a text message. The first two, 'A' and 0, are
        // read as opcode 65, which leaves "hi" as the body.
        Send(socket, SendText, (byte)'A', 0, (byte)'h', (byte)'i');
        Pump(socket, () => events.HasRead('A'), "the text message");

        Assert.Equal("hi"u8.ToArray(), events.LastRead('A').body);
        socket.Dispose();
    }

    [Fact]
    public void Login_and_broadcast_reset_the_counter_with_opcodes_12_and_16()
    {
        var (first, firstEvents) = ConnectUnmanaged();
        var (second, secondEvents) = ConnectUnmanaged();
        var login = first.CreatePacket(Login);
        login.WriteString("ann");
        first.SendPacket(login);
        Pump(first, () => firstEvents.HasRead(CounterReset), "the login reply");
        Assert.Equal(1u, first.EncodeIndex);
        // Reads from the live receive packet, not from a recorded copy, so it has to happen before
        // another message replaces the reply.
        Assert.Equal("welcome ann", firstEvents.LastRead(CounterReset).packet.ReadString());
        // A value far from the first connection's makes it visible whose counter the broadcast
        // carries.
        SetCounter(second, secondEvents, 500);

        var broadcast = first.CreatePacket(Broadcast);
        broadcast.WriteString("hello all");
        first.SendPacket(broadcast);
        Pump(first, () => firstEvents.HasRead(BroadcastMessage), "the broadcast on the sender");
        Pump(second, () => secondEvents.HasRead(BroadcastMessage), "the broadcast on the other connection");

        Assert.Equal(2u, first.EncodeIndex);
        // The first connection ends at 2 and the second keeps 500, so each receives the broadcast
        // with its own counter, not the sender's.
        Assert.Equal(500u, second.EncodeIndex);
        Assert.Equal("hello all", secondEvents.LastRead(BroadcastMessage).packet.ReadString());
        first.Dispose();
        second.Dispose();
    }

    /// <summary>Asks the server for a counter reset and waits for the opcode 12 frame that sets it.</summary>
    private void SetCounter(GameWebSocket socket, EventRecorder events, uint counter)
    {
        // Earlier resets may already be recorded, so the wait is for one more than before and not
        // just for any.
        int resets = events.events.Count(e => e.opcode == CounterReset);
        RequestCounter(socket, counter);
        Pump(socket, () => events.events.Count(e => e.opcode == CounterReset) > resets, $"the counter reset to {counter}");
        Assert.Equal(counter, socket.EncodeIndex);
    }
}
