/*
 * Checks the host's access to Lua globals and tables through typed Get and Set calls. A script
 * defines values that C# reads as a requested type, or C# sets values that a script then uses.
 * Absent entries give null for reference types but an exception for int.
 */
namespace Tarn.Scripting.Tests;

public class GlobalTableTests : ScriptTest
{
    [Fact]
    public void ValuesAreReadAsTheAskedType()
    {
        Run("Timer = { LuaGCInterval = 1500, start = function() started = true end, name = 'timer' }");
        var timer = Env.Global.Get<LuaTable>("Timer");

        Assert.Equal(1500, timer.Get<int>("LuaGCInterval"));
        Assert.Equal("timer", timer.Get<string>("name"));
        Assert.Null(timer.Get<Action>("update"));
        // start sets a global, so its effect is visible from C# after the call.
        timer.Get<Action>("start")!();
        Assert.True(Env.Global.Get<bool>("started"));
        Assert.Null(Env.Global.Get<LuaTable>("Nothing"));
    }

    [Fact]
    public void NilForAnIntegerIsAnError()
    {
        // An int can't stand for nil, so the read throws and names the key rather than giving 0.
        Run("Timer = {}");
        var error = Assert.Throws<InvalidCastException>(() => Env.Global.Get<LuaTable>("Timer").Get<int>("ResGCInterval"));
        Assert.Contains("'ResGCInterval': integer expected, got nil", error.Message);
    }

    [Fact]
    public void SetValuesAreSeenByScripts()
    {
        Env.Global.Set("number", 5);
        Env.Global.Set("text", "abc");
        Env.Global.Set("callback", new Func<int, int>(x => x + 1));
        Assert.Equal(new object?[] { 5L, "abc", 3L }, Run("return number, text, callback(2)"));
    }

    [Fact]
    public void ReleasedReferencesAreDroppedOnTick()
    {
        var table = (LuaTable)RunOne("return {}")!;
        // The VM stays open here, so the later exception comes from the disposed table alone.
        table.Dispose();
        Env.Tick();
        Assert.Throws<ObjectDisposedException>(() => table.Get<int>("x"));
    }
}
