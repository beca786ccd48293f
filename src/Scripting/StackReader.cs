using System.Runtime.CompilerServices;
using System.Text;
using static Tarn.Scripting.LuaNative;

namespace Tarn.Scripting;

/// <summary>
/// Reads Lua stack slots as native values of a given type. Each reader throws <see cref="LuaArgumentException"/>
/// for a value of the wrong Lua type, and the calling entry point turns that into a Lua error naming the member.
/// </summary>
internal static unsafe class StackReader
{
    public static long ReadInteger(IntPtr state, int index, long min, long max, string expected)
    {
        int isNumber;
        var value = lua_tointegerx(state, index, &isNumber);
        if (isNumber == 0 || lua_type(state, index) != TypeNumber)
            throw Mismatch(state, index, lua_type(state, index) == TypeNumber ? "number with an integer value" : expected);
        if (value < min || value > max)
            throw new LuaArgumentException(index, $"number {value} out of range for {expected}");
        return value;
    }

    public static long ReadInt64(IntPtr state, int index) => ReadInteger(state, index, long.MinValue, long.MaxValue, "integer");

    public static int ReadInt32(IntPtr state, int index)
    {
        int isNumber;
        var value = lua_tointegerx(state, index, &isNumber);
        if (isNumber != 0 && value is >= int.MinValue and <= int.MaxValue && lua_type(state, index) == TypeNumber)
            return (int)value;
        return (int)ReadInteger(state, index, int.MinValue, int.MaxValue, "integer");
    }

    public static double ReadNumber(IntPtr state, int index)
    {
        int isNumber;
        var value = lua_tonumberx(state, index, &isNumber);
        if (isNumber == 0 || lua_type(state, index) != TypeNumber)
            throw Mismatch(state, index, "number");
        return value;
    }

    public static bool ReadBoolean(IntPtr state, int index)
    {
        var type = lua_type(state, index);
        if (type is not (TypeBoolean or TypeNil or TypeNone))
            throw Mismatch(state, index, "boolean");
        return lua_toboolean(state, index) != 0;
    }

    /// <summary>A string, or null for nil; a number is taken in Lua's own text form, as Lua's libraries do.</summary>
    public static string? ReadString(LuaRuntime env, IntPtr state, int index)
    {
        var type = lua_type(state, index);
        if (type <= TypeNil)
            return null;
        if (type is not (TypeString or TypeNumber))
            throw Mismatch(state, index, "string");
        return ToCachedString(env, state, index);
    }

    public static byte[]? ReadBytes(LuaRuntime env, IntPtr state, int index)
    {
        var type = lua_type(state, index);
        if (type <= TypeNil)
            return null;
        if (type == TypeString)
        {
            var pointer = (byte*)lua_tolstring(state, index, out var length);
            return new ReadOnlySpan<byte>(pointer, checked((int)length)).ToArray();
        }
        return ReadObject<byte[]>(env, state, index);
    }

    public static T ReadEnum<T>(IntPtr state, int index) where T : struct, Enum
    {
        if (lua_type(state, index) == TypeString && Enum.TryParse<T>(ToUtf8String(state, index), out var named))
            return named;
        var value = ReadInteger(state, index, long.MinValue, long.MaxValue, $"{typeof(T).Name} (integer or name)");
        return (T)Enum.ToObject(typeof(T), value);
    }

    public static T? ReadNullable<T>(LuaRuntime env, IntPtr state, int index) where T : struct =>
        IsNoneOrNil(state, index) ? null : LuaValue<T>.Read(env, state, index);

    /// <summary>A native object of type T, or null for nil.</summary>
    public static T? ReadObject<T>(LuaRuntime env, IntPtr state, int index) where T : class
    {
        if (IsNoneOrNil(state, index))
            return null;
        if (env.TryGetObject(state, index, out var value) && value is T typed)
            return typed;
        throw Mismatch(env, state, index, ScriptSurface.ScriptName(typeof(T)));
    }

    /// <summary>The receiver of an instance member: a native object of type T, never nil.</summary>
    public static T ReadSelf<T>(LuaRuntime env, IntPtr state) where T : class =>
        env.TryGetObject(state, 1, out var value) && value is T typed ? typed : throw SelfMismatch<T>(env, state);

    /// <summary>The boxed receiver of a struct member, so that field writes change the script's copy in place.</summary>
    public static object ReadSelfBox<T>(LuaRuntime env, IntPtr state) where T : struct =>
        env.TryGetObject(state, 1, out var value) && value is T ? value : throw SelfMismatch<T>(env, state);

    /// <summary>The script's copy of a struct receiver held inline; <see cref="WriteSelfValue"/> stores changes back.</summary>
    public static T ReadSelfValue<T>(LuaRuntime env, IntPtr state) where T : struct
    {
        var value = ValueUserdata.Find(state, 1, InlineValueType<T>.Instance!);
        return value != null ? Unsafe.Read<T>(value) : throw SelfMismatch<T>(env, state);
    }

    public static void WriteSelfValue<T>(IntPtr state, T value) where T : struct
    {
        var slot = ValueUserdata.Find(state, 1, InlineValueType<T>.Instance!);
        if (slot != null)
            Unsafe.Write(slot, value);
    }

    public static T ReadStruct<T>(LuaRuntime env, IntPtr state, int index) where T : struct
    {
        if (InlineValueType<T>.Instance is { } inline)
        {
            var value = ValueUserdata.Find(state, index, inline);
            return value != null ? Unsafe.Read<T>(value) : throw Mismatch(env, state, index, ScriptSurface.ScriptName(typeof(T)));
        }
        if (env.TryGetObject(state, index, out var boxed) && boxed is T typed)
            return typed;
        throw Mismatch(env, state, index, ScriptSurface.ScriptName(typeof(T)));
    }

    public static T? ReadDelegate<T>(LuaRuntime env, IntPtr state, int index) where T : Delegate
    {
        var type = lua_type(state, index);
        if (type <= TypeNil)
            return null;
        if (type == TypeFunction)
            return (T)env.DelegateFor(state, index, typeof(T));
        return ReadObject<T>(env, state, index);
    }

    public static LuaTable? ReadTable(LuaRuntime env, IntPtr state, int index)
    {
        var type = lua_type(state, index);
        if (type <= TypeNil)
            return null;
        if (type != TypeTable)
            throw Mismatch(state, index, "table");
        return new LuaTable(env, env.ReferenceTo(state, index));
    }

    public static LuaFunction? ReadFunction(LuaRuntime env, IntPtr state, int index)
    {
        var type = lua_type(state, index);
        if (type <= TypeNil)
            return null;
        if (type != TypeFunction)
            throw Mismatch(state, index, "function");
        return new LuaFunction(env, env.ReferenceTo(state, index));
    }

    /// <summary>A type, given as a class table of <c>CS</c> or as a native Type object.</summary>
    public static Type? ReadType(LuaRuntime env, IntPtr state, int index)
    {
        if (IsNoneOrNil(state, index))
            return null;
        if (lua_type(state, index) == TypeTable && env.TypeOfClassTable(state, index) is { } type)
            return type;
        return ReadObject<Type>(env, state, index);
    }

    public static T[]? ReadArray<T>(LuaRuntime env, IntPtr state, int index)
    {
        var type = lua_type(state, index);
        if (type <= TypeNil)
            return null;
        if (type != TypeTable)
            return ReadObject<T[]>(env, state, index);
        var length = checked((int)lua_rawlen(state, index));
        var array = new T[length];
        for (var i = 0; i < length; i++)
            array[i] = ReadElement<T>(env, state, index, i + 1);
        return array;
    }

    /// <summary>
    /// The array of a <c>params</c> parameter at <paramref name="index"/>: a lone table or native array there is the
    /// array itself, as C# takes an array in that place; otherwise every argument from there on is one element
    /// (none gives an empty array, a lone nil one null element).
    /// </summary>
    public static T[] ReadParams<T>(LuaRuntime env, IntPtr state, int index)
    {
        var count = lua_gettop(state) - index + 1;
        if (count <= 0)
            return [];
        if (count == 1 && IsWholeArray<T>(env, state, index))
            return ReadArray<T>(env, state, index)!;
        var array = new T[count];
        for (var i = 0; i < count; i++)
            array[i] = LuaValue<T>.Read(env, state, index + i);
        return array;
    }

    /// <summary>Whether the value at <paramref name="index"/> is given as a whole array of T: a table or a native T[].</summary>
    private static bool IsWholeArray<T>(LuaRuntime env, IntPtr state, int index) =>
        lua_type(state, index) == TypeTable || (env.TryGetObject(state, index, out var value) && value is T[]);

    public static List<T>? ReadList<T>(LuaRuntime env, IntPtr state, int index)
    {
        var type = lua_type(state, index);
        if (type <= TypeNil)
            return null;
        if (type != TypeTable)
            return ReadObject<List<T>>(env, state, index);
        var length = checked((int)lua_rawlen(state, index));
        var list = new List<T>(length);
        for (var i = 0; i < length; i++)
            list.Add(ReadElement<T>(env, state, index, i + 1));
        return list;
    }

    public static Dictionary<string, T>? ReadMap<T>(LuaRuntime env, IntPtr state, int index)
    {
        var type = lua_type(state, index);
        if (type <= TypeNil)
            return null;
        if (type != TypeTable)
            return ReadObject<Dictionary<string, T>>(env, state, index);
        var table = lua_absindex(state, index);
        var map = new Dictionary<string, T>(StringComparer.Ordinal);
        lua_checkstack(state, 3);
        lua_pushnil(state);
        while (lua_next(state, table) != 0)
        {
            // Only string keys belong to a string map; lua_tolstring on a number key would break lua_next.
            if (lua_type(state, -2) == TypeString)
                map[ToCachedString(env, state, -2)] = ReadValueOnTop<T>(env, state, table);
            else
                lua_pop(state, 1);
        }
        return map;
    }

    /// <summary>Any Lua value as the natural native value: long or double, string, bool, object, table, function.</summary>
    public static object? ReadAny(LuaRuntime env, IntPtr state, int index) => lua_type(state, index) switch
    {
        TypeBoolean => lua_toboolean(state, index) != 0,
        TypeNumber => lua_isinteger(state, index) != 0 ? (object)lua_tointegerx(state, index, null) : lua_tonumberx(state, index, null),
        TypeString => ToCachedString(env, state, index),
        TypeTable => new LuaTable(env, env.ReferenceTo(state, index)),
        TypeFunction => new LuaFunction(env, env.ReferenceTo(state, index)),
        TypeUserdata when env.TryGetObject(state, index, out var value) => RuntimeHelpers.GetObjectValue(value),
        _ => null,
    };

    public static string ToUtf8String(IntPtr state, int index)
    {
        var pointer = (byte*)lua_tolstring(state, index, out var length);
        return Encoding.UTF8.GetString(pointer, checked((int)length));
    }

    /// <summary>The string at <paramref name="index"/>, the same native string as last time for the same short text.</summary>
    public static string ToCachedString(LuaRuntime env, IntPtr state, int index)
    {
        var pointer = (byte*)lua_tolstring(state, index, out var length);
        return env.Strings.Get(pointer, checked((int)length));
    }

    public static string TypeName(IntPtr state, int index) => lua_type(state, index) switch
    {
        TypeNone => "no value",
        TypeNil => "nil",
        TypeBoolean => "boolean",
        TypeLightUserdata => "light userdata",
        TypeNumber => lua_isinteger(state, index) != 0 ? "integer" : "number",
        TypeString => "string",
        TypeTable => "table",
        TypeFunction => "function",
        TypeThread => "thread",
        _ => "userdata",
    };

    public static LuaArgumentException Mismatch(IntPtr state, int index, string expected) =>
        new(index, expected, TypeName(state, index));

    public static LuaArgumentException Mismatch(LuaRuntime env, IntPtr state, int index, string expected) =>
        new(index, expected, DescribeValue(env, state, index));

    private static string DescribeValue(LuaRuntime env, IntPtr state, int index) =>
        env.TryGetObject(state, index, out var value) ? ScriptSurface.ScriptName(value.GetType()) : TypeName(state, index);

    private static LuaArgumentException SelfMismatch<T>(LuaRuntime env, IntPtr state) =>
        new(1, $"self: {ScriptSurface.ScriptName(typeof(T))} expected, got {DescribeValue(env, state, 1)} (call methods with ':')");

    private static T ReadElement<T>(LuaRuntime env, IntPtr state, int table, int position)
    {
        lua_checkstack(state, 2);
        lua_rawgeti(state, table, position);
        return ReadValueOnTop<T>(env, state, table);
    }

    // Reads and pops the top slot; an element of the wrong type is reported against the table's own slot.
    private static T ReadValueOnTop<T>(LuaRuntime env, IntPtr state, int table)
    {
        var top = lua_gettop(state);
        try
        {
            return LuaValue<T>.Read(env, state, top);
        }
        catch (LuaArgumentException e)
        {
            throw new LuaArgumentException(table, $"table element: {e.Message}");
        }
        finally
        {
            lua_settop(state, top - 1);
        }
    }
}
