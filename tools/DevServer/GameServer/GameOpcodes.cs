namespace Tarn.DevServer.GameServer;

/// <summary>The opcodes of the demo protocol; PROTOCOL.md describes their bodies.</summary>
public static class GameOpcodes
{
    public const ushort Login = 1;
    public const ushort Echo = 2;
    public const ushort CounterResetRequest = 3;
    public const ushort Broadcast = 4;

    /// <summary>Client to server: join a world; server to client: the answer, with the players already there.</summary>
    public const ushort WorldJoin = 5;

    /// <summary>Client to server: the player's position; server to client: another player's, relayed.</summary>
    public const ushort WorldPosition = 6;

    /// <summary>Client to server: leave the world; server to client: another player left it or dropped.</summary>
    public const ushort WorldLeave = 7;

    /// <summary>Server to client: another player joined the world.</summary>
    public const ushort PlayerJoined = 8;
    public const ushort CloseRequest = 9;

    /// <summary>Server to client: the counter that follows the opcode replaces the client's counter.</summary>
    public const ushort CounterReset = 12;

    /// <summary>Server to client: a broadcast; it carries the receiving session's counter too.</summary>
    public const ushort BroadcastMessage = 16;

    public const ushort FirstUncounted = 17;
    public const ushort LastUncounted = 27;

    // Test controls, in the uncounted range so that they never move the client's counter.
    public const ushort LastFrame = 21;
    public const ushort SendRaw = 22;
    public const ushort Drop = 23;
    public const ushort Flood = 24;
    public const ushort SendText = 25;

    public static bool IsCountedFromClient(ushort opcode) => opcode is < FirstUncounted or > LastUncounted;

    public static bool IsCountedFromServer(ushort opcode) => opcode is CounterReset or BroadcastMessage;
}
