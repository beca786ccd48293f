/*
 * Builds the expression nodes that move values between the Lua stack and native types. Read picks
 * a StackReader method from the wanted type, and Push picks a StackWriter method from the static
 * type of an expression. The nodes are compiled by the caller, as CollectionAccess does for its
 * element readers, so the type tests run while a tree is built and not on each call. In both
 * methods the first matching test wins, so special cases must stay above the general ones that
 * would also accept them.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Tarn.Scripting;

/// <summary>
/// Chooses, once per native type, the reader and writer calls that the compiled member wrappers inline: numbers,
/// booleans and strings become direct stack calls, everything else a typed helper of StackReader or StackWriter.
/// </summary>
internal static class Conversions
{
    /// <summary>
    /// Bounds handed to ReadInteger for the types that have no reader of their own; int and long
    /// do, so they are absent. A char travels as its code, 'A' as 65. Lua integers are signed
    /// 64-bit, so ulong has the bounds of long and its upper half travels as negative numbers:
    /// ulong.MaxValue is -1 in Lua.
    /// </summary>
    private static readonly Dictionary<Type, (long Min, long Max)> s_integerRanges = new()
    {
        [typeof(sbyte)] = (sbyte.MinValue, sbyte.MaxValue),
        [typeof(byte)] = (byte.MinValue, byte.MaxValue),
        [typeof(short)] = (short.MinValue, short.MaxValue),
        [typeof(ushort)] = (ushort.MinValue, ushort.MaxValue),
        [typeof(char)] = (char.MinValue, char.MaxValue),
        [typeof(uint)] = (uint.MinValue, uint.MaxValue),
        [typeof(ulong)] = (long.MinValue, long.MaxValue),
    };

    /// <summary>
    /// ArgumentMatcher uses this too, so a type added to the table is also matched and ranked as an
    /// integer. Enums are not included and need their own test.
    /// </summary>
    public static bool IsInteger(Type type) =>
        type == typeof(int) || type == typeof(long) || s_integerRanges.ContainsKey(type);

    public static bool IsFloat(Type type) => type == typeof(float) || type == typeof(double);

    /// <summary>An expression that reads the slot <paramref name="index"/> as <paramref name="type"/>.</summary>
    public static Expression Read(Type type, Expression env, Expression state, Expression index)
    {
        if (type == typeof(int))
            return Call(nameof(StackReader.ReadInt32), state, index);
        if (type == typeof(long))
            return Call(nameof(StackReader.ReadInt64), state, index);
        if (s_integerRanges.TryGetValue(type, out var range))
        {
            var read = Call(nameof(StackReader.ReadInteger), state, index, Expression.Constant(range.Min),
                Expression.Constant(range.Max), Expression.Constant(type.Name));
            // The conversion is unchecked and would turn 300 into the byte 44, so the range has to
            // be enforced by ReadInteger before it.
            return Expression.Convert(read, type);
        }
        if (type == typeof(double))
            return Call(nameof(StackReader.ReadNumber), state, index);
        // Narrowing rounds to the nearest float, and a double too large for one becomes infinity.
        if (type == typeof(float))
            return Expression.Convert(Call(nameof(StackReader.ReadNumber), state, index), type);
        if (type == typeof(bool))
            return Call(nameof(StackReader.ReadBoolean), state, index);
        if (type == typeof(string))
            return Call(nameof(StackReader.ReadString), env, state, index);
        if (type == typeof(byte[]))
            return Call(nameof(StackReader.ReadBytes), env, state, index);
        if (type == typeof(object))
            return Call(nameof(StackReader.ReadAny), env, state, index);
        if (type == typeof(LuaTable))
            return Call(nameof(StackReader.ReadTable), env, state, index);
        if (type == typeof(LuaFunction))
            return Call(nameof(StackReader.ReadFunction), env, state, index);
        if (type == typeof(Type))
            return Call(nameof(StackReader.ReadType), env, state, index);
        // Enums and nullables are value types as well, so both tests must come before the one for
        // structs.
        if (type.IsEnum)
            return CallGeneric(nameof(StackReader.ReadEnum), type, state, index);
        if (Nullable.GetUnderlyingType(type) is { } underlying)
            return CallGeneric(nameof(StackReader.ReadNullable), underlying, env, state, index);
        // The two abstract base classes have no signature to build a delegate for, so they are
        // read as plain objects.
        if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate))
            return CallGeneric(nameof(StackReader.ReadDelegate), type, env, state, index);
        // An int[,] fails the rank test and is read as an object. A byte[] never gets here, as
        // ReadBytes took it above.
        if (type.IsArray && type.GetArrayRank() == 1)
            return CallGeneric(nameof(StackReader.ReadArray), type.GetElementType()!, env, state, index);
        if (IsGeneric(type, typeof(List<>)))
            return CallGeneric(nameof(StackReader.ReadList), type.GetGenericArguments()[0], env, state, index);
        // Only the value type is passed on, since the key is known to be string. A Dictionary<int,
        // string> falls through to ReadObject.
        if (IsGeneric(type, typeof(Dictionary<,>)) && type.GetGenericArguments()[0] == typeof(string))
            return CallGeneric(nameof(StackReader.ReadMap), type.GetGenericArguments()[1], env, state, index);
        if (type.IsValueType)
            return CallGeneric(nameof(StackReader.ReadStruct), type, env, state, index);
        return CallGeneric(nameof(StackReader.ReadObject), type, env, state, index);
    }

    /// <summary>
    /// An expression that reads a <c>params</c> array of <paramref name="arrayType"/> from the slot
    /// <paramref name="index"/> on: one table or native array there, else every argument from there as an element.
    /// </summary>
    public static Expression ReadParams(Type arrayType, Expression env, Expression state, Expression index) =>
        CallGeneric(nameof(StackReader.ReadParams), arrayType.GetElementType()!, env, state, index);

    /// <summary>An expression that pushes <paramref name="value"/> (of its static type) onto the stack.</summary>
    public static Expression Push(Expression env, Expression state, Expression value)
    {
        // The static type decides, not the value: an int held in an expression of type object goes
        // to PushAny.
        var type = value.Type;
        if (IsInteger(type))
        {
            // Widening keeps smaller integers as they are; a ulong above long.MaxValue wraps to a
            // negative number, which Read converts back.
            var asLong = Expression.Convert(value, typeof(long));
            return Write(nameof(StackWriter.PushInteger), state, type == typeof(long) ? value : asLong);
        }
        if (IsFloat(type))
            return Write(nameof(StackWriter.PushNumber), state, type == typeof(double) ? value : Expression.Convert(value, typeof(double)));
        if (type == typeof(bool))
            return Write(nameof(StackWriter.PushBoolean), state, value);
        if (type == typeof(string))
            return Write(nameof(StackWriter.PushString), state, value);
        if (type == typeof(byte[]))
            return Write(nameof(StackWriter.PushBytes), state, value);
        if (type.IsEnum)
            return WriteGeneric(nameof(StackWriter.PushEnum), type, state, value);
        if (Nullable.GetUnderlyingType(type) is { } underlying)
            return WriteGeneric(nameof(StackWriter.PushNullable), underlying, env, state, value);
        if (typeof(LuaReference).IsAssignableFrom(type))
            return Write(nameof(StackWriter.PushReference), state, Expression.Convert(value, typeof(LuaReference)));
        if (typeof(Delegate).IsAssignableFrom(type))
            return Write(nameof(StackWriter.PushDelegate), env, state, Expression.Convert(value, typeof(Delegate)));
        // Enums and nullables must be taken before this, being value types too.
        if (type.IsValueType)
            return WriteGeneric(nameof(StackWriter.PushStruct), type, env, state, value);
        // These static types can all hold boxed values, so they do not tell how the value is to be
        // pushed. ValueType and Enum are themselves classes, which is why the struct and enum
        // tests above miss them.
        if (type == typeof(object) || type.IsInterface || type == typeof(ValueType) || type == typeof(Enum))
            return Write(nameof(StackWriter.PushAny), env, state, Expression.Convert(value, typeof(object)));
        return Write(nameof(StackWriter.PushObject), env, state, Expression.Convert(value, typeof(object)));
    }

    /// <summary>
    /// Only the exact generic type matches; a class derived from List&lt;T&gt; does not, and is
    /// read as an object.
    /// </summary>
    private static bool IsGeneric(Type type, Type definition) => type.IsGenericType && type.GetGenericTypeDefinition() == definition;

    /// <summary>
    /// The lookup is by name alone, so a method used here must be public and static and have no
    /// overload: a second one makes GetMethod throw when the tree is built.
    /// </summary>
    private static MethodCallExpression Call(string name, params Expression[] arguments) =>
        Expression.Call(typeof(StackReader).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!, arguments);

    /// <summary>
    /// The type argument is often a part of the native type: int? calls ReadNullable&lt;int&gt;,
    /// and List&lt;string&gt; calls ReadList&lt;string&gt;.
    /// </summary>
    private static MethodCallExpression CallGeneric(string name, Type typeArgument, params Expression[] arguments) =>
        Expression.Call(typeof(StackReader).GetMethod(name)!.MakeGenericMethod(typeArgument), arguments);

    private static MethodCallExpression Write(string name, params Expression[] arguments) =>
        Expression.Call(typeof(StackWriter).GetMethod(name)!, arguments);

    /// <summary>
    /// Expression.Call checks the arguments against the closed signature, so a changed parameter
    /// list in StackWriter fails while the tree is built, not at compile time.
    /// </summary>
    private static MethodCallExpression WriteGeneric(string name, Type typeArgument, params Expression[] arguments) =>
        Expression.Call(typeof(StackWriter).GetMethod(name)!.MakeGenericMethod(typeArgument), arguments);
}
