/*
 * Compiles, for one type T, a delegate that reads a T from a Lua stack slot and one that pushes a
 * T, wrapping the expressions that Conversions builds in typed lambdas. LuaTable reads its fields
 * through the first.
 */
using System.Linq.Expressions;

namespace Tarn.Scripting;

/// <summary>The compiled reader and writer of one native type, for table elements, delegates and the host API.</summary>
internal static class LuaValue<T>
{
    /// <summary>
    /// Both fields initialise together on first use of this T, so an exception while compiling
    /// either one surfaces as TypeInitializationException for both.
    /// </summary>
    public static readonly Func<LuaRuntime, IntPtr, int, T> Read = CompileRead();
    public static readonly Action<LuaRuntime, IntPtr, T> Push = CompilePush();

    private static Func<LuaRuntime, IntPtr, int, T> CompileRead()
    {
        var env = Expression.Parameter(typeof(LuaRuntime), "env");
        var state = Expression.Parameter(typeof(IntPtr), "L");
        var index = Expression.Parameter(typeof(int), "index");
        var body = Conversions.Read(typeof(T), env, state, index);
        return Expression.Lambda<Func<LuaRuntime, IntPtr, int, T>>(body, env, state, index).Compile();
    }

    private static Action<LuaRuntime, IntPtr, T> CompilePush()
    {
        var env = Expression.Parameter(typeof(LuaRuntime), "env");
        var state = Expression.Parameter(typeof(IntPtr), "L");
        var value = Expression.Parameter(typeof(T), "value");
        var body = Conversions.Push(env, state, value);
        return Expression.Lambda<Action<LuaRuntime, IntPtr, T>>(body, env, state, value).Compile();
    }
}
