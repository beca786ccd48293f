/*
 * Turns one Lua stack slot into a native value, with a reader for each kind of target type.
 * Readers test the Lua type themselves, because Lua's own conversions accept more than the binding
 * wants, and they report a misfit by throwing what Mismatch or SelfMismatch builds. Where null is
 * a legal result, nil and an absent argument give it, and a slot that holds no matching plain Lua
 * value is usually handed to ReadObject. Tables are copied element by element through
 * ReadValueOnTop, which calls back into LuaValue<T> and pops what it read.
 */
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
    /// <summary>
    /// A float with an integral value passes, so 3.0 reads as 3, while 3.5 fails with the message
    /// about an integer value. The string "10" fails too: lua_tointegerx would convert it, but the
    /// type test turns it away. Both bounds are inclusive, and expected serves the messages only.
    /// </summary>
    public static long ReadInteger(IntPtr L, int index, long min, long max, string expected)
    {
        int isNumber;
        var value = lua_tointegerx(L, index, &isNumber);
        if (isNumber == 0 || lua_type(L, index) != TypeNumber)
            throw Mismatch(L, index, lua_type(L, index) == TypeNumber ? "number with an integer value" : expected);
        if (value < min || value > max)
            throw new LuaArgumentException(index, $"number {value} out of range for {expected}");
        return value;
    }

    public static long ReadInt64(IntPtr L, int index) => ReadInteger(L, index, long.MinValue, long.MaxValue, "integer");

    /// <summary>
    /// Handles the common case without building an error. Whatever fails the test here also fails
    /// one of the tests in ReadInteger, so the second call is there to throw the precise message.
    /// </summary>
    public static int ReadInt32(IntPtr L, int index)
    {
        int isNumber;
        var value = lua_tointegerx(L, index, &isNumber);
        if (isNumber != 0 && value is >= int.MinValue and <= int.MaxValue && lua_type(L, index) == TypeNumber)
            return (int)value;
        return (int)ReadInteger(L, index, int.MinValue, int.MaxValue, "integer");
    }

    /// <summary>
    /// Takes integers and floats alike. The type test is needed because lua_tonumberx also converts
    /// numeric strings such as "1.5".
    /// </summary>
    public static double ReadNumber(IntPtr L, int index)
    {
        int isNumber;
        var value = lua_tonumberx(L, index, &isNumber);
        if (isNumber == 0 || lua_type(L, index) != TypeNumber)
            throw Mismatch(L, index, "number");
        return value;
    }

    /// <summary>
    /// Nil and a missing argument read as false, as in a Lua condition. Other types are refused, so
    /// a script that passes 0 gets an error and not the true that Lua would make of it.
    /// </summary>
    public static bool ReadBoolean(IntPtr L, int index)
    {
        var type = lua_type(L, index);
        if (type is not (TypeBoolean or TypeNil or TypeNone))
            throw Mismatch(L, index, "boolean");
        return lua_toboolean(L, index) != 0;
    }

    /// <summary>A string, or null for nil; a number is taken in Lua's own text form, as Lua's libraries do.</summary>
    public static string? ReadString(IntPtr L, int index)
    {
        var type = lua_type(L, index);
        // TypeNone lies just below TypeNil, so this one comparison covers an absent argument and
        // an explicit nil.
        if (type <= TypeNil)
            return null;
        if (type is not (TypeString or TypeNumber))
            throw Mismatch(L, index, "string");
        return ToUtf8String(L, index);
    }

    /// <summary>
    /// A Lua string yields its raw bytes with no decoding, and any other value must be a native
    /// byte array, which is returned itself.
    /// </summary>
    public static byte[]? ReadBytes(LuaEnv env, IntPtr L, int index)
    {
        var type = lua_type(L, index);
        if (type <= TypeNil)
            return null;
        if (type == TypeString)
        {
            var pointer = (byte*)lua_tolstring(L, index, out var length);
            // The memory belongs to Lua and is only valid while the string lives, hence the copy.
            // A length beyond int throws instead of wrapping.
            return new ReadOnlySpan<byte>(pointer, checked((int)length)).ToArray();
        }
        return ReadObject<byte[]>(env, L, index);
    }

    /// <summary>
    /// Names are matched with their exact case, and Enum.TryParse also takes digits and
    /// comma-separated names. A string that does not parse falls through to ReadInteger, which
    /// refuses strings and so reports the expected enum. Numbers are not compared with the defined
    /// names, so combined flags pass.
    /// </summary>
    public static T ReadEnum<T>(IntPtr L, int index) where T : struct, Enum
    {
        if (lua_type(L, index) == TypeString && Enum.TryParse<T>(ToUtf8String(L, index), out var named))
            return named;
        var value = ReadInteger(L, index, long.MinValue, long.MaxValue, $"{typeof(T).Name} (integer or name)");
        return (T)Enum.ToObject(typeof(T), value);
    }

    public static T? ReadNullable<T>(LuaEnv env, IntPtr L, int index) where T : struct =>
        IsNoneOrNil(L, index) ? null : LuaValue<T>.Read(env, L, index);

    /// <summary>A native object of type T, or null for nil.</summary>
    public static T? ReadObject<T>(LuaEnv env, IntPtr L, int index) where T : class
    {
        if (IsNoneOrNil(L, index))
            return null;
        // A native object of another type is refused like a plain Lua value, and the message then
        // names its native type.
        if (env.TryGetObject(L, index, out var value) && value is T typed)
            return typed;
        throw Mismatch(env, L, index, ScriptSurface.ScriptName(typeof(T)));
    }

    /// <summary>The receiver of an instance member: a native object of type T, never nil.</summary>
    public static T ReadSelf<T>(LuaEnv env, IntPtr L) where T : class =>
        env.TryGetObject(L, 1, out var value) && value is T typed ? typed : throw SelfMismatch<T>(env, L);

    /// <summary>The boxed receiver of a struct member, so that field writes change the script's copy in place.</summary>
    public static object ReadSelfBox<T>(LuaEnv env, IntPtr L) where T : struct =>
        env.TryGetObject(L, 1, out var value) && value is T ? value : throw SelfMismatch<T>(env, L);

    /// <summary>
    /// The pattern unboxes, so the caller gets its own copy; ReadSelfBox returns the box itself for
    /// members that must write to it. There is no null result here, so optional structs go through
    /// ReadNullable.
    /// </summary>
    public static T ReadStruct<T>(LuaEnv env, IntPtr L, int index) where T : struct
    {
        if (env.TryGetObject(L, index, out var value) && value is T typed)
            return typed;
        throw Mismatch(env, L, index, ScriptSurface.ScriptName(typeof(T)));
    }

    /// <summary>
    /// A Lua function is wrapped as a delegate of exactly type T by the environment; otherwise the
    /// slot must hold a native delegate already.
    /// </summary>
    public static T? ReadDelegate<T>(LuaEnv env, IntPtr L, int index) where T : Delegate
    {
        var type = lua_type(L, index);
        if (type <= TypeNil)
            return null;
        if (type == TypeFunction)
            return (T)env.DelegateFor(L, index, typeof(T));
        return ReadObject<T>(env, L, index);
    }

    /// <summary>
    /// The result refers to the script's own table and copies no elements, unlike ReadArray,
    /// ReadList and ReadMap.
    /// </summary>
    public static LuaTable? ReadTable(LuaEnv env, IntPtr L, int index)
    {
        var type = lua_type(L, index);
        if (type <= TypeNil)
            return null;
        if (type != TypeTable)
            throw Mismatch(L, index, "table");
        return new LuaTable(env, env.ReferenceTo(L, index));
    }

    public static LuaFunction? ReadFunction(LuaEnv env, IntPtr L, int index)
    {
        var type = lua_type(L, index);
        if (type <= TypeNil)
            return null;
        if (type != TypeFunction)
            throw Mismatch(L, index, "function");
        return new LuaFunction(env, env.ReferenceTo(L, index));
    }

    /// <summary>A type, given as a class table of <c>CS</c> or as a native Type object.</summary>
    public static Type? ReadType(LuaEnv env, IntPtr L, int index)
    {
        if (IsNoneOrNil(L, index))
            return null;
        // A table that is not a class table goes on to ReadObject, as any other value does.
        if (lua_type(L, index) == TypeTable && env.TypeOfClassTable(L, index) is { } type)
            return type;
        return ReadObject<Type>(env, L, index);
    }

    /// <summary>
    /// A Lua table is copied into a new array, so later changes on either side do not reach the
    /// other, while a native array is passed through as the same object.
    /// </summary>
    public static T[]? ReadArray<T>(LuaEnv env, IntPtr L, int index)
    {
        var type = lua_type(L, index);
        if (type <= TypeNil)
            return null;
        if (type != TypeTable)
            return ReadObject<T[]>(env, L, index);
        // The raw length ignores a __len metamethod. For a table with holes Lua may report any
        // border, so only gap-free sequences have a dependable length.
        var length = checked((int)lua_rawlen(L, index));
        var array = new T[length];
        // Lua counts from 1: for {10, 20, 30}, position 1 fills array[0] and position 3 fills
        // array[2].
        for (var i = 0; i < length; i++)
            array[i] = ReadElement<T>(env, L, index, i + 1);
        return array;
    }

    public static List<T>? ReadList<T>(LuaEnv env, IntPtr L, int index)
    {
        var type = lua_type(L, index);
        if (type <= TypeNil)
            return null;
        if (type != TypeTable)
            return ReadObject<List<T>>(env, L, index);
        var length = checked((int)lua_rawlen(L, index));
        var list = new List<T>(length);
        for (var i = 0; i < length; i++)
            list.Add(ReadElement<T>(env, L, index, i + 1));
        return list;
    }

    public static Dictionary<string, T>? ReadMap<T>(LuaEnv env, IntPtr L, int index)
    {
        var type = lua_type(L, index);
        if (type <= TypeNil)
            return null;
        if (type != TypeTable)
            return ReadObject<Dictionary<string, T>>(env, L, index);
        // The loop pushes a key and a value, which would shift a relative index such as -1, so the
        // index is made absolute first.
        var table = lua_absindex(L, index);
        var map = new Dictionary<string, T>(StringComparer.Ordinal);
        lua_checkstack(L, 3);
        lua_pushnil(L);
        // Each round starts with the key at -2 and the value at -1. Both branches pop just the
        // value, because lua_next needs the key on top to find the next pair.
        while (lua_next(L, table) != 0)
        {
            // Only string keys belong to a string map; lua_tolstring on a number key would break lua_next.
            if (lua_type(L, -2) == TypeString)
                map[ToUtf8String(L, -2)] = ReadValueOnTop<T>(env, L, table);
            else
                lua_pop(L, 1);
        }
        return map;
    }

    /// <summary>Any Lua value as the natural native value: long or double, string, bool, object, table, function.</summary>
    public static object? ReadAny(LuaEnv env, IntPtr L, int index) => lua_type(L, index) switch
    {
        TypeBoolean => lua_toboolean(L, index) != 0,
        TypeNumber => lua_isinteger(L, index) != 0 ? (object)lua_tointegerx(L, index, null) : lua_tonumberx(L, index, null),
        TypeString => ToUtf8String(L, index),
        TypeTable => new LuaTable(env, env.ReferenceTo(L, index)),
        TypeFunction => new LuaFunction(env, env.ReferenceTo(L, index)),
        TypeUserdata when env.TryGetObject(L, index, out var value) => RuntimeHelpers.GetObjectValue(value),
        _ => null,
    };

    /// <summary>
    /// The slot must hold a string or a number. A number is converted to a string in the slot
    /// itself, which is why ReadMap tests a key's type first. The explicit length keeps embedded
    /// zero bytes.
    /// </summary>
    public static string ToUtf8String(IntPtr L, int index)
    {
        var pointer = (byte*)lua_tolstring(L, index, out var length);
        return Encoding.UTF8.GetString(pointer, checked((int)length));
    }

    /// <summary>
    /// Tells integers from floats and an absent argument from nil, so that messages show what the
    /// script really passed.
    /// </summary>
    public static string TypeName(IntPtr L, int index) => lua_type(L, index) switch
    {
        TypeNone => "no value",
        TypeNil => "nil",
        TypeBoolean => "boolean",
        TypeLightUserdata => "light userdata",
        TypeNumber => lua_isinteger(L, index) != 0 ? "integer" : "number",
        TypeString => "string",
        TypeTable => "table",
        TypeFunction => "function",
        TypeThread => "thread",
        _ => "userdata",
    };

    public static LuaArgumentException Mismatch(IntPtr L, int index, string expected) =>
        new(index, expected, TypeName(L, index));

    public static LuaArgumentException Mismatch(LuaEnv env, IntPtr L, int index, string expected) =>
        new(index, expected, DescribeValue(env, L, index));

    private static string DescribeValue(LuaEnv env, IntPtr L, int index) =>
        env.TryGetObject(L, index, out var value) ? ScriptSurface.ScriptName(value.GetType()) : TypeName(L, index);

    /// <summary>
    /// The hint is there because obj.Method(x) puts x in slot 1, where obj:Method(x) puts the
    /// receiver.
    /// </summary>
    private static LuaArgumentException SelfMismatch<T>(LuaEnv env, IntPtr L) =>
        new(1, $"self: {ScriptSurface.ScriptName(typeof(T))} expected, got {DescribeValue(env, L, 1)} (call methods with ':')");

    private static T ReadElement<T>(LuaEnv env, IntPtr L, int table, int position)
    {
        lua_checkstack(L, 2);
        // Lua resolves the table index before it pushes, and ReadValueOnTop pops again, so even a
        // relative index stays right from one element to the next.
        lua_rawgeti(L, table, position);
        return ReadValueOnTop<T>(env, L, table);
    }

    // Reads and pops the top slot; an element of the wrong type is reported against the table's own slot.
    private static T ReadValueOnTop<T>(LuaEnv env, IntPtr L, int table)
    {
        var top = lua_gettop(L);
        try
        {
            return LuaValue<T>.Read(env, L, top);
        }
        catch (LuaArgumentException e)
        {
            // The element's slot means nothing to the script, so the error is moved to the table's
            // slot. With nested tables each level does this again, until the outermost table's
            // slot is the one reported.
            throw new LuaArgumentException(table, $"table element: {e.Message}");
        }
        finally
        {
            // Also runs when the read throws, and drops anything the reader left above the
            // element.
            lua_settop(L, top - 1);
        }
    }
}
