using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;

namespace Tarn.Scripting;

/// <summary>
/// Indexing of native arrays and lists from Lua: <c>list[i]</c> with the native, zero-based index, assignment of an
/// element converted to the element type, and <c>#list</c> for the count.
/// </summary>
internal static class CollectionAccess
{
    // By the list's own type, so that an element write finds its reader without looking through the type's interfaces.
    private static readonly ConcurrentDictionary<Type, Func<LuaRuntime, IntPtr, int, object?>> s_elementReaders = new();

    /// <summary>The element type when scripts can index the type, else null.</summary>
    public static Type? ElementType(Type type)
    {
        if (type.IsArray && type.GetArrayRank() == 1)
            return type.GetElementType();
        if (!typeof(IList).IsAssignableFrom(type))
            return null;
        return type.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>))
            ?.GetGenericArguments()[0] ?? typeof(object);
    }

    public static void Get(LuaRuntime env, IntPtr state)
    {
        var (list, index) = Target(env, state);
        StackWriter.PushAny(env, state, list[index]);
    }

    public static void Set(LuaRuntime env, IntPtr state)
    {
        var (list, index) = Target(env, state);
        list[index] = s_elementReaders.GetOrAdd(list.GetType(), static type => CompileReader(ElementType(type)!))(env, state, 3);
    }

    public static int Count(LuaRuntime env, IntPtr state) => env.TryGetObject(state, 1, out var value) && value is IList list ? list.Count : 0;

    private static (IList List, int Index) Target(LuaRuntime env, IntPtr state)
    {
        if (!env.TryGetObject(state, 1, out var value) || value is not IList list)
            throw new LuaArgumentException(1, "not a native list");
        var index = StackReader.ReadInt32(state, 2);
        if ((uint)index >= (uint)list.Count)
            throw new LuaArgumentException(2, $"index {index} out of range for a list of {list.Count}");
        return (list, index);
    }

    private static Func<LuaRuntime, IntPtr, int, object?> CompileReader(Type elementType)
    {
        var env = Expression.Parameter(typeof(LuaRuntime), "env");
        var state = Expression.Parameter(typeof(IntPtr), "L");
        var index = Expression.Parameter(typeof(int), "index");
        var read = Expression.Convert(Conversions.Read(elementType, env, state, index), typeof(object));
        return Expression.Lambda<Func<LuaRuntime, IntPtr, int, object?>>(read, env, state, index).Compile();
    }
}
