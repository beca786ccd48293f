/*
 * Runs a Lua chunk that drives GamePacket through the binding and compares its four return values
 * as text.
 */
using Game;
using Tarn.Scripting;

namespace Tarn.Shell.Tests.Net;

/// <summary>The networking classes as scripts use them through the binding.</summary>
public class NetScriptSurfaceTests
{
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

        // 4000000000 is above int.MaxValue (2147483647), so reading it back as a signed 32-bit
        // number would break this line.
        Assert.Equal("5 4000000000 é 8", string.Join(" ", result.Select(v => v?.ToString())));
    }
}
