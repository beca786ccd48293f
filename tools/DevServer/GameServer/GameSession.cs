/*
 * Runs one WebSocket connection of the demo game server, from taking an id from the hub to the
 * closing handshake or drop. RunAsync repeats ReceiveOneAsync, which gathers a message, parses it
 * and passes the frame to HandleAsync; the bool they return tells the loop whether to read on.
 * Other sessions' loops send here too, for broadcasts and world news, so sends and closes share
 * one gate. The receive buffer and last frame belong to this session's loop, while the counter is
 * also read by broadcasting sessions. The hub must hold the session before RunAsync starts, or
 * broadcasts miss it.
 */
using System.Buffers.Binary;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Http;

namespace Tarn.DevServer.GameServer;

/// <summary>
/// One client of the demo game server. Reads client frames one at a time and answers them; a message that is not
/// exactly one well-formed binary frame ends the session with a protocol-error close. A session that ends in any way
/// (a close, a drop, a protocol error) takes its player out of its world, and the others there are told.
/// </summary>
public sealed class GameSession
{
    private const WebSocketCloseStatus UnsupportedData = WebSocketCloseStatus.InvalidMessageType;
    /// <summary>
    /// Covers both the wait for the send gate and the closing handshake, so a silent client cannot
    /// hold the session open.
    /// </summary>
    private static readonly TimeSpan s_closeTimeout = TimeSpan.FromSeconds(5);

    /// <summary>The longest player name a world keeps; longer ones are cut.</summary>
    public const int MaxNameLength = 32;

    private readonly WebSocket _socket;
    private readonly HttpContext _context;
    private readonly GameServerHub _hub;
    /// <summary>
    /// A WebSocket allows one outstanding send at a time, and this session's loop and other
    /// sessions' loops may send at once.
    /// </summary>
    private readonly SemaphoreSlim _sendGate = new(1, 1);
    /// <summary>
    /// 65,544 bytes, one more than the longest frame. A frame of exactly 65,543 bytes whose end is
    /// signalled by a later empty fragment still has room for that receive, and is not mistaken for
    /// one that is too long.
    /// </summary>
    private readonly byte[] _receiveBuffer = new byte[ClientFrame.MaxLength + 1];
    private byte[] _lastFrame = [];
    /// <summary>
    /// Written by this session's loop and read by others that broadcast, hence the volatile access.
    /// </summary>
    private uint _nextCounter;

    public GameSession(WebSocket socket, HttpContext context, GameServerHub hub)
    {
        _socket = socket;
        _context = context;
        _hub = hub;
        Id = hub.NextSessionId();
    }

    /// <summary>The session's id, which is its player's id in a world.</summary>
    public uint Id { get; }

    /// <summary>The counter this session expects next; sent with every counter reset and broadcast.</summary>
    public uint NextCounter => Volatile.Read(ref _nextCounter);

    public async Task RunAsync(CancellationToken cancellationToken)
    {
        try
        {
            while (await ReceiveOneAsync(cancellationToken)) { }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // The client went away without a closing handshake; nothing is left to answer.
        }
        finally
        {
            // The request's token may already be cancelled when the client drops, and the others
            // must still be told. After an explicit leave this finds no player and sends nothing.
            await LeaveWorldAsync(CancellationToken.None);
        }
    }

    /// <summary>Sends one server frame; safe from any session's thread.</summary>
    public async Task SendAsync(byte[] message, WebSocketMessageType type, CancellationToken cancellationToken)
    {
        await _sendGate.WaitAsync(cancellationToken);
        try
        {
            await _socket.SendAsync(message, type, endOfMessage: true, cancellationToken);
        }
        finally
        {
            _sendGate.Release();
        }
    }

    /// <summary>
    /// Returns false once the session is over. Frames are handled strictly in order, because the
    /// next receive starts only after the handler has finished.
    /// </summary>
    private async Task<bool> ReceiveOneAsync(CancellationToken cancellationToken)
    {
        int length = 0;
        ValueWebSocketReceiveResult result;
        do
        {
            // A full buffer without the end of the message is already beyond any valid frame. A
            // message that ends exactly at 65,544 bytes fails in TryParse instead.
            if (length == _receiveBuffer.Length) return await CloseAsync(WebSocketCloseStatus.MessageTooBig, "frame too long", cancellationToken);
            result = await _socket.ReceiveAsync(_receiveBuffer.AsMemory(length), cancellationToken);
            length += result.Count;
        } while (!result.EndOfMessage);

        if (result.MessageType == WebSocketMessageType.Close) return await AnswerCloseAsync(cancellationToken);
        if (result.MessageType == WebSocketMessageType.Text) return await CloseAsync(UnsupportedData, "binary frames only", cancellationToken);
        var message = _receiveBuffer.AsMemory(0, length);
        if (ClientFrame.TryParse(message) is not { } frame) return await CloseAsync(WebSocketCloseStatus.ProtocolError, "malformed frame", cancellationToken);
        bool keepGoing = await HandleAsync(frame, cancellationToken);
        // Stored after handling, so a LastFrame request answers with the frame before it: Echo,
        // then LastFrame, returns the Echo frame. Copied because the next receive overwrites the
        // buffer.
        _lastFrame = message.ToArray();
        return keepGoing;
    }

    /// <summary>
    /// The frame's body is a view of the receive buffer, so it holds only until this method
    /// completes. A body shorter than its case requires falls through to the default.
    /// </summary>
    private async Task<bool> HandleAsync(ClientFrame frame, CancellationToken cancellationToken)
    {
        // Runs before the switch so that a reset request can override it and a broadcast carries
        // the updated value. Counter 41 makes the next one 42; the largest uint wraps to 1,
        // skipping 0. Uncounted opcodes leave it alone.
        if (frame.Counter is { } counter && frame.Opcode != GameOpcodes.Login) Volatile.Write(ref _nextCounter, counter == uint.MaxValue ? 1 : counter + 1);
        var body = frame.Body;
        switch (frame.Opcode)
        {
            case GameOpcodes.Login:
                return await LoginAsync(ServerFrame.DecodeString(body.Span) ?? string.Empty, cancellationToken);
            case GameOpcodes.Echo:
                return await SendFrameAsync(GameOpcodes.Echo, body.Span, cancellationToken);
            case GameOpcodes.CounterResetRequest when body.Length >= 4:
                return await ResetCounterAsync(BinaryPrimitives.ReadUInt32LittleEndian(body.Span), cancellationToken);
            case GameOpcodes.Broadcast:
                return await BroadcastAsync(body, cancellationToken);
            case GameOpcodes.WorldJoin:
                return await JoinWorldAsync(body, cancellationToken);
            case GameOpcodes.WorldPosition when body.Length >= 8:
                return await MoveAsync(BinaryPrimitives.ReadUInt32LittleEndian(body.Span), BinaryPrimitives.ReadUInt32LittleEndian(body.Span[4..]), cancellationToken);
            case GameOpcodes.WorldLeave:
                await LeaveWorldAsync(cancellationToken);
                return true;
            case GameOpcodes.CloseRequest when body.Length >= 2:
                return await CloseOnRequestAsync(BinaryPrimitives.ReadUInt16LittleEndian(body.Span), cancellationToken);
            case GameOpcodes.LastFrame:
                return await SendFrameAsync(GameOpcodes.LastFrame, _lastFrame, cancellationToken);
            case GameOpcodes.SendRaw:
                // The body goes out as the whole message with no opcode added, so a test can make
                // the server send any bytes.
                await SendAsync(body.ToArray(), WebSocketMessageType.Binary, cancellationToken);
                return true;
            case GameOpcodes.SendText:
                await SendAsync(body.ToArray(), WebSocketMessageType.Text, cancellationToken);
                return true;
            case GameOpcodes.Drop:
                // Ends the connection without a close frame, unlike CloseRequest, which performs
                // the handshake.
                _context.Abort();
                return false;
            case GameOpcodes.Flood when body.Length >= 8:
                return await FloodAsync(BinaryPrimitives.ReadInt32LittleEndian(body.Span), BinaryPrimitives.ReadInt32LittleEndian(body.Span[4..]), cancellationToken);
            default:
                // Unknown opcodes and short bodies are accepted and ignored, like a server that skips what it does not know.
                return true;
        }
    }

    private async Task<bool> LoginAsync(string name, CancellationToken cancellationToken)
    {
        // Set before the answer is built, because SendFrameAsync reads NextCounter; the welcome
        // therefore carries counter 1, whatever counter the login frame had.
        Volatile.Write(ref _nextCounter, 1);
        return await SendFrameAsync(GameOpcodes.CounterReset, ServerFrame.EncodeString($"welcome {name}"), cancellationToken);
    }

    private async Task<bool> ResetCounterAsync(uint counter, CancellationToken cancellationToken)
    {
        // Replaces the value HandleAsync has just stored. A request for 7 is answered with opcode
        // 12, counter 7 and no body, 6 bytes in all.
        Volatile.Write(ref _nextCounter, counter);
        return await SendFrameAsync(GameOpcodes.CounterReset, [], cancellationToken);
    }

    private async Task<bool> JoinWorldAsync(ReadOnlyMemory<byte> body, CancellationToken cancellationToken)
    {
        // An unreadable join is ignored before anything changes, so the player stays in its
        // present world.
        if (PresenceFrames.ReadJoin(body.Span) is not var (world, name, x, z)) return true;
        // Leaving first tells the old world's players; Join alone would overwrite the entry and
        // they would never hear of it. Joining the same world again shows the others a leave and
        // then a join.
        await LeaveWorldAsync(cancellationToken);
        var player = new WorldPlayer(Id, world, Bounded(name, MaxNameLength), x, z);
        var (present, others) = _hub.Worlds.Join(this, player);
        await SendMessageAsync(PresenceFrames.Snapshot(Id, present), cancellationToken);
        await TellAsync(others, PresenceFrames.Joined(player), cancellationToken);
        return true;
    }

    private async Task<bool> MoveAsync(uint x, uint z, CancellationToken cancellationToken)
    {
        // Null means the player is in no world; the position is then dropped and the session goes
        // on.
        if (_hub.Worlds.Move(this, x, z) is var (player, others)) await TellAsync(others, PresenceFrames.Moved(player), cancellationToken);
        return true;
    }

    private async Task LeaveWorldAsync(CancellationToken cancellationToken)
    {
        if (_hub.Worlds.Leave(this) is var (player, others)) await TellAsync(others, PresenceFrames.Left(player.Id), cancellationToken);
    }

    // Names travel in every snapshot; a bound keeps a snapshot of many players one modest frame.
    private static string Bounded(string text, int length) => text.Length <= length ? text : text[..length];

    /// <summary>
    /// Sends one after another and goes on past a session that is closing, so one lost receiver
    /// does not keep the news from the rest.
    /// </summary>
    private static async Task TellAsync(GameSession[] sessions, byte[] message, CancellationToken cancellationToken)
    {
        foreach (var session in sessions) await session.TrySendAsync(message, cancellationToken);
    }

    private async Task<bool> BroadcastAsync(ReadOnlyMemory<byte> text, CancellationToken cancellationToken)
    {
        // Includes the sender. The frame is built anew for each receiver because it carries that
        // receiver's own counter.
        foreach (var session in _hub.Sessions)
            await session.TrySendAsync(ServerFrame.Build(GameOpcodes.BroadcastMessage, session.NextCounter, text.Span), cancellationToken);
        return true;
    }

    /// <summary>Sends to this session from another one's thread; a session that is going away misses the message.</summary>
    private async Task TrySendAsync(byte[] message, CancellationToken cancellationToken)
    {
        try
        {
            await SendAsync(message, WebSocketMessageType.Binary, cancellationToken);
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or InvalidOperationException or OperationCanceledException)
        {
            // The other side is closing or gone: its own session ends and cleans up.
        }
    }

    /// <summary>
    /// Sends count equal frames of messageBytes bytes each. This session reads nothing until the
    /// flood ends, though other sessions' messages can slip in between frames.
    /// </summary>
    private async Task<bool> FloodAsync(int count, int messageBytes, CancellationToken cancellationToken)
    {
        if (count < 0 || messageBytes < 2 || messageBytes > ClientFrame.MaxLength) return true;
        // The size includes the 2-byte opcode: 100 bytes means 98 zero bytes of body. Echo carries
        // no counter, so the 0 is not written.
        var message = ServerFrame.Build(GameOpcodes.Echo, 0, new byte[messageBytes - 2]);
        for (int i = 0; i < count; i++) await SendAsync(message, WebSocketMessageType.Binary, cancellationToken);
        return true;
    }

    private async Task<bool> CloseOnRequestAsync(ushort code, CancellationToken cancellationToken)
    {
        // Code 4000 is sent as it is; a reserved one such as 1006 becomes 1002, a protocol error.
        var status = IsSendableCloseCode(code) ? (WebSocketCloseStatus)code : WebSocketCloseStatus.ProtocolError;
        return await CloseAsync(status, "closed on request", cancellationToken);
    }

    /// <summary>
    /// Not async, since an async method cannot take a span; the frame is complete before the first
    /// wait. Build drops the counter for opcodes that carry none.
    /// </summary>
    private Task<bool> SendFrameAsync(ushort opcode, ReadOnlySpan<byte> body, CancellationToken cancellationToken) =>
        SendMessageAsync(ServerFrame.Build(opcode, NextCounter, body), cancellationToken);

    private async Task<bool> SendMessageAsync(byte[] message, CancellationToken cancellationToken)
    {
        await SendAsync(message, WebSocketMessageType.Binary, cancellationToken);
        return true;
    }

    /// <summary>
    /// Takes the send gate because closing also sends a frame. Returns false so that callers can
    /// end the loop with its result; a timeout surfaces as a cancellation, which RunAsync absorbs.
    /// </summary>
    private async Task<bool> CloseAsync(WebSocketCloseStatus status, string reason, CancellationToken cancellationToken)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(s_closeTimeout);
        await _sendGate.WaitAsync(timeout.Token);
        try
        {
            await _socket.CloseAsync(status, reason, timeout.Token);
        }
        finally
        {
            _sendGate.Release();
        }
        return false;
    }

    private async Task<bool> AnswerCloseAsync(CancellationToken cancellationToken)
    {
        // Only a close the client began still needs an answer, which repeats the client's status,
        // or normal closure when there is none.
        if (_socket.State != WebSocketState.CloseReceived) return false;
        return await CloseAsync(_socket.CloseStatus ?? WebSocketCloseStatus.NormalClosure, string.Empty, cancellationToken);
    }

    // Codes a server may put into a close frame: not the reserved 1004 to 1006 and 1015, nor the unassigned ranges.
    private static bool IsSendableCloseCode(ushort code) => code is (>= 1000 and <= 1003) or (>= 1007 and <= 1014) or (>= 3000 and <= 4999);
}
