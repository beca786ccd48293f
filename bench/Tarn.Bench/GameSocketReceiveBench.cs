/*
 * Measures how fast flooded messages arrive at a client. Setup starts a development server in the
 * same process and connects two clients to it, a bare ClientWebSocket and a GameWebSocket. Each
 * benchmark sends one request asking for Messages messages of MessageBytes bytes and returns once
 * that many have been counted. The bare client counts in its own receive loop, the game client
 * through netCallFunc while Update is being called.
 */
extern alias devserver;

using System.Buffers.Binary;
using System.Net.WebSockets;
using BenchmarkDotNet.Attributes;
using Game;
using devserver::Tarn.DevServer;

namespace Tarn.Bench;

/// <summary>
/// Messages per second from the demo game server's flood control: through GameWebSocket.Update to a C# callback,
/// against a bare ClientWebSocket receive loop on the same server. Each invocation floods <see cref="Messages"/>
/// messages; the figures are per message.
/// </summary>
[MemoryDiagnoser]
public class GameSocketReceiveBench
{
    private const int Messages = 10_000;
    private const ushort FloodOpcode = devserver::Tarn.DevServer.GameServer.GameOpcodes.Flood;

    private devserver::Tarn.DevServer.DevServer? _server;
    private ClientWebSocket? _bare;
    private GameWebSocket? _game;
    /// <summary>
    /// Holds one whole message at a time, well above the largest size of 4096; each message
    /// overwrites the last.
    /// </summary>
    private readonly byte[] _receiveBuffer = new byte[70_000];
    private byte[] _floodFrame = [];
    private GamePacket _floodPacket = new();
    private int _received;

    [Params(64, 4096)]
    public int MessageBytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _server = devserver::Tarn.DevServer.DevServer.StartAsync(new DevServerOptions()).GetAwaiter().GetResult();
        var url = _server.GetGameServerUrl();
        _floodFrame = FloodFrame(Messages, MessageBytes);
        // The same request as _floodFrame, built once and sent again on each invocation.
        _floodPacket.SetOpcode(FloodOpcode);
        _floodPacket.WriteUInt(Messages);
        _floodPacket.WriteUInt((uint)MessageBytes);

        _bare = new ClientWebSocket();
        _bare.ConnectAsync(new Uri(url), CancellationToken.None).GetAwaiter().GetResult();

        _game = new GameWebSocket();
        bool open = false;
        // Connect ends the wait below, and each Read counts one message for the benchmark.
        _game.netCallFunc = (index, _) =>
        {
            if (index == (int)NetEvent.Connect) open = true;
            else if (index == (int)NetEvent.Read) _received++;
        };
        _game.ConnectServer(url, 0);
        var spin = new SpinWait();
        // The connection is reported through Update, so it has to be called until the callback
        // sets open. The -1 keeps SpinOnce from sleeping a millisecond, here and in the benchmark.
        while (!open)
        {
            _game.Update();
            spin.SpinOnce(sleep1Threshold: -1);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _game?.Dispose();
        _bare?.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public async Task<int> BareClientWebSocket()
    {
        var socket = _bare!;
        await socket.SendAsync(_floodFrame, WebSocketMessageType.Binary, endOfMessage: true, CancellationToken.None);
        int received = 0;
        while (received < Messages)
        {
            ValueWebSocketReceiveResult result;
            int length = 0;
            // A message can arrive in pieces: 4096 bytes may come as 1000 and then 3096, the
            // second piece stored at offset 1000. Only EndOfMessage completes it, so pieces are
            // not counted as messages.
            do
            {
                result = await socket.ReceiveAsync(_receiveBuffer.AsMemory(length), CancellationToken.None);
                length += result.Count;
            } while (!result.EndOfMessage);
            received++;
        }
        return received;
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    public int GameWebSocketUpdate()
    {
        var socket = _game!;
        // Reset before the request goes out, so that only this flood is counted.
        _received = 0;
        socket.SendPacket(_floodPacket);
        var spin = new SpinWait();
        while (_received < Messages)
        {
            int before = _received;
            socket.Update();
            // Backs off only when an Update delivered nothing; after any message the spin starts
            // over, so the loop stays quick while data flows.
            if (_received == before) spin.SpinOnce(sleep1Threshold: -1);
            else spin.Reset();
        }
        return _received;
    }

    private static byte[] FloodFrame(int count, int messageBytes)
    {
        // Two bytes of opcode, two for the body length of 8, then count and message size at four
        // bytes each, all little-endian. A count of 10,000 is written as 10 27 00 00 in hex, and a
        // size of 64 as 40 00 00 00.
        var frame = new byte[12];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, FloodOpcode);
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(2), 8);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), count);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(8), messageBytes);
        return frame;
    }
}
