/*
 * Converts native values to Lua ones and pushes them on the stack of the given state. Callers that
 * know the static type use the typed methods, while PushAny picks a conversion by run-time type
 * and hands strings, bytes and delegates to those same methods. Objects and structs go through the
 * LuaRuntime, which holds the per-VM state; nothing is kept here. No method here calls
 * lua_checkstack, so callers reserve the room.
 */
using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using static Tarn.Scripting.LuaNative;

namespace Tarn.Scripting;

/// <summary>Pushes native values onto a Lua stack as the scripts expect them.</summary>
internal static unsafe class StackWriter
{
    /// <summary>
    /// Size in bytes. A third of it is 85 units, which need at most 255 bytes; 86 could need 258
    /// and overflow the buffer.
    /// </summary>
    private const int StackBufferLimit = 256;

    public static void PushInteger(IntPtr state, long value) => lua_pushinteger(state, value);

    public static void PushNumber(IntPtr state, double value) => lua_pushnumber(state, value);

    public static void PushBoolean(IntPtr state, bool value) => lua_pushboolean(state, value ? 1 : 0);

    public static void PushString(IntPtr state, string? value)
    {
        if (value == null)
        {
            lua_pushnil(state);
            return;
        }
        // A UTF-16 unit never takes more than three UTF-8 bytes, so short strings skip counting.
        if (value.Length <= StackBufferLimit / 3)
        {
            var buffer = stackalloc byte[StackBufferLimit];
            var written = Encoding.UTF8.GetBytes(value, new Span<byte>(buffer, StackBufferLimit));
            lua_pushlstring(state, buffer, (nuint)written);
            return;
        }
        // The pool may return a longer array than requested, so the count from GetBytes, not the
        // array's length, bounds the push. Lua copies the bytes, which lets the array go back
        // straight after.
        var rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetByteCount(value));
        var length = Encoding.UTF8.GetBytes(value, rented);
        fixed (byte* pointer = rented)
            lua_pushlstring(state, pointer, (nuint)length);
        ArrayPool<byte>.Shared.Return(rented);
    }

    public static void PushBytes(IntPtr state, byte[]? value)
    {
        if (value == null)
        {
            lua_pushnil(state);
            return;
        }
        // An empty array pins as a null pointer with length 0 and becomes an empty string,
        // distinct from the nil of a null array.
        fixed (byte* pointer = value)
            lua_pushlstring(state, pointer, (nuint)value.Length);
    }

    /// <summary>
    /// Scripts receive the number, not the name; StackReader.ReadEnum accepts either on the way
    /// back.
    /// </summary>
    public static void PushEnum<T>(IntPtr state, T value) where T : struct, Enum =>
        lua_pushinteger(state, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));

    public static void PushNullable<T>(LuaRuntime env, IntPtr state, T? value) where T : struct
    {
        if (value is { } present)
            LuaValue<T>.Push(env, state, present);
        else
            lua_pushnil(state);
    }

    public static void PushStruct<T>(LuaRuntime env, IntPtr state, T value) where T : struct => env.PushValue(state, value);

    public static void PushObject(LuaRuntime env, IntPtr state, object? value) => env.PushObject(state, value);

    public static void PushReference(IntPtr state, LuaReference? value)
    {
        if (value == null)
            lua_pushnil(state);
        else
            value.Push(state);
    }

    /// <summary>A delegate made from a Lua function goes back as that function; any other as a native object.</summary>
    public static void PushDelegate(LuaRuntime env, IntPtr state, Delegate? value)
    {
        // A function reference is valid only in its own VM, so a delegate over another runtime's
        // function is pushed as a native object.
        if (value != null && DelegateFactory.FunctionOf(value) is { } function && function.Environment == env)
            function.Push(state);
        else
            env.PushObject(state, value);
    }

    /// <summary>Any native value, by its run-time type.</summary>
    public static void PushAny(LuaRuntime env, IntPtr state, object? value)
    {
        // Enum and the numeric cases must come before ValueType, which matches every boxed struct,
        // number and enum.
        switch (value)
        {
            case null: lua_pushnil(state); break;
            case string text: PushString(state, text); break;
            case bool flag: PushBoolean(state, flag); break;
            case int number: lua_pushinteger(state, number); break;
            case long number: lua_pushinteger(state, number); break;
            case double number: lua_pushnumber(state, number); break;
            case float number: lua_pushnumber(state, number); break;
            case byte[] bytes: PushBytes(state, bytes); break;
            case Enum enumValue: lua_pushinteger(state, Convert.ToInt64(enumValue, System.Globalization.CultureInfo.InvariantCulture)); break;
            case short or ushort or byte or sbyte or uint: lua_pushinteger(state, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            // Keeps the 64 bits, so values above long.MaxValue turn negative: ulong.MaxValue
            // arrives as -1.
            case ulong number: lua_pushinteger(state, unchecked((long)number)); break;
            case LuaReference reference: reference.Push(state); break;
            case Delegate function: PushDelegate(env, state, function); break;
            // GetObjectValue copies the boxed struct, so a script writing its fields leaves the
            // caller's box unchanged.
            case ValueType: env.PushValue(state, RuntimeHelpers.GetObjectValue(value)!); break;
            default: env.PushObject(state, value); break;
        }
    }
}
