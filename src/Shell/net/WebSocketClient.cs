using System.Buffers;
using System.Net.WebSockets;

namespace Game;

/// <summary>
/// One client connection over <see cref="ClientWebSocket"/>, offering what the game connection needs: open, error
/// and close notifications (raised on pool threads, close exactly once), and messages that wait in the client until
/// <see cref="DispatchMessageQueue"/> raises them on the calling thread. Connect, send and close are asynchronous and
/// report failures through the notifications or their tasks; sends go out one after another in call order.
/// A dispatched message is an array of its own length from a pool; a receiver that is done with it may give it back
/// (<see cref="ReturnMessages"/>), and then receiving allocates nothing.
/// </summary>
public sealed class WebSocketClient
{
    /// <summary>Largest message accepted by default; a bigger one closes the connection with 1009 instead of exhausting memory.</summary>
    public const int DefaultMaxMessageBytes = 16 * 1024 * 1024;

    private const int ReceiveChunkBytes = 16 * 1024;
    private const ushort AbnormalClosure = 1006;
    private const ushort MessageTooBig = 1009;
    private static readonly TimeSpan s_closeTimeout = TimeSpan.FromSeconds(5);

    private readonly ClientWebSocket _socket = new();
    private readonly CancellationTokenSource _connectAbort = new();
    private readonly MessageRing _received = new();
    private readonly MessageBufferPool _messageBuffers = new();
    private readonly object _notificationGate;
    private readonly int _maxMessageBytes;
    private readonly Uri _uri;
    private Task _lastSend = Task.CompletedTask;
    private volatile Task _receiving = Task.CompletedTask;
    private int _connectStarted;
    private int _closeRaised;

    /// <summary>
    /// A client for a ws or wss URL; any other URL is refused with an <see cref="ArgumentException"/>. The open, error
    /// and close notifications are raised while holding <paramref name="notificationGate"/> (a failure's error and
    /// close together), so a consumer that takes the same lock sees a failure as one step.
    /// </summary>
    public WebSocketClient(string url, object? notificationGate = null, int maxMessageBytes = DefaultMaxMessageBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxMessageBytes);
        _notificationGate = notificationGate ?? new object();
        _maxMessageBytes = maxMessageBytes;
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed))
            throw new ArgumentException("[WebSocket] Refused a connection: the URL is not an absolute URL.", nameof(url));
        if (parsed.Scheme != "ws" && parsed.Scheme != "wss")
            throw new ArgumentException($"[WebSocket] Refused a connection: the scheme \"{parsed.Scheme}\" is neither ws nor wss.", nameof(url));
        _uri = parsed;
    }

    /// <summary>The connection is open; raised on a pool thread.</summary>
    public event Action<WebSocketClient>? Opened;

    /// <summary>One whole message (a text message as its bytes); raised only by <see cref="DispatchMessageQueue"/>.</summary>
    public event Action<byte[]>? MessageReceived;

    /// <summary>A failure with its text; always followed by <see cref="Closed"/> with 1006 (or 1009 for an oversized message).</summary>
    public event Action<WebSocketClient, string>? ErrorOccurred;

    /// <summary>The connection has ended, with the peer's close code (1005 when it gave none); raised once.</summary>
    public event Action<WebSocketClient, ushort>? Closed;

    public WebSocketClientState State => _socket.State switch
    {
        WebSocketState.None or WebSocketState.Connecting => WebSocketClientState.Connecting,
        WebSocketState.Open => WebSocketClientState.Open,
        WebSocketState.CloseSent or WebSocketState.CloseReceived => WebSocketClientState.Closing,
        _ => WebSocketClientState.Closed,
    };

    /// <summary>Messages received and not yet dispatched or taken.</summary>
    internal int PendingMessageCount => _received.Count;

    /// <summary>Messages received so far, numbered from 0; the one reader compares it with <see cref="TakenMessageCount"/>.</summary>
    internal long ReceivedMessageCount => _received.WrittenCount;

    /// <summary>Messages dispatched or taken so far; the reader's own count.</summary>
    internal long TakenMessageCount => _received.ReadCount;

    /// <summary>Connects once; the task ends when the attempt has ended, and never fails: outcomes are notifications.</summary>
    public async Task ConnectAsync()
    {
        if (Interlocked.Exchange(ref _connectStarted, 1) != 0)
            throw new InvalidOperationException("This client has already connected once; make a new client to connect again.");
        try
        {
            await _socket.ConnectAsync(_uri, _connectAbort.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Fail(e.Message);
            return;
        }
        lock (_notificationGate) Opened?.Invoke(this);
        _receiving = ReceiveLoopAsync();
    }

    /// <summary>
    /// Sends one binary message after every earlier send has ended; callers send from one thread. The memory must
    /// stay untouched until the task ends; the task fails when the send does.
    /// </summary>
    public Task SendAsync(ReadOnlyMemory<byte> message)
    {
        var send = SendAfterAsync(_lastSend, message);
        _lastSend = send;
        return send;
    }

    /// <summary>
    /// Starts the closing handshake and ends the connection: <see cref="Closed"/> follows with the peer's answer, or
    /// with 1006 when the peer does not answer in time or the connection was still being made.
    /// </summary>
    public async Task CloseAsync()
    {
        _connectAbort.Cancel();
        if (_socket.State == WebSocketState.Open)
        {
            using var timeout = new CancellationTokenSource(s_closeTimeout);
            try
            {
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token).ConfigureAwait(false);
                await _receiving.WaitAsync(timeout.Token).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            }
            catch (Exception e)
            {
                Fail(e.Message);
            }
        }
        Fail("The connection was closed before the peer finished the closing handshake.");
    }

    /// <summary>Raises <see cref="MessageReceived"/> for every message received before this call, in arrival order.</summary>
    public void DispatchMessageQueue()
    {
        long end = _received.WrittenCount;
        var handler = MessageReceived;
        while (_received.ReadCount < end) handler?.Invoke(_received.Take());
    }

    /// <summary>
    /// The next received message, for a reader that takes them itself instead of dispatching; only once it has seen
    /// <see cref="ReceivedMessageCount"/> pass <see cref="TakenMessageCount"/>, and only from one thread.
    /// </summary>
    internal byte[] TakeMessage() => _received.Take();

    /// <summary>Gives dispatched messages back for reuse and empties the list; nobody may touch those arrays afterwards.</summary>
    public void ReturnMessages(List<byte[]> messages) => _messageBuffers.Return(messages);

    private async Task SendAfterAsync(Task previous, ReadOnlyMemory<byte> message)
    {
        if (!previous.IsCompleted) await previous.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        await _socket.SendAsync(message, WebSocketMessageType.Binary, endOfMessage: true, CancellationToken.None).ConfigureAwait(false);
    }

    private async Task ReceiveLoopAsync()
    {
        var buffer = ArrayPool<byte>.Shared.Rent(ReceiveChunkBytes);
        int lastLength = 0;
        bool lengthRepeats = false;
        try
        {
            while (true)
            {
                // After two messages of one length the next one most likely has it too: it is received straight into
                // an array of that length, which is handed on as it is, and only a message of another length is
                // gathered in the buffer and copied into an array of its own.
                var guess = lengthRepeats ? _messageBuffers.Take(lastLength) : null;
                int length = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    if (length == buffer.Length) buffer = Grow(buffer, length);
                    var target = guess is not null ? guess.AsMemory() : buffer.AsMemory(length);
                    result = await _socket.ReceiveAsync(target, CancellationToken.None).ConfigureAwait(false);
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        await AnswerCloseAsync().ConfigureAwait(false);
                        return;
                    }
                    length += result.Count;
                    if (guess is not null && !(result.EndOfMessage && length == guess.Length))
                    {
                        guess.AsSpan(0, length).CopyTo(buffer);
                        _messageBuffers.Keep(guess);
                        guess = null;
                    }
                    if (length > _maxMessageBytes)
                    {
                        await RefuseOversizedMessageAsync().ConfigureAwait(false);
                        return;
                    }
                } while (!result.EndOfMessage);
                _received.Write(guess ?? _messageBuffers.Copy(buffer.AsSpan(0, length)));
                lengthRepeats = length == lastLength && length > 0;
                lastLength = length;
            }
        }
        catch (Exception e)
        {
            Fail(e.Message);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // Never beyond one byte past the limit: that byte is enough to tell that a message is too long.
    private byte[] Grow(byte[] buffer, int length)
    {
        var larger = ArrayPool<byte>.Shared.Rent((int)Math.Min(_maxMessageBytes + 1L, length * 2L));
        buffer.AsSpan(0, length).CopyTo(larger);
        ArrayPool<byte>.Shared.Return(buffer);
        return larger;
    }

    private async Task AnswerCloseAsync()
    {
        var status = _socket.CloseStatus;
        ushort code = status is { } s ? (ushort)s : (ushort)1005;
        if (_socket.State == WebSocketState.CloseReceived)
        {
            using var timeout = new CancellationTokenSource(s_closeTimeout);
            try
            {
                await _socket.CloseOutputAsync(status ?? WebSocketCloseStatus.Empty, null, timeout.Token).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // The peer has already said goodbye; a lost answer changes nothing for us.
            }
        }
        Finish(error: null, code);
    }

    private async Task RefuseOversizedMessageAsync()
    {
        using var timeout = new CancellationTokenSource(s_closeTimeout);
        try
        {
            await _socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, null, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // The connection ends either way.
        }
        Finish($"[WebSocket] A message longer than {_maxMessageBytes} bytes was refused.", MessageTooBig);
    }

    private void Fail(string message) => Finish(message, AbnormalClosure);

    /// <summary>Ends the connection once: the socket is released, then the error (if any) and the close are raised together.</summary>
    private void Finish(string? error, ushort code)
    {
        if (Interlocked.Exchange(ref _closeRaised, 1) != 0) return;
        _socket.Abort();
        _socket.Dispose();
        lock (_notificationGate)
        {
            if (error is not null) ErrorOccurred?.Invoke(this, error);
            Closed?.Invoke(this, code);
        }
    }
}
