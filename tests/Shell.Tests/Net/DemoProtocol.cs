/*
 * Makes the game server act on request, for example echo, close or reset the counter, by sending
 * it small packets. The request helpers lay out their bodies in little-endian order and end in
 * Send, which uses the socket's own CreatePacket and SendPacket, so a request is framed and
 * counted like any other packet.
 */
using System.Buffers.Binary;
using Game;

namespace Tarn.Shell.Tests.Net;

/// <summary>The demo game server's requests (tools/DevServer/PROTOCOL.md), sent as ordinary packets.</summary>
public static class DemoProtocol
{
    public const ushort Login = 1;
    public const ushort Echo = 2;
    public const ushort CounterResetRequest = 3;
    public const ushort Broadcast = 4;
    public const ushort CloseRequest = 9;
    public const ushort CounterReset = 12;
    public const ushort BroadcastMessage = 16;
    public const ushort LastFrame = 21;
    public const ushort SendRaw = 22;
    public const ushort Drop = 23;
    public const ushort SendText = 25;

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
