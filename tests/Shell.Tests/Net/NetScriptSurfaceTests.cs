using Game;
using Tarn.Scripting;

namespace Tarn.Shell.Tests.Net;

/// <summary>What the scripts can reach of the networking classes, member by member.</summary>
public class NetScriptSurfaceTests
{
    public static TheoryData<Type, string[]> Contract() => new()
    {
        { typeof(GamePacket), [".ctor", "AddRef", "BeginWrite", "ClearData", "Dispose", "GetData", "GetOpcode", "GetSize", "PutByte", "PutData", "PutUInt", "PutUShort", "ReadByte", "ReadString", "ReadUInt", "ReadUShort", "ReleaseRef", "ReplaceData", "ReverseBytes", "SetOpcode", "WriteByte", "WriteData", "WritePos", "WriteString", "WriteUInt", "WriteUShort", "m_Buffer", "m_Opcode", "m_ReadIndex", "m_WriteIndex"] },
        { typeof(GameWebSocket), [".ctor", "ConnectServer", "CreatePacket", "Dispose", "IsConnected", "NewEventInfo", "SendPacket", "Update", "netCallFunc"] },
        { typeof(EventInfo), [".ctor", "bytes", "code", "e", "msg", "readlen"] },
        { typeof(GameNetMgr), ["CreatePacket", "CreateSocket", "Dispose", "Instance", "RemovePacket", "RemoveSocket"] },
    };

    [Theory]
    [MemberData(nameof(Contract))]
    public void Scripts_reach_exactly_the_listed_members(Type type, string[] expected)
    {
        Assert.True(ScriptVisibility.IsVisible(type), $"{type.FullName} must be visible to scripts");
        var inherited = type.BaseType is { } parent && parent != typeof(object) ? ScriptSurface.Members(parent).Select(m => m.Name).ToHashSet() : [];
        var members = ScriptSurface.Members(type).Select(m => m.Name).Where(name => !inherited.Contains(name)).Distinct().Order(StringComparer.Ordinal);

        Assert.Equal(expected.Order(StringComparer.Ordinal), members);
    }

    [Fact]
    public void A_script_builds_a_packet_and_reads_it_back_through_the_binding()
    {
        using var env = new LuaEnv();

        var result = env.DoString("""
            local p = CS.Game.GamePacket()
            p:SetOpcode(5)
            p:WriteUInt(4000000000)
            p:WriteString("é")
            p.m_ReadIndex = 0
            return p:GetOpcode(), p:ReadUInt(), p:ReadString(), p:WritePos()
            """, "packet");

        Assert.Equal("5 4000000000 é 8", string.Join(" ", result.Select(v => v?.ToString())));
    }
}
