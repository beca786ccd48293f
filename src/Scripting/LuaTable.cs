using static Tarn.Scripting.LuaNative;

namespace Tarn.Scripting;

/// <summary>
/// A Lua table held by native code. Reads and writes are raw (no metamethods run), so host code can never be
/// interrupted by a script error while it looks a value up.
/// </summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaRuntime environment, int reference) : base(environment, reference)
    {
    }

    /// <summary>The value under a string key as T: null for nil where T allows it, an error where it does not.</summary>
    public T Get<T>(string key) => Read<T>(key, state => StackWriter.PushString(state, key));

    public T Get<T>(long index) => Read<T>(index.ToString(System.Globalization.CultureInfo.InvariantCulture), state => lua_pushinteger(state, index));

    public void Set(string key, object? value) => Write(state => StackWriter.PushString(state, key), value);

    public void Set(long index, object? value) => Write(state => lua_pushinteger(state, index), value);

    /// <summary>The border of the table's sequence part, as the length operator sees it without metamethods.</summary>
    public int Length
    {
        get
        {
            var state = Environment.MainState;
            var top = lua_gettop(state);
            Push(state);
            var length = (int)lua_rawlen(state, -1);
            lua_settop(state, top);
            return length;
        }
    }

    private T Read<T>(string key, Action<IntPtr> pushKey)
    {
        var state = Environment.MainState;
        var top = lua_gettop(state);
        lua_checkstack(state, 3);
        try
        {
            Push(state);
            pushKey(state);
            lua_rawget(state, top + 1);
            return LuaValue<T>.Read(Environment, state, top + 2);
        }
        catch (LuaArgumentException e)
        {
            throw new InvalidCastException($"Lua table field '{key}': {e.Message}");
        }
        finally
        {
            lua_settop(state, top);
        }
    }

    private void Write(Action<IntPtr> pushKey, object? value)
    {
        var state = Environment.MainState;
        var top = lua_gettop(state);
        lua_checkstack(state, 3);
        try
        {
            Push(state);
            pushKey(state);
            StackWriter.PushAny(Environment, state, value);
            lua_rawset(state, top + 1);
        }
        finally
        {
            lua_settop(state, top);
        }
    }
}
