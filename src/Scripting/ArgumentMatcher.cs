/*
 * Builds a predicate for each parameter type that tests one stack slot, and ranks types so that
 * narrow ones are tried first. For does its type tests once and returns a delegate, so a call runs
 * only the check itself. Matching and ranking belong together: several overloads may accept the
 * same value, and the first accepted one is called.
 */
using static Tarn.Scripting.LuaNative;

namespace Tarn.Scripting;

/// <summary>
/// Decides whether a Lua value can be passed as a parameter of a native type without loss, so that overloads can
/// be told apart by the Lua types of the arguments: an integer picks an integer overload, a float a float one.
/// </summary>
internal static class ArgumentMatcher
{
    public delegate bool Matcher(LuaEnv env, IntPtr L, int index);

    public static Matcher For(Type type)
    {
        if (type.IsByRef)
            type = type.GetElementType()!;
        if (type == typeof(object))
            return static (_, _, _) => true;
        // Tests the number's subtype: 3 passes, while 3.0 and the string "3" do not.
        if (Conversions.IsInteger(type) || type.IsEnum)
            return static (_, L, index) => lua_isinteger(L, index) != 0;
        // Integers pass too, so f(int) must be tried before f(float): 3 then goes to the first and
        // 3.5 to the second.
        if (Conversions.IsFloat(type))
            return static (_, L, index) => lua_type(L, index) == TypeNumber;
        if (type == typeof(bool))
            return static (_, L, index) => lua_type(L, index) == TypeBoolean;
        if (type == typeof(string))
            return LuaTypes(TypeString, TypeNil);
        if (type == typeof(byte[]))
            return static (env, L, index) => lua_type(L, index) is TypeString or TypeNil || Holds(env, L, index, typeof(byte[]));
        if (type == typeof(LuaTable))
            return LuaTypes(TypeTable, TypeNil);
        if (type == typeof(LuaFunction))
            return LuaTypes(TypeFunction, TypeNil);
        if (type == typeof(Type))
            return static (env, L, index) => lua_type(L, index) == TypeNil || env.TypeOfClassTable(L, index) != null || Holds(env, L, index, typeof(Type));
        // Has to precede the value type test below, which would refuse nil for an int?.
        if (Nullable.GetUnderlyingType(type) is { } underlying)
            return OrNil(For(underlying));
        if (typeof(Delegate).IsAssignableFrom(type))
            return OrNil((env, L, index) => lua_type(L, index) == TypeFunction || Holds(env, L, index, type));
        // Any table is accepted; its elements are not examined here.
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() is var definition &&
                             (definition == typeof(List<>) || definition == typeof(Dictionary<,>))))
            return OrNil((env, L, index) => lua_type(L, index) == TypeTable || Holds(env, L, index, type));
        // No nil here, since a struct parameter can't be null.
        if (type.IsValueType)
            return (env, L, index) => Holds(env, L, index, type);
        return OrNil((env, L, index) => Holds(env, L, index, type));
    }

    /// <summary>Overloads are tried from the most specific parameter types to the most general.</summary>
    public static int Rank(Type type)
    {
        if (type.IsByRef)
            type = type.GetElementType()!;
        if (Conversions.IsInteger(type) || type.IsEnum)
            return 0;
        if (Conversions.IsFloat(type))
            return 1;
        return type == typeof(object) ? 3 : 2;
    }

    /// <summary>
    /// Instances of derived types count as well.
    /// </summary>
    private static bool Holds(LuaEnv env, IntPtr L, int index, Type type) =>
        env.TryGetObject(L, index, out var value) && type.IsInstanceOfType(value);

    private static Matcher LuaTypes(int first, int second) => (_, L, index) => lua_type(L, index) is var t && (t == first || t == second);

    /// <summary>
    /// An absent argument has type -1 and nil has 0, so both pass. The matchers from LuaTypes take
    /// an explicit nil only.
    /// </summary>
    private static Matcher OrNil(Matcher inner) => (env, L, index) => lua_type(L, index) <= TypeNil || inner(env, L, index);
}
