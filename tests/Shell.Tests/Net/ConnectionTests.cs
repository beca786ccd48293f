/*
 * Runs GameWebSocket through connecting, receiving, closing, reconnecting and disposal, and
 * compares what an EventRecorder saw with the expected events. Sockets from ConnectUnmanaged are
 * updated by the test itself, so messages can pile up in the client and a close in the socket's
 * event queue before one chosen Update delivers them. Sockets made by GameNetMgr or ConnectManaged
 * get their events while the host runs frames. The Connect event is already recorded when a
 * Connect helper returns, so tests clear it, count from it or expect it first.
 */
using System.Net;
using System.Net.Sockets;
using Game;
using Tarn.Engine;
using static Tarn.DevServer.GameServer.GameOpcodes;
using static Tarn.Shell.Tests.Net.DemoProtocol;

namespace Tarn.Shell.Tests.Net;

/// <summary>A connection's life against the real game server: events, their order, shutdown and reconnects.</summary>
public class ConnectionTests(GameServerFixture server) : NetTestBase(server)
{
    [Fact]
    public void Before_the_first_connect_nothing_happens()
    {
        var socket = new GameWebSocket();
        var events = new EventRecorder();
        socket.netCallFunc = events.Callback;

        socket.Update();
        // Opcode 5 is one that carries and advances the counter once connected, so an EncodeIndex
        // still at 0 below shows that this send never got as far as building a frame.
        socket.SendPacket(socket.CreatePacket(5));

        Assert.False(socket.IsConnected());
        Assert.Empty(events.events);
        Assert.Equal(0u, socket.EncodeIndex);
    }

    [Fact]
    public void Opening_delivers_Connect_with_opcode_0_and_an_empty_string_whatever_the_port()
    {
        var socket = new GameWebSocket();
        var events = new EventRecorder();
        socket.netCallFunc = events.Callback;

        // The second argument is the port. Other tests pass 0 with the same URL and connect as
        // well, so the address comes from the URL alone.
        socket.ConnectServer(server.url, 1);
        Pump(socket, () => events.Has(NetEvent.Connect), "the connection to open");

        var connect = Assert.Single(events.events);
        Assert.Equal(0, connect.opcode);
        Assert.Equal("", connect.text);
        // The recorder copies the body from the read cursor before it reads the text, so the
        // callback is handed a packet with 64 readable bytes rather than one without a buffer.
        Assert.Equal(64, connect.body!.Length);
        Assert.True(socket.IsConnected());
        socket.Dispose();
    }

    /// <summary>
    /// The first case is a well-formed URL with the wrong scheme, the second no URL at all; both
    /// must end in the same logged refusal, without an exception.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:1/ws")]
    [InlineData("not a url")]
    public void A_url_that_is_not_ws_or_wss_is_refused_with_a_logged_error(string url)
    {
        var socket = new GameWebSocket();
        var events = new EventRecorder();
        socket.netCallFunc = events.Callback;

        socket.ConnectServer(url, 0);
        // The frames and the update give a late event the chance to show up; without them the
        // empty list below would prove little.
        host.RunFrames(3);
        socket.Update();

        Assert.Contains(logs, l => l.type == LogType.Error && l.message.StartsWith("[WebSocket] Refused a connection"));
        Assert.Empty(events.events);
        Assert.False(socket.IsConnected());
        Assert.Null(socket.Client);
    }

    [Fact]
    public void A_failed_connection_attempt_yields_one_Close_1006()
    {
        // The manager updates the sockets it creates, so running frames is enough here and the
        // test never calls Update.
        var socket = GameNetMgr.Instance.CreateSocket();
        var events = new EventRecorder();
        socket.netCallFunc = events.Callback;

        socket.ConnectServer($"ws://127.0.0.1:{UnusedPort()}/ws", 0);
        RunUntil(() => events.Has(NetEvent.Close), "the failed attempt to be reported");
        // Three more frames let a second Close surface, which Assert.Single would then catch.
        host.RunFrames(3);

        var close = Assert.Single(events.events);
        Assert.Equal(NetEvent.Close, close.kind);
        // 1006 is the WebSocket code for a connection that ended without a close frame; it is
        // reported locally and never travels on the wire.
        Assert.Equal(1006, close.opcode);
        Assert.Equal("", close.text);
    }

    [Fact]
    public void Messages_received_between_two_updates_arrive_in_order_through_the_same_packet()
    {
        var (socket, events) = ConnectUnmanaged();
        events.events.Clear();

        Send(socket, Echo, 1);
        Send(socket, Echo, 2);
        Send(socket, Echo, 3);
        // Waiting without updating keeps all three echoes in the client, so the single Update
        // below has to deliver them together.
        RunUntil(() => socket.Client!.PendingMessageCount == 3, "three echoes to arrive");
        socket.Update();

        Assert.Equal(new[] { "01", "02", "03" }, events.events.Select(e => Convert.ToHexString(e.body!)));
        // One packet object serves every message, so its content is valid only during the
        // callback. The bodies can be compared afterwards because the recorder copied them.
        Assert.All(events.events, e => Assert.Same(events.events[0].packet, e.packet));
        socket.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Message_arrays_are_used_again_only_once_the_receive_packet_has_let_go_of_them(bool endOnBareOpcode)
    {
        var (socket, events) = ConnectUnmanaged();
        // Every event brings the same packet object, so this reference shows what the receive
        // packet holds between updates too.
        var packet = events.events[0].packet;
        var delivered = new List<byte[]>();
        events.then = e =>
        {
            // Keeps the array itself, not a copy, because the last assertion counts arrays by
            // identity. A bare opcode has no buffer and adds nothing.
            if (e.packet.m_Buffer is { } array) delivered.Add(array);
        };
        for (byte round = 1; round <= 10; round++)
        {
            events.events.Clear();
            // Taken before the round's messages are sent and compared once they have arrived but
            // before Update, the span in which a reused array could be overwritten while the
            // packet still points to it.
            var held = packet.m_Buffer;
            var heldBytes = packet.GetData()?[packet.m_ReadIndex..];
            // A five-byte message, enough four-byte ones for the update to give the arrays back, and another five-byte
            // one that the packet holds afterwards: the next round's first message wants an array of the held length.
            var messages = new List<byte[]> { new byte[] { (byte)Marker, 0, round, 0, 0xBB } };
            for (byte i = 1; i <= 40; i++) messages.Add([(byte)Marker, 0, round, i]);
            // A bare opcode leaves the packet without a buffer, so from the second round on held
            // is null and the check only asks that it stays so. The five-byte ending leaves an
            // array whose length the next round's first message needs.
            messages.Add(endOnBareOpcode ? [(byte)Marker, 0] : [(byte)Marker, 0, round, 41, 0xBB]);
            foreach (var message in messages) SendRawMessage(socket, message);
            // All 42 messages (1 + 40 + 1) must be waiting, so that one Update handles the whole
            // batch.
            RunUntil(() => socket.Client!.PendingMessageCount == messages.Count, $"round {round}'s messages to arrive", seconds: 60);
            Assert.True(ReferenceEquals(held, packet.m_Buffer) && (heldBytes is null || heldBytes.SequenceEqual(packet.GetData()![packet.m_ReadIndex..])),
                $"round {round}: a new message overwrote the one the receive packet still holds");

            socket.Update();

            // The first two bytes are the opcode and are not part of the body. A bare opcode gives
            // an empty string on both sides, since its null body is replaced by an empty array.
            Assert.Equal(messages.Select(m => Convert.ToHexString(m[2..])), events.events.Select(e => Convert.ToHexString(e.body ?? [])));
        }

        // Ten rounds deliver 420 arrays, or 410 with the bare ending; fewer distinct ones means
        // some were used again. Without this check the test would also pass if arrays were never
        // reused.
        Assert.True(delivered.Distinct(ReferenceEqualityComparer.Instance).Count() < delivered.Count, "no message arrived in an array given back earlier");
        socket.Dispose();
    }

    [Fact]
    public void A_normal_close_is_delivered_before_the_messages_the_client_still_holds()
    {
        var (socket, events) = ConnectUnmanaged();
        events.events.Clear();

        SendRawMessage(socket, (byte)Marker, 0, 0xA1);
        SendRawMessage(socket, (byte)Marker, 0, 0xA2);
        RequestClose(socket, 1000);
        // The close waits in the socket's event queue and the messages in the client. Both must be
        // filled before Update, or the order would depend on arrival times.
        RunUntil(() => socket.QueuedEventCount == 1 && socket.Client!.PendingMessageCount == 2, "the close behind two messages");
        socket.Update();

        // Update empties the event queue first, so the close overtakes both messages, yet they are
        // still delivered after it.
        Assert.Equal(new[] { "Close opcode 1000", "Read opcode 30 A1", "Read opcode 30 A2" },
            events.events.Select(e => $"{e.kind} opcode {e.opcode}" + (e.kind == NetEvent.Read ? $" {Convert.ToHexString(e.body!)}" : "")));
        Assert.False(socket.IsConnected());
    }

    /// <summary>
    /// Messages that an Update has already taken from the client are lost when a close comes,
    /// unlike those still waiting in the client. With true the close arrives while the first
    /// callback is running; with false the callback throws, leaving 02 taken but undelivered, and
    /// the close arrives before the next Update.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_close_goes_before_and_drops_the_messages_an_update_had_already_taken_on(bool closeWithinTheUpdate)
    {
        var (socket, events) = ConnectUnmanaged();
        events.events.Clear();
        var closed = new ManualResetEventSlim();
        socket.Client!.Closed += (_, _) => closed.Set();
        events.then = e =>
        {
            if (e.body is not [0xEE]) return;
            // The request must go out before the throw below, or the server would never be asked
            // to close.
            RequestClose(socket, 1000);
            if (!closeWithinTheUpdate) throw new InvalidOperationException("script error");
            // This blocks the thread that runs Update, so the wait can end only because the client
            // raises Closed on another thread.
            Assert.True(closed.Wait(TimeSpan.FromMinutes(1)), "the close did not arrive within a minute");
        };
        Send(socket, Echo, 0xEE);
        Send(socket, Echo, 0x02);
        RunUntil(() => socket.Client!.PendingMessageCount == 2, "both echoes to arrive", seconds: 60);

        if (closeWithinTheUpdate)
        {
            socket.Update();
        }
        else
        {
            Assert.Throws<InvalidOperationException>(socket.Update);
            RunUntil(() => closed.IsSet, "the close", seconds: 60);
            socket.Update();
        }
        // One more update shows that the 02 echo is really gone and not merely late.
        socket.Update();

        Assert.Equal(new[] { "Read opcode 2 EE", "Close opcode 1000" },
            events.events.Select(e => $"{e.kind} opcode {e.opcode}" + (e.kind == NetEvent.Read ? $" {Convert.ToHexString(e.body!)}" : "")));
        Assert.Equal(0, socket.QueuedEventCount);
    }

    [Theory]
    [InlineData(1000)]
    [InlineData(4001)]
    public void A_server_close_reports_its_code(ushort code)
    {
        var (socket, events) = ConnectManaged();

        RequestClose(socket, code);
        RunUntil(() => events.Has(NetEvent.Close), "the close");

        Assert.Equal(code, events.events.Last().opcode);
        Assert.False(socket.IsConnected());
    }

    [Fact]
    public void A_connection_dropped_without_a_close_frame_reports_Close_1006_only()
    {
        var (socket, events) = ConnectManaged();

        Send(socket, Drop);
        RunUntil(() => events.Has(NetEvent.Close), "the dropped connection to be reported");
        host.RunFrames(3);

        Assert.Equal(new[] { NetEvent.Connect, NetEvent.Close }, events.events.Select(e => e.kind));
        Assert.Equal(1006, events.events[1].opcode);
        Assert.False(socket.IsConnected());
        // There is no assertion on this: the test fails if sending on a closed connection throws.
        socket.SendPacket(socket.CreatePacket(Echo));
    }

    [Fact]
    public void Dispose_twice_is_harmless_and_nothing_the_old_client_reports_is_delivered()
    {
        var (socket, events) = ConnectUnmanaged();
        // Kept in a local because the test must go on watching this client after the socket has
        // been disposed.
        var oldClient = socket.Client!;
        bool oldClosed = false;
        oldClient.Closed += (_, _) => oldClosed = true;
        Send(socket, Echo, 1);

        socket.Dispose();
        socket.Dispose();
        RunUntil(() => oldClosed, "the old client to finish closing");
        socket.Update();

        // The one event is the Connect from ConnectUnmanaged; neither the echo nor the close that
        // followed Dispose was delivered.
        Assert.Single(events.events);
        Assert.False(socket.IsConnected());
        Assert.Equal(0, socket.QueuedEventCount);
    }

    [Fact]
    public void Reconnecting_lets_the_old_client_go_and_keeps_the_counter()
    {
        var (socket, events) = ConnectUnmanaged();
        int resets = events.events.Count;
        RequestCounter(socket, 7);
        Pump(socket, () => events.HasRead(CounterReset), "the counter reset");
        Send(socket, 5);
        // The reset set the counter to 7, the frame just sent carried 7, and the counter then
        // moved on to 8.
        Assert.Equal(8u, socket.EncodeIndex);
        var oldClient = socket.Client!;
        bool oldClosed = false;
        oldClient.Closed += (_, _) => oldClosed = true;

        socket.ConnectServer(server.url, 0);
        // Waiting for the old client's close as well as the new Connect matters: only then does
        // the missing Close event below mean that it was ignored.
        Pump(socket, () => oldClosed && events.events.Count(e => e.kind == NetEvent.Connect) == 2, "the new connection and the old close");
        host.RunFrames(2);
        socket.Update();

        Assert.DoesNotContain(events.events, e => e.kind == NetEvent.Close);
        Assert.NotSame(oldClient, socket.Client);
        Assert.True(socket.IsConnected());
        Assert.Equal(8u, socket.EncodeIndex);
        Send(socket, 5);
        Send(socket, LastFrame);
        Pump(socket, () => events.HasRead(LastFrame), "the server's copy of the frame");
        // The server returns the frame it received before the LastFrame request: opcode 5, body
        // length 0 and counter 8, each in little-endian order. The new connection thus continues
        // the old one's count.
        Assert.Equal("0500000008000000", Convert.ToHexString(events.LastRead(LastFrame).body!));
        Assert.True(resets > 0);
        socket.Dispose();
    }

    [Fact]
    public void Reconnecting_drops_the_close_the_old_connection_had_queued()
    {
        var (socket, events) = ConnectUnmanaged();
        RequestClose(socket, 4001);
        // RunUntil does not update this socket, so the close stays queued and is still undelivered
        // when ConnectServer is called.
        RunUntil(() => socket.QueuedEventCount == 1, "the old connection's close to be queued", seconds: 60);

        socket.ConnectServer(server.url, 0);
        Pump(socket, () => events.events.Count(e => e.kind == NetEvent.Connect) == 2, "the new connection");

        Assert.DoesNotContain(events.events, e => e.kind == NetEvent.Close);
        socket.Dispose();
    }

    [Fact]
    public void An_error_in_the_callback_ends_the_update_and_loses_only_the_failing_event()
    {
        var (socket, events) = ConnectUnmanaged();
        events.events.Clear();
        events.then = e =>
        {
            if (e.body is [0xEE]) throw new InvalidOperationException("script error");
        };
        Send(socket, Echo, 0xEE);
        Send(socket, Echo, 0x02);
        RunUntil(() => socket.Client!.PendingMessageCount == 2, "both echoes to arrive");

        // The recorder stores an event before it calls then, so the failing EE is in the list
        // although its callback threw. The second echo stays behind for the next Update.
        Assert.Throws<InvalidOperationException>(socket.Update);
        Assert.Single(events.events);
        socket.Update();

        Assert.Equal(new[] { "EE", "02" }, events.events.Select(e => Convert.ToHexString(e.body!)));
        socket.Dispose();
    }

    /// <summary>
    /// Binding to port 0 makes the system pick a free port. The listener is stopped before the
    /// number is returned, so nothing listens there and a connection attempt fails.
    /// </summary>
    private static int UnusedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
