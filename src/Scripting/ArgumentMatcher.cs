/*
 * Builds predicates that test one stack slot against a native type, and ranks types so that
 * overloads can be ordered. CompiledCall takes one matcher and one rank per script parameter;
 * BoundMember sorts by the ranks and runs the matchers when a member has several candidates. The
 * first test in For that fits a type wins, so their order matters.
 */
using static Tarn.Scripting.LuaNative;

namespace Tarn.Scripting;

/// <summary>
/// Decides whether a Lua value can be passed as a parameter of a native type without loss, so that overloads can
/// be told apart by the Lua types of the arguments: an integer picks an integer overload, a float a float one.
/// </summary>
internal static unsafe class ArgumentMatcher
{
    public delegate bool Matcher(LuaRuntime env, IntPtr state, int index);

    public static Matcher For(Type type)
    {
        // A ref type equals none of the types tested below, so it is matched as the type it refers
        // to.
        if (type.IsByRef)
            type = type.GetElementType()!;
        if (type == typeof(object))
            return static (_, _, _) => true;
        // This looks at the number's subtype: 3 matches, 3.0 and "3" do not. The range is not
        // tested, so 300 also matches a byte parameter.
        if (Conversions.IsInteger(type) || type.IsEnum)
            return static (_, state, index) => lua_isinteger(state, index) != 0;
        // TypeNumber covers both subtypes, so 3 matches here too; only the lower rank of integers
        // lets an int overload win it.
        if (Conversions.IsFloat(type))
            return static (_, state, index) => lua_type(state, index) == TypeNumber;
        if (type == typeof(bool))
            return static (_, state, index) => lua_type(state, index) == TypeBoolean;
        if (type == typeof(string))
            return LuaTypes(TypeString, TypeNil);
        if (type == typeof(byte[]))
            return static (env, state, index) => lua_type(state, index) is TypeString or TypeNil || Holds(env, state, index, typeof(byte[]));
        if (type == typeof(LuaTable))
            return LuaTypes(TypeTable, TypeNil);
        if (type == typeof(LuaFunction))
            return LuaTypes(TypeFunction, TypeNil);
        if (type == typeof(Type))
            return static (env, state, index) => lua_type(state, index) == TypeNil || env.TypeOfClassTable(state, index) != null || Holds(env, state, index, typeof(Type));
        if (Nullable.GetUnderlyingType(type) is { } underlying)
            return OrNil(For(underlying));
        if (typeof(Delegate).IsAssignableFrom(type))
            return OrNil((env, state, index) => lua_type(state, index) == TypeFunction || Holds(env, state, index, type));
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() is var definition &&
                             (definition == typeof(List<>) || definition == typeof(Dictionary<,>))))
            return OrNil((env, state, index) => lua_type(state, index) == TypeTable || Holds(env, state, index, type));
        // No nil is accepted here or for other structs, which have no null.
        if (InlineValueType.For(type) is { } inline)
            return (_, state, index) => ValueUserdata.Find(state, index, inline) != null;
        if (type.IsValueType)
            return (env, state, index) => Holds(env, state, index, type);
        return OrNil((env, state, index) => Holds(env, state, index, type));
    }

    /// <summary>Overloads are tried from the most specific parameter types to the most general.</summary>
    public static int Rank(Type type)
    {
        if (type.IsByRef)
            type = type.GetElementType()!;
        // With one argument each, f(object), f(float) and f(int) are tried as int (0), float (1),
        // object (3), because object accepts everything.
        if (Conversions.IsInteger(type) || type.IsEnum)
            return 0;
        if (Conversions.IsFloat(type))
            return 1;
        return type == typeof(object) ? 3 : 2;
    }

    private static bool Holds(LuaRuntime env, IntPtr state, int index, Type type) =>
        env.TryGetObject(state, index, out var value) && type.IsInstanceOfType(value);

    private static Matcher LuaTypes(int first, int second) => (_, state, index) => lua_type(state, index) is var t && (t == first || t == second);

    /// <summary>
    /// lua_type gives -1 for a slot past the top and 0 for nil, so one comparison accepts both.
    /// </summary>
    private static Matcher OrNil(Matcher inner) => (env, state, index) => lua_type(state, index) <= TypeNil || inner(env, state, index);
}
