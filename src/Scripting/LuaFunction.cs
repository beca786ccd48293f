using static Tarn.Scripting.LuaNative;

namespace Tarn.Scripting;

/// <summary>A Lua function held by native code; a call that fails raises <see cref="LuaScriptException"/> with the Lua traceback.</summary>
public sealed class LuaFunction : LuaReference
{
    internal LuaFunction(LuaRuntime environment, int reference) : base(environment, reference)
    {
    }

    /// <summary>Calls the function with native arguments and returns every result as its natural native value.</summary>
    public object?[] Call(params object?[] arguments)
    {
        var state = Environment.MainState;
        var top = BeginCall(state);
        try
        {
            lua_checkstack(state, arguments.Length);
            foreach (var argument in arguments)
                StackWriter.PushAny(Environment, state, argument);
            Invoke(state, top, arguments.Length, MultipleResults);
            var results = new object?[lua_gettop(state) - top - 1];
            for (var i = 0; i < results.Length; i++)
                results[i] = StackReader.ReadAny(Environment, state, top + 2 + i);
            return results;
        }
        finally
        {
            lua_settop(state, top);
        }
    }

    /// <summary>The function as a native delegate of any delegate type.</summary>
    public T ToDelegate<T>() where T : Delegate => (T)DelegateFactory.Create(typeof(T), this);

    /// <summary>Pushes the error handler and the function; returns the stack top to restore afterwards.</summary>
    internal int BeginCall(IntPtr state)
    {
        var top = lua_gettop(state);
        lua_checkstack(state, 4);
        Environment.PushErrorHandler(state);
        Push(state);
        return top;
    }

    /// <summary>Calls the function pushed by <see cref="BeginCall"/> with the arguments pushed since.</summary>
    internal void Invoke(IntPtr state, int top, int arguments, int results)
    {
        if (lua_pcall(state, arguments, results, top + 1) != StatusOk)
            throw Environment.ScriptError(state);
    }

    internal T ReadResult<T>(IntPtr state, int index)
    {
        try
        {
            return LuaValue<T>.Read(Environment, state, index);
        }
        catch (LuaArgumentException e)
        {
            throw new LuaScriptException($"Lua callback returned the wrong type: {e.Message}");
        }
    }

    internal IntPtr State => Environment.MainState;
}
