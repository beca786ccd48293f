using System.Buffers.Binary;

namespace Tarn.DevServer.GameServer;

/// <summary>The bodies of the world messages (opcodes 5 to 8 of PROTOCOL.md), read from clients and built for them.</summary>
public static class PresenceFrames
{
    /// <summary>A join's body: string world, string name, u32 x, u32 z; null when it is too short.</summary>
    public static (string World, string Name, uint X, uint Z)? ReadJoin(ReadOnlySpan<byte> body)
    {
        if (ServerFrame.DecodeString(body) is not { } world) return null;
        var rest = body[StringLength(body)..];
        if (ServerFrame.DecodeString(rest) is not { } name) return null;
        rest = rest[StringLength(rest)..];
        if (rest.Length < 8) return null;
        return (world, name, BinaryPrimitives.ReadUInt32LittleEndian(rest), BinaryPrimitives.ReadUInt32LittleEndian(rest[4..]));
    }

    /// <summary>Opcode 5 to the joiner: its own id, the count, then each player already there (id, name, x, z).</summary>
    public static byte[] Snapshot(uint ownId, IReadOnlyList<WorldPlayer> present)
    {
        var body = new List<byte>();
        Add(body, ownId);
        Add(body, (ushort)present.Count);
        foreach (var player in present) AddPlayer(body, player);
        return ServerFrame.Build(GameOpcodes.WorldJoin, 0, body.ToArray());
    }

    /// <summary>Opcode 8 to the others: id, name, x, z of the player who joined.</summary>
    public static byte[] Joined(WorldPlayer player)
    {
        var body = new List<byte>();
        AddPlayer(body, player);
        return ServerFrame.Build(GameOpcodes.PlayerJoined, 0, body.ToArray());
    }

    /// <summary>Opcode 6 to the others: id, x, z of the player who moved.</summary>
    public static byte[] Moved(WorldPlayer player)
    {
        var body = new List<byte>();
        Add(body, player.Id);
        Add(body, player.X);
        Add(body, player.Z);
        return ServerFrame.Build(GameOpcodes.WorldPosition, 0, body.ToArray());
    }

    /// <summary>Opcode 7 to the others: the id of the player who left or dropped.</summary>
    public static byte[] Left(uint id)
    {
        var body = new List<byte>();
        Add(body, id);
        return ServerFrame.Build(GameOpcodes.WorldLeave, 0, body.ToArray());
    }

    private static int StringLength(ReadOnlySpan<byte> body) => 2 + BinaryPrimitives.ReadUInt16LittleEndian(body);

    private static void AddPlayer(List<byte> body, WorldPlayer player)
    {
        Add(body, player.Id);
        body.AddRange(ServerFrame.EncodeString(player.Name));
        Add(body, player.X);
        Add(body, player.Z);
    }

    private static void Add(List<byte> body, uint value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, value);
        body.AddRange(bytes);
    }

    private static void Add(List<byte> body, ushort value)
    {
        Span<byte> bytes = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(bytes, value);
        body.AddRange(bytes);
    }
}
