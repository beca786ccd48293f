/*
 * Compiles, once per T, a delegate that reads a T from a Lua stack index and one that pushes a T,
 * both built from Conversions.
 */
using System.Linq.Expressions;

namespace Tarn.Scripting;

/// <summary>The compiled reader and writer of one native type, for table elements, delegates and the host API.</summary>
internal static class LuaValue<T>
{
    /// <summary>
    /// These initialisers run together on first use of a given T, so a type that Conversions
    /// rejects in either direction makes both fields unusable, with a TypeInitializationException
    /// on each access.
    /// </summary>
    public static readonly Func<LuaEnv, IntPtr, int, T> Read = CompileRead();
    public static readonly Action<LuaEnv, IntPtr, T> Push = CompilePush();

    private static Func<LuaEnv, IntPtr, int, T> CompileRead()
    {
        var env = Expression.Parameter(typeof(LuaEnv), "env");
        var state = Expression.Parameter(typeof(IntPtr), "L");
        var index = Expression.Parameter(typeof(int), "index");
        var body = Conversions.Read(typeof(T), env, state, index);
        return Expression.Lambda<Func<LuaEnv, IntPtr, int, T>>(body, env, state, index).Compile();
    }

    private static Action<LuaEnv, IntPtr, T> CompilePush()
    {
        var env = Expression.Parameter(typeof(LuaEnv), "env");
        var state = Expression.Parameter(typeof(IntPtr), "L");
        var value = Expression.Parameter(typeof(T), "value");
        var body = Conversions.Push(env, state, value);
        return Expression.Lambda<Action<LuaEnv, IntPtr, T>>(body, env, state, value).Compile();
    }
}
