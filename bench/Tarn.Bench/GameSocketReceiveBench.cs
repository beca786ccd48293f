extern alias devserver;

using System.Buffers.Binary;
using System.Net.WebSockets;
using BenchmarkDotNet.Attributes;
using Game;
using devserver::Tarn.DevServer;

namespace Tarn.Bench;

/// <summary>
/// Messages per second from the demo game server's flood control: through GameWebSocket.Update to a C# callback,
/// against a bare ClientWebSocket receive loop on the same server. Each invocation asks for <see cref="Bursts"/>
/// floods of <see cref="MessagesPerBurst"/> messages, one after the other; the figures are per message. Update runs
/// either in a spin loop or, as the client calls it, once per burst when its messages have arrived, as if they came
/// during one frame: after the arrival, or while the next burst arrives.
/// </summary>
[MemoryDiagnoser]
public class GameSocketReceiveBench
{
    private const int Bursts = 20;
    private const int MessagesPerBurst = 500;
    private const int Messages = Bursts * MessagesPerBurst;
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
        _floodFrame = FloodFrame(MessagesPerBurst, MessageBytes);
        _floodPacket.SetOpcode(FloodOpcode);
        _floodPacket.WriteUInt(MessagesPerBurst);
        _floodPacket.WriteUInt((uint)MessageBytes);

        _bare = new ClientWebSocket();
        _bare.ConnectAsync(new Uri(url), CancellationToken.None).GetAwaiter().GetResult();

        _game = new GameWebSocket();
        bool open = false;
        _game.netCallFunc = (index, _) =>
        {
            if (index == (int)NetEvent.Connect) open = true;
            else if (index == (int)NetEvent.Read) _received++;
        };
        _game.ConnectServer(url, 0);
        var spin = new SpinWait();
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
        int received = 0;
        for (int burst = 0; burst < Bursts; burst++)
        {
            await socket.SendAsync(_floodFrame, WebSocketMessageType.Binary, endOfMessage: true, CancellationToken.None);
            for (int i = 0; i < MessagesPerBurst; i++)
            {
                ValueWebSocketReceiveResult result;
                int length = 0;
                do
                {
                    result = await socket.ReceiveAsync(_receiveBuffer.AsMemory(length), CancellationToken.None);
                    length += result.Count;
                } while (!result.EndOfMessage);
                received++;
            }
        }
        return received;
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    public int GameWebSocketUpdate()
    {
        var socket = _game!;
        _received = 0;
        var spin = new SpinWait();
        for (int burst = 1; burst <= Bursts; burst++)
        {
            socket.SendPacket(_floodPacket);
            while (_received < burst * MessagesPerBurst)
            {
                int before = _received;
                socket.Update();
                if (_received == before) spin.SpinOnce(sleep1Threshold: -1);
                else spin.Reset();
            }
        }
        return _received;
    }

    // The client polls once per frame: a burst's messages arrive while the frame does its other work (here the main
    // thread spins between looks at the queue; giving up the core instead would measure the scheduler's wake-up on a
    // busy machine), then one Update delivers them all. Arrival and delivery follow each other here.
    [Benchmark(OperationsPerInvoke = Messages)]
    public int GameWebSocketUpdateOncePerFrame()
    {
        var socket = _game!;
        var client = socket.Client!;
        _received = 0;
        for (int burst = 0; burst < Bursts; burst++)
        {
            socket.SendPacket(_floodPacket);
            while (client.PendingMessageCount < MessagesPerBurst) Thread.SpinWait(100);
            socket.Update();
        }
        return _received;
    }

    // As above, but the way a stream meets the client: the next burst is asked for at the moment the bare loop asks for
    // it (when the last has arrived), so it arrives while the frame's Update delivers the last one.
    [Benchmark(OperationsPerInvoke = Messages)]
    public int GameWebSocketUpdateOncePerFrameWhileMoreArrive()
    {
        var socket = _game!;
        var client = socket.Client!;
        _received = 0;
        socket.SendPacket(_floodPacket);
        for (int burst = 1; burst <= Bursts; burst++)
        {
            while (_received + client.PendingMessageCount < burst * MessagesPerBurst) Thread.SpinWait(100);
            if (burst < Bursts) socket.SendPacket(_floodPacket);
            socket.Update();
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
