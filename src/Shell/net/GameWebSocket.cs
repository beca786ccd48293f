using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Concurrent;
using Tarn.Engine;
using Tarn.Scripting;

namespace Game;

/// <summary>
/// One connection to the game server. The client's notifications become events in a thread-safe queue, its messages
/// wait in the client; once per frame, on the main thread, <see cref="Update"/> hands every queued event, then every
/// message received before it began, to <see cref="netCallFunc"/> together with the one receive packet. An error or a
/// close drops the messages an update had already taken on and not yet delivered, and goes before those received
/// later. Outgoing frames carry the connection's sequence counter.
/// Connecting, sending and closing return at once; their outcome reaches the scripts only as events.
/// </summary>
[ScriptVisible(AllMembers = true)]
public sealed class GameWebSocket
{
    private const ushort ExceptionCode = 1006;
    private const int FrameHeaderBytes = 4;
    private const int CounterBytes = 4;
    private const int OpcodeBytes = 2;

    // The packet format's sequence counter: a client frame carries one unless its opcode lies in the uncounted range,
    // a login carries 0 without moving it, and only the counter-reset and broadcast frames of the server carry one.
    private const ushort FirstUncountedOpcode = 17;
    private const ushort LastUncountedOpcode = 27;
    private const ushort LoginOpcode = 1;
    private const ushort CounterResetOpcode = 12;
    private const ushort BroadcastOpcode = 16;
    private const int MaxBodyBytes = ushort.MaxValue;
    private const int MessagesReturnedTogether = 32;

    private uint _nEncodeIndex;
    private bool _bDelete = true;
    private WebSocketClient? _socket;
    private readonly GamePacket _pReceivePacket = new();
    private readonly ConcurrentQueue<EventInfo> m_Events = new();

    // Guards the hand-over of the current client against its notifications from other threads, so that a client
    // that has been let go can never put anything into the queue again; the client also raises a failure's error and
    // close under it, so an update never takes the error alone.
    private readonly object _clientGate = new();

    // Positions in the client's numbering of messages: those below the first are queued behind the events (moved on
    // under the gate once per update by the main thread), those below the second are dropped (moved on under the
    // gate by an error or a close). A message thus needs no record and no lock of its own on its way to the callback.
    private long _queuedMessagesEnd;
    private long _droppedMessagesEnd;

    // Main thread only. The message arrays go back to the client at the end of an update once a few have gathered
    // (so an update called for every message or two does not meet the receiving thread each time), except the one
    // the receive packet still holds.
    private readonly List<byte[]> _deliveredMessages = new();

    /// <summary>The scripts' callback; an event that arrives while it is unset is consumed without a call.</summary>
    public NetCallFunc? netCallFunc { get; set; }

    /// <summary>Replaces any current client by a new one for the complete URL <paramref name="host"/>; <paramref name="port"/> is not used.</summary>
    public void ConnectServer(string host, int port)
    {
        Dispose();
        _bDelete = false;
        WebSocketClient client;
        try
        {
            client = new WebSocketClient(host, _clientGate);
        }
        catch (ArgumentException e)
        {
            Debug.LogError(e.Message);
            return;
        }
        lock (_clientGate) _socket = client;
        client.Closed += OnClose;
        client.Opened += OnOpen;
        client.ErrorOccurred += OnError;
        _ = ConnectAsync(client);
    }

    /// <summary>Frames the packet and sends it when the client is open; otherwise nothing happens.</summary>
    public void SendPacket(GamePacket packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        var client = _socket;
        if (client is null || client.State != WebSocketClientState.Open) return;
        var body = BodyOf(packet);
        bool counted = packet.m_Opcode is < FirstUncountedOpcode or > LastUncountedOpcode;
        int frameLength = FrameHeaderBytes + (counted ? CounterBytes : 0) + body.Length;
        var frame = ArrayPool<byte>.Shared.Rent(frameLength);
        WriteFrame(frame, packet.m_Opcode, counted ? NextCounter(packet.m_Opcode) : null, body);
        _ = SendFrameAsync(client, frame, frameLength);
    }

    public bool IsConnected() => _socket is { State: WebSocketClientState.Open };

    /// <summary>Delivers every queued event, oldest first; an error raised by the callback ends this update.</summary>
    public void Update()
    {
        var client = _socket;
        if (_bDelete || client is null) return;
        try
        {
            QueueReceivedMessages(client);
            DeliverQueued();
        }
        finally
        {
            ReturnDeliveredMessages();
        }
    }

    /// <summary>Shuts the connection down; the client is let go at once and closed in the background.</summary>
    public void Dispose()
    {
        if (_bDelete) return;
        _bDelete = true;
        // The client is let go before the queue is emptied, so that nothing it raises meanwhile survives the emptying.
        WebSocketClient? client;
        lock (_clientGate)
        {
            client = _socket;
            _socket = null;
            _queuedMessagesEnd = 0;
            _droppedMessagesEnd = 0;
        }
        m_Events.Clear();
        _pReceivePacket.ReleaseBuff();
        _deliveredMessages.Clear();
        if (client is not null) _ = CloseAsync(client);
    }

    public GamePacket CreatePacket(ushort opcode)
    {
        var packet = new GamePacket();
        packet.SetOpcode(opcode);
        return packet;
    }

    public static EventInfo NewEventInfo(NetEvent e, ushort code) => new() { e = e, code = code };

    public static EventInfo NewEventInfo(NetEvent e, ushort code, byte[]? bytes, int readlen, string msg) =>
        new() { e = e, code = code, bytes = bytes, readlen = readlen, msg = msg };

    /// <summary>Events waiting for the next update, with the messages an update has taken on and not delivered.</summary>
    internal int QueuedEventCount => m_Events.Count + (_socket is { } client ? (int)Math.Max(0, _queuedMessagesEnd - client.TakenMessageCount) : 0);

    internal uint EncodeIndex => _nEncodeIndex;

    internal WebSocketClient? Client => _socket;

    private void OnOpen(WebSocketClient sender) => EnqueueFrom(sender, NewEventInfo(NetEvent.Connect, 0), clearFirst: false);

    private void OnError(WebSocketClient sender, string message) =>
        EnqueueFrom(sender, NewEventInfo(NetEvent.Exception, ExceptionCode, null, 0, message), clearFirst: true);

    private void OnClose(WebSocketClient sender, ushort code) => EnqueueFrom(sender, NewEventInfo(NetEvent.Close, code), clearFirst: true);

    private void EnqueueFrom(WebSocketClient sender, EventInfo info, bool clearFirst)
    {
        lock (_clientGate)
        {
            if (!ReferenceEquals(sender, _socket)) return;
            if (clearFirst) ClearAndEnqueueEvent(info);
            else m_Events.Enqueue(info);
        }
    }

    private bool TryTakeEvent(out EventInfo info)
    {
        lock (_clientGate) return m_Events.TryDequeue(out info!);
    }

    private void ClearAndEnqueueEvent(EventInfo info)
    {
        m_Events.Clear();
        Volatile.Write(ref _droppedMessagesEnd, _queuedMessagesEnd);
        m_Events.Enqueue(info);
    }

    private void QueueReceivedMessages(WebSocketClient client)
    {
        lock (_clientGate) _queuedMessagesEnd = client.ReceivedMessageCount;
    }

    // Events go first, and an event that arrives meanwhile goes before the messages still queued. A message taken
    // is the update's to give back whether it is delivered or dropped.
    private void DeliverQueued()
    {
        while (true)
        {
            if (!m_Events.IsEmpty && TryTakeEvent(out var info))
            {
                Deliver(info);
                continue;
            }
            var client = _socket;
            if (client is null) return;
            long position = client.TakenMessageCount;
            if (position >= _queuedMessagesEnd) return;
            var data = client.TakeMessage();
            _deliveredMessages.Add(data);
            if (position >= Volatile.Read(ref _droppedMessagesEnd)) HandleRead(data, data.Length);
        }
    }

    private void ReturnDeliveredMessages()
    {
        if (_deliveredMessages.Count < MessagesReturnedTogether) return;
        var held = _pReceivePacket.m_Buffer;
        int last = _deliveredMessages.Count - 1;
        bool keepHeld = false;
        for (int i = 0; i <= last && !keepHeld; i++)
        {
            if (!ReferenceEquals(_deliveredMessages[i], held)) continue;
            _deliveredMessages[i] = _deliveredMessages[last];
            _deliveredMessages.RemoveAt(last);
            keepHeld = true;
        }
        _socket?.ReturnMessages(_deliveredMessages);
        _deliveredMessages.Clear();
        if (keepHeld) _deliveredMessages.Add(held!);
    }

    /// <summary>Turns one received message into the receive packet and hands it to the callback.</summary>
    private void HandleRead(byte[] data, int length)
    {
        if (length < OpcodeBytes) return;
        ushort opcode = BinaryPrimitives.ReadUInt16LittleEndian(data);
        _pReceivePacket.m_Opcode = opcode;
        if (length == OpcodeBytes)
        {
            _pReceivePacket.ReleaseBuff();
        }
        else
        {
            int bodyOffset = OpcodeBytes;
            if (opcode is CounterResetOpcode or BroadcastOpcode)
            {
                if (length < OpcodeBytes + CounterBytes)
                    throw new ArgumentOutOfRangeException(nameof(length), length, $"A frame with opcode {opcode} needs {OpcodeBytes + CounterBytes} bytes for its sequence counter but has {length}.");
                _nEncodeIndex = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(OpcodeBytes));
                bodyOffset = OpcodeBytes + CounterBytes;
            }
            _pReceivePacket.ReplaceData(data, bodyOffset, length);
        }
        netCallFunc?.Invoke((int)NetEvent.Read, _pReceivePacket);
    }

    private void Deliver(EventInfo info)
    {
        _pReceivePacket.m_Opcode = info.code;
        _pReceivePacket.ClearData();
        _pReceivePacket.WriteString(info.msg);
        netCallFunc?.Invoke((int)info.e, _pReceivePacket);
    }

    private static ReadOnlySpan<byte> BodyOf(GamePacket packet)
    {
        int length = packet.m_WriteIndex;
        if (length > MaxBodyBytes)
            throw new ArgumentException($"The packet body is {length} bytes long; a frame carries at most {MaxBodyBytes}. Nothing was sent.", nameof(packet));
        if (length < 0)
            throw new ArgumentException($"The packet's write cursor {length} is negative. Nothing was sent.", nameof(packet));
        if (length == 0) return ReadOnlySpan<byte>.Empty;
        var buffer = packet.m_Buffer ?? throw new InvalidOperationException("The packet has no buffer. Nothing was sent.");
        if (length > buffer.Length)
            throw new ArgumentException($"The packet's write cursor {length} lies past its {buffer.Length}-byte buffer. Nothing was sent.", nameof(packet));
        return buffer.AsSpan(0, length);
    }

    /// <summary>The counter field of a counted frame; opcode 1 carries 0 and leaves the counter alone.</summary>
    private uint NextCounter(ushort opcode)
    {
        if (opcode == LoginOpcode) return 0;
        uint current = _nEncodeIndex;
        _nEncodeIndex = current == uint.MaxValue ? 1 : current + 1;
        return current;
    }

    private static void WriteFrame(byte[] frame, ushort opcode, uint? counter, ReadOnlySpan<byte> body)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(frame, opcode);
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(2), (ushort)body.Length);
        int bodyOffset = FrameHeaderBytes;
        if (counter is { } value)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(FrameHeaderBytes), value);
            bodyOffset += CounterBytes;
        }
        body.CopyTo(frame.AsSpan(bodyOffset));
    }

    // The continuations after a connect, a send or a close only log and give the frame buffer back to the pool, both
    // safe on any thread, so they finish where the operation ended instead of queueing work on the frame loop.
    private static async Task ConnectAsync(WebSocketClient client)
    {
        try
        {
            await client.ConnectAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private static async Task SendFrameAsync(WebSocketClient client, byte[] frame, int length)
    {
        try
        {
            await client.SendAsync(frame.AsMemory(0, length)).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Debug.LogError($"[GameWebSocket] Send failed: {e.Message}");
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(frame);
        }
    }

    private static async Task CloseAsync(WebSocketClient client)
    {
        try
        {
            await client.CloseAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
