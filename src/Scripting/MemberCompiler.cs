/*
 * Turns reflected methods, constructors, fields and properties into MemberInvoker delegates that
 * work directly on a Lua stack. The entry points look in static caches and compile on a miss,
 * building one expression tree from the conversions in Conversions, the receiver reads in
 * StackReader and the member access itself. Stack slots are fixed while compiling; only the VM and
 * the Lua state are passed per call. A struct receiver that InlineValueType supports is copied
 * into a local, used there and, where it may have changed, written back to its userdata.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tarn.Scripting;

/// <summary>
/// Compiles each member's wrapper once into IL through expression trees: the stack reads, the direct call and the
/// result pushes, with no reflection per call. Wrappers are shared by every VM since the VM is an argument.
/// </summary>
internal static class MemberCompiler
{
    /// <summary>
    /// The first argument's slot is part of the key because slot numbers are compiled in as
    /// constants: one method read from slot 1 and from slot 2 needs two wrappers. Threads that race
    /// on a key may both compile it, but GetOrAdd hands them the same stored result.
    /// </summary>
    private static readonly ConcurrentDictionary<(MemberInfo, int), CompiledCall> s_calls = new();
    private static readonly ConcurrentDictionary<MemberInfo, MemberInvoker> s_getters = new();
    private static readonly ConcurrentDictionary<MemberInfo, MemberInvoker> s_setters = new();

    /// <summary>
    /// Expression trees bind parameters by object identity, not by name, so each fragment and each
    /// lambda here must use these same two instances.
    /// </summary>
    private static readonly ParameterExpression s_env = Expression.Parameter(typeof(LuaRuntime), "env");
    private static readonly ParameterExpression s_state = Expression.Parameter(typeof(IntPtr), "L");

    public static CompiledCall Call(MethodBase method, int firstArgument) =>
        s_calls.GetOrAdd((method, firstArgument), key => CompileCall(key.Item1 as MethodBase ?? throw new ArgumentException(null, nameof(method)), key.Item2));

    /// <summary>The parameterless construction of a struct, which has no constructor to reflect on.</summary>
    public static CompiledCall DefaultValue(Type type) =>
        s_calls.GetOrAdd((type, 0), _ =>
        {
            // A Type is itself a MemberInfo, so these entries share s_calls; Call only adds
            // MethodBase keys and cannot collide with them.
            var push = Conversions.Push(s_env, s_state, Expression.Default(type));
            var body = Expression.Block(push, Expression.Constant(1));
            var invoke = Expression.Lambda<MemberInvoker>(body, s_env, s_state).Compile();
            return new CompiledCall(invoke, [], 0, 1);
        });

    public static MemberInvoker Getter(MemberInfo member) => s_getters.GetOrAdd(member, CompileGetter);

    public static MemberInvoker Setter(MemberInfo member) => s_setters.GetOrAdd(member, CompileSetter);

    /// <summary>
    /// For bool Find(string key, out int value) with firstArgument 2, key is read from slot 2,
    /// value takes no slot, and the wrapper pushes the bool, then value, and returns 2. The minimum
    /// argument count is 1.
    /// </summary>
    private static CompiledCall CompileCall(MethodBase method, int firstArgument)
    {
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        var arguments = new List<Expression>();
        var byRefLocals = new List<ParameterExpression>();
        var scriptParameters = new List<Type>();
        var minArguments = 0;
        var takesParams = false;
        var index = firstArgument;
        foreach (var parameter in method.GetParameters())
        {
            var type = parameter.ParameterType;
            if (type.IsByRef)
            {
                // The call gets this local by reference, so what the method stores is there to
                // push afterwards. An out parameter consumes no slot; any other by-ref parameter
                // is both read from the stack and returned as a result.
                var local = Expression.Variable(type.GetElementType()!, parameter.Name);
                locals.Add(local);
                byRefLocals.Add(local);
                arguments.Add(local);
                if (parameter.IsOut)
                    continue;
                body.Add(Expression.Assign(local, Conversions.Read(local.Type, s_env, s_state, Expression.Constant(index++))));
                scriptParameters.Add(local.Type);
                minArguments = scriptParameters.Count;
                continue;
            }
            var slot = Expression.Constant(index++);
            scriptParameters.Add(type);
            if (IsParamsArray(parameter))
            {
                // The trailing arguments may be none, so they add nothing to the arguments a call needs.
                arguments.Add(Conversions.ReadParams(type, s_env, s_state, slot));
                takesParams = true;
                continue;
            }
            if (parameter.HasDefaultValue)
            {
                // Only the chosen branch runs, so an absent argument is never converted. An
                // explicit nil also selects the default: passing nil for int a = 5 calls the
                // method with 5.
                arguments.Add(Expression.Condition(
                    Expression.Call(typeof(LuaNative).GetMethod(nameof(LuaNative.IsNoneOrNil))!, s_state, slot),
                    DefaultOf(parameter), Conversions.Read(type, s_env, s_state, slot)));
                continue;
            }
            arguments.Add(Conversions.Read(type, s_env, s_state, slot));
            // Counts script parameters up to the last required one: (int a, int b = 5) gives 1,
            // because the optional branch leaves the count alone.
            minArguments = scriptParameters.Count;
        }

        // Null for constructors, static methods, classes and boxed structs; instance methods among
        // these get their receiver from Receiver instead.
        var self = method is MethodInfo { IsStatic: false } ? InlineSelf(method.DeclaringType!) : null;
        Expression call = method switch
        {
            ConstructorInfo constructor => Expression.New(constructor, arguments),
            MethodInfo info when info.IsStatic => Expression.Call(info, arguments),
            MethodInfo info => Expression.Call(self ?? Receiver(info.DeclaringType!), info, arguments),
            _ => throw new NotSupportedException(method.ToString()),
        };
        if (self != null)
        {
            locals.Add(self);
            // Goes in front of the by-ref reads already in the body, so the receiver is read
            // before any argument.
            body.Insert(0, Expression.Assign(self, ReadInlineSelf(self.Type)));
        }
        // Runs only after the call returns, so a method that throws leaves the script's copy as it
        // was.
        var writeBack = self != null && !IsReadOnly(method) ? WriteInlineSelf(self) : null;
        var results = 0;
        if (call.Type != typeof(void))
        {
            // The local lets the write-back run between the call and the push. A constructor takes
            // this path too, since its expression has the type it constructs.
            var result = Expression.Variable(call.Type, "result");
            locals.Add(result);
            body.Add(Expression.Assign(result, call));
            AddIfPresent(body, writeBack);
            body.Add(Conversions.Push(s_env, s_state, result));
            results++;
        }
        else
        {
            body.Add(call);
            AddIfPresent(body, writeBack);
        }
        foreach (var local in byRefLocals)
        {
            body.Add(Conversions.Push(s_env, s_state, local));
            results++;
        }
        // The last expression is the block's value, so this count is what the invoker returns: the
        // return value, if any, plus one per by-ref parameter, pushed in parameter order.
        body.Add(Expression.Constant(results));
        var invoke = Expression.Lambda<MemberInvoker>(Expression.Block(locals, body), s_env, s_state).Compile();
        return new CompiledCall(invoke, scriptParameters.ToArray(), minArguments, results, takesParams);
    }

    /// <summary>
    /// A plain array parameter without the params attribute is not matched and takes one slot like
    /// any other argument.
    /// </summary>
    private static bool IsParamsArray(ParameterInfo parameter) =>
        parameter.ParameterType is { IsArray: true } type && type.GetArrayRank() == 1 && parameter.IsDefined(typeof(ParamArrayAttribute));

    private static MemberInvoker CompileGetter(MemberInfo member)
    {
        var access = Access(member);
        var body = Expression.Block(Conversions.Push(s_env, s_state, access), Expression.Constant(1));
        return Expression.Lambda<MemberInvoker>(body, s_env, s_state).Compile();
    }

    /// <summary>
    /// The new value is expected in slot 2, for static members as well, and no results are pushed.
    /// </summary>
    private static MemberInvoker CompileSetter(MemberInfo member)
    {
        var self = IsStatic(member) ? null : InlineSelf(member.DeclaringType!);
        var access = Access(member, self);
        var value = Conversions.Read(access.Type, s_env, s_state, Expression.Constant(2));
        if (self == null)
            return Expression.Lambda<MemberInvoker>(Expression.Block(Expression.Assign(access, value), Expression.Constant(0)), s_env, s_state).Compile();
        // The write-back comes last: if reading the value or assigning it throws, the userdata
        // keeps its old contents.
        var body = Expression.Block([self], Expression.Assign(self, ReadInlineSelf(self.Type)), Expression.Assign(access, value),
            WriteInlineSelf(self), Expression.Constant(0));
        return Expression.Lambda<MemberInvoker>(body, s_env, s_state).Compile();
    }

    /// <summary>
    /// Static members need a null instance, which the expression factories require. Only the setter
    /// passes self, so that its assignment lands in the local it writes back.
    /// </summary>
    private static MemberExpression Access(MemberInfo member, Expression? self = null) => member switch
    {
        FieldInfo field => Expression.Field(field.IsStatic ? null : self ?? Receiver(field.DeclaringType!), field),
        PropertyInfo property => Expression.Property(IsStatic(property) ? null : self ?? Receiver(property.DeclaringType!), property),
        _ => throw new NotSupportedException(member.ToString()),
    };

    private static bool IsStatic(MemberInfo member) => member switch
    {
        FieldInfo field => field.IsStatic,
        PropertyInfo property => IsStatic(property),
        _ => false,
    };

    /// <summary>
    /// PropertyInfo has no static flag of its own, so an accessor tells; a write-only property has
    /// just the setter to ask.
    /// </summary>
    private static bool IsStatic(PropertyInfo property) => (property.GetMethod ?? property.SetMethod)!.IsStatic;

    // A struct receiver held in its userdata is read as a copy; one boxed in the object table is unboxed in place, so
    // that field writes change the script's copy either way (the inline copy is written back, see InlineSelf).
    private static Expression Receiver(Type type)
    {
        if (!type.IsValueType)
            return Expression.Call(typeof(StackReader).GetMethod(nameof(StackReader.ReadSelf))!.MakeGenericMethod(type), s_env, s_state);
        if (InlineValueType.For(type) != null)
            return ReadInlineSelf(type);
        var box = Expression.Call(typeof(StackReader).GetMethod(nameof(StackReader.ReadSelfBox))!.MakeGenericMethod(type), s_env, s_state);
        // Unbox yields a reference into the box, so an assignment through it changes the boxed
        // struct; a Convert would produce a copy.
        return Expression.Unbox(box, type);
    }

    // The local that holds the copy of an inline struct receiver while a call or a write may change it, or null.
    private static ParameterExpression? InlineSelf(Type type) =>
        InlineValueType.For(type) != null ? Expression.Variable(type, "self") : null;

    private static MethodCallExpression ReadInlineSelf(Type type) =>
        Expression.Call(typeof(StackReader).GetMethod(nameof(StackReader.ReadSelfValue))!.MakeGenericMethod(type), s_env, s_state);

    private static MethodCallExpression WriteInlineSelf(ParameterExpression self) =>
        Expression.Call(typeof(StackReader).GetMethod(nameof(StackReader.WriteSelfValue))!.MakeGenericMethod(self.Type), s_state, self);

    /// <summary>
    /// Either mark, on the method or on the whole struct, means the call cannot change the
    /// receiver's fields, so the write-back can be skipped.
    /// </summary>
    private static bool IsReadOnly(MethodBase method) =>
        method.IsDefined(typeof(IsReadOnlyAttribute)) || method.DeclaringType!.IsDefined(typeof(IsReadOnlyAttribute));

    private static void AddIfPresent(List<Expression> body, Expression? expression)
    {
        if (expression != null)
            body.Add(expression);
    }

    private static Expression DefaultOf(ParameterInfo parameter)
    {
        var type = parameter.ParameterType;
        var value = parameter.DefaultValue;
        // Reflection reports null for a struct parameter declared = default as well as for a null
        // reference, and Default(type) covers both.
        if (value == null || value == DBNull.Value || value == Missing.Value)
            return Expression.Default(type);
        // A default may arrive as the enum's underlying number, which Constant would reject for an
        // enum type. Nullable is stripped first because ToObject needs the enum type itself.
        var underlying = Nullable.GetUnderlyingType(type) ?? type;
        if (underlying.IsEnum)
            value = Enum.ToObject(underlying, value);
        // Typed as the parameter, not as the value: for int? b = 5 the constant must be int?, or
        // Condition would refuse branches of different types.
        return Expression.Constant(value, type);
    }
}
