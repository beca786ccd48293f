/*
 * Drives the shell's classes from Lua chunks and checks the outcome on the C# side, through
 * returned values, Lua globals or the text of a LuaScriptException. Each test gets its own
 * ShellHost and LuaEnv, so globals such as heard or seen do not leak from one test to the next.
 * Tests that depend on time advance the host by frames between chunks.
 */
using Game;
using Tarn.Engine;
using Tarn.Scripting;
using Tarn.Shell.Tests.Actors;

namespace Tarn.Shell.Tests.Lua;

/// <summary>The shell's classes as the game's scripts use them: overloads, delegates both ways, errors.</summary>
public sealed class ShellFromLuaTests : IDisposable
{
    private readonly ShellHost _shell = new();
    private readonly LuaEnv _lua = new();

    public void Dispose()
    {
        _shell.Dispose();
        _lua.Dispose();
    }

    [Fact]
    public void A_listener_added_from_lua_by_type_and_by_id_hears_its_messages()
    {
        // The same method takes a type in one call and a number in the other, so both overloads
        // are resolved from Lua arguments. Each listener writes its own word, which shows who
        // heard what.
        _lua.DoString("""
            heard = {}
            local Define = CS.Game.GameEventDefine
            CS.Game.GameEvent.AddListener(typeof(Define.SplashWndHide), function(m) table.insert(heard, "type") end)
            CS.Game.GameEvent.AddListener(4242, function(m) table.insert(heard, "id") end)
            """);

        // The order of these two sends gives the order of the words in heard; a listener that
        // heard both messages would add a third entry.
        GameEventDefine.SplashWndHide.SendEventMessage();
        GameEvent.SendMessage(4242, null);

        Assert.Equal(new object?[] { "type", "id" }, _lua.DoString("return table.unpack(heard)"));
    }

    [Fact]
    public void Random_picks_the_integer_or_the_float_overload_from_the_arguments()
    {
        var results = _lua.DoString("return CS.Game.Util.Random(1, 3), CS.Game.Util.Random(0.5, 0.75)");

        // The boxed type reveals the overload: long for the whole-number call, double for the
        // other. With arguments 1 and 3 only 1 or 2 is accepted, so the upper bound is exclusive.
        Assert.IsType<long>(results[0]);
        Assert.InRange((long)results[0]!, 1, 2);
        Assert.IsType<double>(results[1]);
        Assert.InRange((double)results[1]!, 0.5, 0.75);
    }

    [Fact]
    public void A_lua_function_in_a_native_delegate_field_is_called_from_native_code_and_its_error_reaches_the_caller()
    {
        var resMgr = new GameObject("ResMgr").AddComponent<ResMgr>();
        new GameObject("GameHttpManager").AddComponent<GameHttpManager>();
        _lua.DoString("""
            seen = nil
            CS.Game.ResMgr.Instance.m_onErrorLog = function(msg, stack) seen = msg end
            """);

        Debug.LogError("from native");
        Assert.Equal("from native", _lua.Global.Get<string>("seen"));

        // The second function replaces the first. It is then invoked straight through the
        // delegate, so its error comes back to this caller as an exception.
        _lua.DoString("CS.Game.ResMgr.Instance.m_onErrorLog = function(msg, stack) error('script broke: ' .. msg) end");
        var error = Assert.Throws<LuaScriptException>(() => resMgr.m_onErrorLog!("again", ""));
        Assert.Contains("script broke: again", error.Message);
        Assert.Contains("traceback", error.Message);
    }

    [Fact]
    public void A_wrong_argument_names_the_member_and_the_expected_type()
    {
        var error = Assert.Throws<LuaScriptException>(() => _lua.DoString("CS.Game.GameConst.SetCdnUrl({})"));

        Assert.Contains("SetCdnUrl", error.Message);
        Assert.Contains("string expected", error.Message);
    }

    [Fact]
    public void A_script_starts_a_tween_with_its_own_functions_and_kills_it_and_plays_a_models_clip()
    {
        using var model = new ModelFixture(shell: _shell);
        _lua.DoString("""
            value = 0
            tween = CS.Tarn.Engine.Tweening.ToFloat(function() return value end, function(v) value = v end, 10, 1)
            tween:SetEase(CS.Tarn.Engine.Ease.Linear)
            """);
        // Six frames bring the linear tween from 0 to 1 of 10, a tenth of its one second.
        _shell.host.RunFrames(6);
        _lua.DoString("killed = CS.Tarn.Engine.Tweening.KillAll(false)");
        // These frames prove the kill: a tween still running would have moved value on to about 2.
        _shell.host.RunFrames(6);
        _lua.Global.Set("model", model.model);
        _lua.DoString("state = model:Play('idle', 2, 0)");

        Assert.Equal(1, _lua.Global.Get<long>("killed"));
        Assert.Equal(1.0, _lua.Global.Get<double>("value"), 3);
        Assert.Equal("idle", model.model.GetAnimName());
        Assert.Equal(2f, _lua.Global.Get<AnimationState>("state")!.speed);
    }
}
