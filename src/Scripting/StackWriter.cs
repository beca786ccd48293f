/*
 * Pushes one native value onto the Lua stack per call, with null becoming nil. Typed methods serve
 * callers that know the type at compile time, and PushAny picks the form from the run-time type.
 * Plain values are converted here; structs, objects and references are left to LuaEnv or to the
 * reference itself.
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
    /// Size in bytes. A third of it is 85 characters, which need at most 255 bytes and therefore
    /// fit.
    /// </summary>
    private const int StackBufferLimit = 256;

    public static void PushInteger(IntPtr L, long value) => lua_pushinteger(L, value);

    public static void PushNumber(IntPtr L, double value) => lua_pushnumber(L, value);

    public static void PushBoolean(IntPtr L, bool value) => lua_pushboolean(L, value ? 1 : 0);

    public static void PushString(IntPtr L, string? value)
    {
        if (value == null)
        {
            lua_pushnil(L);
            return;
        }
        // A UTF-16 unit never takes more than three UTF-8 bytes, so short strings skip counting.
        if (value.Length <= StackBufferLimit / 3)
        {
            var buffer = stackalloc byte[StackBufferLimit];
            var written = Encoding.UTF8.GetBytes(value, new Span<byte>(buffer, StackBufferLimit));
            // Lua copies the bytes during the call, so the buffer may vanish when the method
            // returns.
            lua_pushlstring(L, buffer, (nuint)written);
            return;
        }
        var rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetByteCount(value));
        // A rented array can be longer than requested, so the count of bytes written is what gets
        // pushed, not the array's length.
        var length = Encoding.UTF8.GetBytes(value, rented);
        fixed (byte* pointer = rented)
            lua_pushlstring(L, pointer, (nuint)length);
        ArrayPool<byte>.Shared.Return(rented);
    }

    public static void PushBytes(IntPtr L, byte[]? value)
    {
        if (value == null)
        {
            lua_pushnil(L);
            return;
        }
        // An empty array pins as a null pointer with length zero, which Lua accepts and turns into
        // an empty string, so it stays distinct from null.
        fixed (byte* pointer = value)
            lua_pushlstring(L, pointer, (nuint)value.Length);
    }

    /// <summary>
    /// Scripts receive the number, not the name; ReadEnum accepts either on the way back.
    /// </summary>
    public static void PushEnum<T>(IntPtr L, T value) where T : struct, Enum =>
        lua_pushinteger(L, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));

    public static void PushNullable<T>(LuaEnv env, IntPtr L, T? value) where T : struct
    {
        if (value is { } present)
            LuaValue<T>.Push(env, L, present);
        else
            lua_pushnil(L);
    }

    public static void PushStruct<T>(LuaEnv env, IntPtr L, T value) where T : struct => env.PushValueCopy(L, value);

    public static void PushObject(LuaEnv env, IntPtr L, object? value) => env.PushObject(L, value);

    public static void PushReference(IntPtr L, LuaReference? value)
    {
        if (value == null)
            lua_pushnil(L);
        else
            value.Push(L);
    }

    /// <summary>A delegate made from a Lua function goes back as that function; any other as a native object.</summary>
    public static void PushDelegate(LuaEnv env, IntPtr L, Delegate? value)
    {
        // A Lua function belongs to one VM, so a delegate made from another environment's function
        // is pushed as a native object instead.
        if (value != null && DelegateFactory.FunctionOf(value) is { } function && function.Environment == env)
            function.Push(L);
        else
            env.PushObject(L, value);
    }

    /// <summary>Any native value, by its run-time type.</summary>
    public static void PushAny(LuaEnv env, IntPtr L, object? value)
    {
        // Order matters: enums are value types too, and would become userdata if the ValueType
        // case came first. Likewise byte arrays, references and delegates must be tested before
        // the default.
        switch (value)
        {
            case null: lua_pushnil(L); break;
            case string text: PushString(L, text); break;
            case bool flag: PushBoolean(L, flag); break;
            case int number: lua_pushinteger(L, number); break;
            case long number: lua_pushinteger(L, number); break;
            case double number: lua_pushnumber(L, number); break;
            case float number: lua_pushnumber(L, number); break;
            case byte[] bytes: PushBytes(L, bytes); break;
            case Enum enumValue: lua_pushinteger(L, Convert.ToInt64(enumValue, System.Globalization.CultureInfo.InvariantCulture)); break;
            case short or ushort or byte or sbyte or uint: lua_pushinteger(L, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            // Lua integers are signed 64-bit, so the bits are kept and large values turn negative:
            // ulong.MaxValue arrives as -1.
            case ulong number: lua_pushinteger(L, unchecked((long)number)); break;
            case LuaReference reference: reference.Push(L); break;
            case Delegate function: PushDelegate(env, L, function); break;
            // Value types with no case above, such as char, decimal and vectors, end up here. The
            // box is copied first, so that a script writing to its fields does not change the
            // caller's box.
            case ValueType: env.PushValue(L, RuntimeHelpers.GetObjectValue(value)!); break;
            default: env.PushObject(L, value); break;
        }
    }
}
