using System.Buffers.Binary;
using Game;

namespace Tarn.Shell.Tests.Net;

/// <summary>The WebSocket client on its own, where its limits show.</summary>
public class WebSocketClientTests(GameServerFixture server) : IClassFixture<GameServerFixture>
{
    [Fact]
    public async Task A_message_over_the_limit_is_refused_and_closes_the_connection_with_1009()
    {
        var client = new WebSocketClient(server.url, maxMessageBytes: 1000);
        var outcome = new TaskCompletionSource<(string? error, ushort code)>(TaskCreationOptions.RunContinuationsAsynchronously);
        string? error = null;
        client.ErrorOccurred += (_, text) => error = text;
        client.Closed += (_, code) => outcome.TrySetResult((error, code));
        await client.ConnectAsync();

        await client.SendAsync(FloodRequest(count: 1, messageBytes: 1001));
        var (reported, code) = await outcome.Task.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(1009, code);
        Assert.Equal("[WebSocket] A message longer than 1000 bytes was refused.", reported);
        Assert.Equal(WebSocketClientState.Closed, client.State);
    }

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
        await client.SendAsync(new byte[] { 9, 0, 2, 0, 1, 0, 0, 0, 0xE8, 0x03 });
        ushort code = await closed.Task.WaitAsync(TimeSpan.FromSeconds(10));
        client.DispatchMessageQueue();

        Assert.Equal(1000, code);
        Assert.Equal(20_000, Assert.Single(received).Length);
    }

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
