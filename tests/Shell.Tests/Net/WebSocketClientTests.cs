/*
 * Exercises WebSocketClient directly against the real game server, with no engine host or manager
 * in between. A test subscribes to the events, connects, and sends a hand-built request that makes
 * the server send bytes back or close. Received messages wait in the client until the test calls
 * DispatchMessageQueue, which raises MessageReceived; ErrorOccurred and Closed come without that
 * call, so tests await them through a TaskCompletionSource. Waits are bounded, so a lost message
 * or close fails the test and does not hang it.
 */
using System.Buffers.Binary;
using Game;

namespace Tarn.Shell.Tests.Net;

/// <summary>The WebSocket client on its own, where its limits show.</summary>
public class WebSocketClientTests(GameServerFixture server) : IClassFixture<GameServerFixture>
{
    [Theory]
    [InlineData(1000)]
    [InlineData(32_768)]
    public async Task A_message_over_the_limit_is_refused_and_closes_the_connection_with_1009(int limit)
    {
        // The second limit is a whole number of receive chunks, so the buffer has grown to hold exactly the limit
        // when the byte too many arrives.
        var client = new WebSocketClient(server.url, maxMessageBytes: limit);
        // Continuations run asynchronously so that the rest of the test does not execute inside
        // the client's Closed handler.
        var outcome = new TaskCompletionSource<(string? error, ushort code)>(TaskCreationOptions.RunContinuationsAsynchronously);
        string? error = null;
        client.ErrorOccurred += (_, text) => error = text;
        // Takes the error text as it stands when Closed is raised, so the test also requires
        // ErrorOccurred to come first; in the other order the reported text would be null.
        client.Closed += (_, code) => outcome.TrySetResult((error, code));
        await client.ConnectAsync();

        await client.SendAsync(FloodRequest(count: 1, messageBytes: limit + 1));
        var (reported, code) = await outcome.Task.WaitAsync(TimeSpan.FromMinutes(1));

        Assert.Equal(1009, code);
        Assert.Equal($"[WebSocket] A message longer than {limit} bytes was refused.", reported);
        Assert.Equal(WebSocketClientState.Closed, client.State);
    }

    /// <summary>
    /// Nothing connects to these URLs, since the constructor alone accepts or refuses its
    /// arguments. A null exception type means that a client is made.
    /// </summary>
    public static TheoryData<string, string?, int, Type?> Constructions => new()
    {
        // name, URL, message limit, exception
        { "ws", "ws://127.0.0.1:1/ws", 1, null },
        { "wss", "wss://127.0.0.1:1/ws", 1, null },
        { "http", "http://127.0.0.1:1/ws", 1, typeof(ArgumentException) },
        { "relative", "/ws", 1, typeof(ArgumentException) },
        { "no URL", null, 1, typeof(ArgumentNullException) },
        { "a zero limit", "ws://127.0.0.1:1/ws", 0, typeof(ArgumentOutOfRangeException) },
    };

    [Theory]
    [MemberData(nameof(Constructions))]
    public void Only_a_ws_or_wss_URL_with_a_positive_limit_makes_a_client(string name, string? url, int limit, Type? expected)
    {
        var error = Record.Exception(() => new WebSocketClient(url!, maxMessageBytes: limit));

        // The types must match exactly, so an ArgumentNullException does not pass for the plain
        // ArgumentException of a wrong scheme. When both sides are null, a client was made as
        // expected.
        Assert.True(error?.GetType() == expected, $"{name}: got {error?.GetType().Name ?? "a client"}, expected {expected?.Name ?? "a client"}");
    }

    [Fact]
    public async Task A_client_connects_only_once()
    {
        var client = new WebSocketClient(server.url);
        await client.ConnectAsync();

        // The refused second call must leave the first connection intact enough to be closed
        // normally afterwards.
        await Assert.ThrowsAsync<InvalidOperationException>(client.ConnectAsync);
        await client.CloseAsync();
    }

    [Fact]
    public async Task Sends_started_together_go_out_one_after_another_in_call_order()
    {
        const int count = 100;
        var client = new WebSocketClient(server.url);
        var received = new List<byte[]>();
        client.MessageReceived += message => received.Add(message.ToArray());
        await client.ConnectAsync();

        // Large enough that a send is still going when the next one starts.
        var messages = Enumerable.Range(0, count).Select(i => Message(round: 0, i, 30_000)).ToList();
        // ToList starts the sends in list order without awaiting any of them, so they overlap and
        // the client itself has to keep them in order.
        await Task.WhenAll(messages.Select(message => client.SendAsync(SendRawRequest(message))).ToList()).WaitAsync(TimeSpan.FromMinutes(1));
        await WaitUntil(() => client.PendingMessageCount == count, $"{count} messages to come back");
        client.DispatchMessageQueue();

        // Arrays compare by reference, so their hex strings are compared to check content. In
        // round 0 message i starts with the byte i, which differs for each of the 100 messages, so
        // a swap shows.
        Assert.True(messages.Select(Convert.ToHexString).SequenceEqual(received.Select(Convert.ToHexString)), "the messages came back out of order");
        await client.CloseAsync();
    }

    /// <summary>
    /// The counterpart of the refusal test: 20,000 bytes under a limit of 20,000 pass, and one byte
    /// more would not.
    /// </summary>
    [Fact]
    public async Task A_message_of_exactly_the_limit_is_accepted_and_kept_until_dispatch()
    {
        var client = new WebSocketClient(server.url, maxMessageBytes: 20_000);
        var closed = new TaskCompletionSource<ushort>(TaskCreationOptions.RunContinuationsAsynchronously);
        client.Closed += (_, code) => closed.TrySetResult(code);
        var received = new List<byte[]>();
        client.MessageReceived += received.Add;
        await client.ConnectAsync();

        await client.SendAsync(FloodRequest(count: 1, messageBytes: 20_000));
        // This second request makes the server close the connection with 1000. The flood message
        // has arrived by then but has not been dispatched, so the dispatch after the close shows
        // that closing does not discard queued messages.
        await client.SendAsync(new byte[] { 9, 0, 2, 0, 1, 0, 0, 0, 0xE8, 0x03 });
        ushort code = await closed.Task.WaitAsync(TimeSpan.FromSeconds(10));
        client.DispatchMessageQueue();

        Assert.Equal(1000, code);
        Assert.Equal(20_000, Assert.Single(received).Length);
    }

    [Theory]
    [InlineData(true, 1000, null)]
    [InlineData(false, 1006, "The connection was closed before the peer finished the closing handshake.")]
    public async Task Closing_ends_with_the_peers_answer_or_with_1006_when_never_connected(bool connectFirst, ushort expectedCode, string? expectedError)
    {
        var client = new WebSocketClient(server.url);
        // A list, not a single value, so that a Closed event raised twice by the time of the check
        // would show.
        var closes = new List<ushort>();
        var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        string? error = null;
        client.ErrorOccurred += (_, text) => error = text;
        client.Closed += (_, code) =>
        {
            closes.Add(code);
            closed.TrySetResult();
        };
        if (connectFirst) await client.ConnectAsync();

        await client.CloseAsync();
        // Closed is awaited on its own, so the test does not depend on CloseAsync finishing after
        // the event. A client that never connected has no peer to answer, yet it still reports an
        // error and 1006, the code WebSocket reserves for a close without a closing handshake.
        await closed.Task.WaitAsync(TimeSpan.FromMinutes(1));

        Assert.Equal(new[] { expectedCode }, closes);
        Assert.Equal(expectedError, error);
        Assert.Equal(WebSocketClientState.Closed, client.State);
    }

    [Fact]
    public async Task Messages_whose_length_changes_arrive_whole_and_in_order_in_arrays_of_their_own_length()
    {
        // Runs of one length, then a longer, a shorter and a much longer one (past the receive chunk), twice over so
        // that the second round lands in arrays the first gave back.
        int[] lengths = [3, 3, 3, 3, 40, 40, 40, 7, 7, 7, 7, 20_000, 20_000, 20_000, 5, 5, 5, 1, 1, 1, 1];
        var client = new WebSocketClient(server.url);
        var received = new List<byte[]>();
        // Copies the content during dispatch, because the arrays go back to the client after each
        // round and the next round may overwrite them. The second handler collects the arrays
        // themselves, which is what ReturnMessages needs.
        client.MessageReceived += message => received.Add(message.ToArray());
        var dispatched = new List<byte[]>();
        client.MessageReceived += dispatched.Add;
        await client.ConnectAsync();

        for (int round = 0; round < 2; round++)
        {
            for (int i = 0; i < lengths.Length; i++) await client.SendAsync(SendRawRequest(Message(round, i, lengths[i])));
            // All 21 messages of the round must be queued before the one dispatch, or late ones
            // would slip into the next round and upset its count.
            await WaitUntil(() => client.PendingMessageCount == lengths.Length, $"round {round}'s {lengths.Length} messages to arrive");
            client.DispatchMessageQueue();
            client.ReturnMessages(dispatched);
        }

        var expected = Enumerable.Range(0, 2).SelectMany(round => lengths.Select((length, i) => Message(round, i, length))).ToList();
        Assert.Equal(expected.Select(Convert.ToHexString), received.Select(Convert.ToHexString));
        await client.CloseAsync();
    }

    // Every byte tells the message's round, index and place apart, so a stale or shifted byte shows.
    private static byte[] Message(int round, int index, int length) =>
        Enumerable.Range(0, length).Select(at => (byte)(round * 100 + index + at * 7)).ToArray();

    /// <summary>
    /// Builds a 4-byte header of two little-endian 16-bit numbers, 22 and the message length,
    /// followed by the message, which the server sends back without the header. The length must fit
    /// in 16 bits: 70,000 would wrap to 4,464. The longest message used here has 30,000 bytes.
    /// </summary>
    private static byte[] SendRawRequest(byte[] message)
    {
        var frame = new byte[4 + message.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, 22);
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(2), (ushort)message.Length);
        message.CopyTo(frame, 4);
        return frame;
    }

    /// <summary>
    /// Polls every 5 ms and fails after a minute, naming what was awaited. The condition is tested
    /// first, so one that already holds returns without a delay.
    /// </summary>
    private static async Task WaitUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddMinutes(1);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting for {what}");
            await Task.Delay(5);
        }
    }

    /// <summary>
    /// Asks the server for count messages of messageBytes bytes each. The 12 bytes are the same
    /// kind of header, with 24 and a body length of 8, then the two values as 32-bit little-endian
    /// integers. The request stays this small however large the answer, so the size asked for is
    /// not bound by the 16-bit length as in SendRawRequest.
    /// </summary>
    private static byte[] FloodRequest(int count, int messageBytes)
    {
        var frame = new byte[12];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, 24);
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(2), 8);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), count);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(8), messageBytes);
        return frame;
    }
}
