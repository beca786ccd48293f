using static Tarn.Scripting.LuaNative;

namespace Tarn.Scripting;

/// <summary>
/// A Lua table held by native code. Reads and writes are raw (no metamethods run), so host code can never be
/// interrupted by a script error while it looks a value up.
/// </summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaEnv environment, int reference) : base(environment, reference)
    {
    }

    /// <summary>The value under a string key as T: null for nil where T allows it, an error where it does not.</summary>
    public T Get<T>(string key) => Read<T>(key, L => StackWriter.PushString(L, key));

    public T Get<T>(long index) => Read<T>(index.ToString(System.Globalization.CultureInfo.InvariantCulture), L => lua_pushinteger(L, index));

    public void Set(string key, object? value) => Write(L => StackWriter.PushString(L, key), value);

    public void Set(long index, object? value) => Write(L => lua_pushinteger(L, index), value);

    /// <summary>The border of the table's sequence part, as the length operator sees it without metamethods.</summary>
    public int Length
    {
        get
        {
            var L = Environment.MainState;
            var top = lua_gettop(L);
            Push(L);
            var length = (int)lua_rawlen(L, -1);
            lua_settop(L, top);
            return length;
        }
    }

    private T Read<T>(string key, Action<IntPtr> pushKey)
    {
        var L = Environment.MainState;
        var top = lua_gettop(L);
        lua_checkstack(L, 3);
        try
        {
            Push(L);
            pushKey(L);
            lua_rawget(L, top + 1);
            return LuaValue<T>.Read(Environment, L, top + 2);
        }
        catch (LuaArgumentException e)
        {
            throw new InvalidCastException($"Lua table field '{key}': {e.Message}");
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private void Write(Action<IntPtr> pushKey, object? value)
    {
        var L = Environment.MainState;
        var top = lua_gettop(L);
        lua_checkstack(L, 3);
        try
        {
            Push(L);
            pushKey(L);
            StackWriter.PushAny(Environment, L, value);
            lua_rawset(L, top + 1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }
}
