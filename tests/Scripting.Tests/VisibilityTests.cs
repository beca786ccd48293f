/*
 * Checks from two sides which .NET types and members Lua can reach: by running chunks in the VM
 * that ScriptTest creates, and by asking ScriptSurface for its lists. Reading something that is
 * not visible gives nil, seen here as null, and raises no error. PartlyVisible and Invisible are
 * the samples on either side of that border.
 */
using Tarn.Engine;

namespace Tarn.Scripting.Tests;

public class VisibilityTests : ScriptTest
{
    /// <summary>
    /// The last row reads Nope twice, so a repeated miss must give nil too; the chunk gets as far
    /// as s.Total, and returns 0 instead of false, only if all its comparisons hold.
    /// </summary>
    public static TheoryData<string, object?> Reachability => new()
    {
        { "return CS.Tarn.Scripting.Tests.PartlyVisible.Make().Shown", 1L },
        { "return CS.Tarn.Scripting.Tests.PartlyVisible.Make().Hidden", null },
        { "return (pcall(CS.Tarn.Scripting.Tests.PartlyVisible))", false },
        { "return CS.Tarn.Scripting.Tests.Invisible", null },
        { "return CS.Tarn.Scripting.Nope", null },
        { "return tostring(CS.Tarn.Scripting.Tests):match('^namespace')", "namespace" },
        { "return tostring(S.LuaTimeCallback):match('^class [%w.]+')", "class Tarn.Scripting.Tests.Sample.LuaTimeCallback" },
        { "return CS.Tarn.Engine.GameObject ~= nil", true },
        { "return CS.System.IO", null },
        { "return S().GetHashCode", null },
        { "local s = S() return s[1] == nil and s[nil] == nil and s.Nope == nil and s.Nope == nil and s.Total", 0L },
    };

    [Theory]
    [MemberData(nameof(Reachability))]
    public void OnlyScriptVisibleTypesAndMembersAreReachable(string chunk, object? expected) => Assert.Equal(expected, RunOne(chunk));

    [Fact]
    public void AnInvisibleObjectShowsNoMembers()
    {
        // A global hands the object over directly, so its type need not be reachable through CS.
        Env.Global.Set("invisible", new Invisible());
        Assert.Null(RunOne("return invisible.Secret"));
    }

    /// <summary>
    /// Floor division by 1 drops a rounding fraction from the angle but keeps it a float, which
    /// arrives as the double 90.0.
    /// </summary>
    [Fact]
    public void EngineTypesAreVisibleAsAWhole() =>
        Assert.Equal(new object?[] { 1.0, 90.0 }, Run("local M = CS.Tarn.Engine.MathEx return M.forward.Z, M.ToEuler(M.Euler(90, 0, 0)).X // 1"));

    [Fact]
    public void TheSurfaceListsExactlyTheVisibleMembers()
    {
        var partly = ScriptSurface.Members(typeof(PartlyVisible)).Select(member => member.ToString());
        Assert.Equal(
            ["Tarn.Scripting.Tests.PartlyVisible.Make: static method", "Tarn.Scripting.Tests.PartlyVisible.Shown: property (read)"],
            partly);

        var types = ScriptSurface.Types();
        Assert.Contains(typeof(Sample.LuaTimeCallback), types);
        Assert.Contains(typeof(GameObject), types);
        Assert.DoesNotContain(typeof(Invisible), types);
        Assert.Contains("Tarn.Scripting.Tests.Sample.Total: property (read and write)", ScriptSurface.Describe());
    }
}
