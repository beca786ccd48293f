using System.Buffers.Binary;
using Game;
using Tarn.DevServer.GameServer;
using static Tarn.DevServer.GameServer.GameOpcodes;

namespace Tarn.Shell.Tests.Net;

/// <summary>
/// The demo game server's requests (tools/DevServer/PROTOCOL.md), sent as ordinary packets with the server's own
/// opcodes (<see cref="GameOpcodes"/>).
/// </summary>
public static class DemoProtocol
{
    /// <summary>An opcode the server ignores, sent back inside raw messages to mark the end of a batch.</summary>
    public const ushort Marker = 30;

    public static void Send(GameWebSocket socket, ushort opcode, params byte[] body)
    {
        var packet = socket.CreatePacket(opcode);
        packet.WriteData(body);
        socket.SendPacket(packet);
    }

    /// <summary>
    /// The message must start with its own two opcode bytes, because the server sends it back as it
    /// stands, with no header added.
    /// </summary>
    public static void SendRawMessage(GameWebSocket socket, params byte[] message) => Send(socket, SendRaw, message);

    /// <summary>
    /// The cast holds only while Marker is below 256; the 0 after it is the opcode's high byte.
    /// </summary>
    public static void SendMarker(GameWebSocket socket) => SendRawMessage(socket, (byte)Marker, 0, 0xFF);

    public static void RequestClose(GameWebSocket socket, ushort code) => Send(socket, CloseRequest, U16(code));

    public static void RequestCounter(GameWebSocket socket, uint counter) => Send(socket, CounterResetRequest, U32(counter));

    /// <summary>
    /// The low byte comes first: 1000 becomes E8 03.
    /// </summary>
    public static byte[] U16(ushort value)
    {
        var bytes = new byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(bytes, value);
        return bytes;
    }

    public static byte[] U32(uint value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, value);
        return bytes;
    }
}
