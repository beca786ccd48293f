/*
 * Checks Lua functions used as C# delegates: stored in fields, called from native code, handed
 * back to Lua and removed from an event-like list. Several tests share a Sample with the script
 * through Env.Global, let the chunk assign a function to one of its fields and then invoke that
 * field from C#. The later tests follow errors as they cross from a callback to its native caller
 * and on to an outer script.
 */
namespace Tarn.Scripting.Tests;

public class DelegateTests : ScriptTest
{
    [Fact]
    public void ALuaFunctionInADelegateFieldIsCalledFromNativeCode()
    {
        var sample = new Sample();
        Env.Global.Set("sample", sample);
        // messages is left global on purpose, because the test reads it back through Env.Global.
        Run("sample.Transform = function(x) return x * 2 end; messages = {}; sample.OnMessage = function(text) messages[#messages + 1] = text end");

        Assert.Equal(42, sample.Transform!(21));
        sample.OnMessage!("hello");
        Assert.Equal("hello", Env.Global.Get<LuaTable>("messages").Get<string>(1));
        Assert.Equal(8L, RunOne("return sample:CallTransform(4)"));
    }

    [Fact]
    public void ADelegateMadeFromAFunctionGoesBackAsThatFunction() =>
        Assert.Equal(true, RunOne("local s = S(); local f = function(x) return x end; s.Transform = f; return rawequal(s.Transform, f)"));

    [Fact]
    public void AListenerAddedFromLuaCanBeRemovedFromLua()
    {
        // Listeners is static and outlives the VM, so it is cleared before and after; a delegate
        // left behind would belong to a closed VM.
        Sample.Listeners = null;
        // Each call converts its function anew, and -= removes a delegate by equality. Removal
        // therefore works just when both conversions of f give equal delegates.
        Run("calls = '' f = function() calls = calls .. 'f' end g = function() calls = calls .. 'g' end " +
            "S.AddListener(f) S.AddListener(g) S.RemoveListener(f)");
        Sample.Listeners!();
        Assert.Equal("g", Env.Global.Get<string>("calls"));
        Sample.Listeners = null;
    }

    [Fact]
    public void NestedDelegateTypesAreMadeFromFunctions()
    {
        var sample = new Sample();
        Env.Global.Set("sample", sample);
        Run("sample.OnTick = function(value) seen = value end");
        sample.OnTick!(true);
        Assert.True(Env.Global.Get<bool>("seen"));
    }

    [Fact]
    public void ALuaErrorInACallbackReachesTheNativeCallerWithItsTraceback()
    {
        var sample = new Sample();
        Env.Global.Set("sample", sample);
        Env.DoString("local function explode(x)\n  error('bad input ' .. x)\nend\nsample.Transform = function(x)\n  local y = explode(x)\n  return y\nend", "callbacks.lua");

        var error = Assert.Throws<LuaScriptException>(() => sample.Transform!(3));

        Assert.Contains("bad input 3", error.Message);
        Assert.Contains("stack traceback", error.Message);
        Assert.Contains("[string \"callbacks.lua\"]:5: in function", error.Message);
    }

    [Fact]
    public void ACallbackReturningTheWrongTypeIsAnError()
    {
        // Making the delegate succeeds; the mismatch shows when the returned string has to become
        // an int.
        var transform = ((LuaFunction)RunOne("return function() return 'text' end")!).ToDelegate<Func<int>>();
        var error = Assert.Throws<LuaScriptException>(() => transform());
        Assert.Contains("integer expected, got string", error.Message);
    }

    [Fact]
    public void AnErrorInACallbackCalledFromLuaThroughNativeCodeReachesTheScript() =>
        Assert.Contains("inner failure", ErrorOf("local s = S(); s.Transform = function() error('inner failure') end; s:CallTransform(1)"));
}
