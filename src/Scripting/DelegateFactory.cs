/*
 * Create compiles one factory for a delegate type, calls it with the Lua function to get a
 * delegate closed over that function, and records the pair for FunctionOf. The factories are
 * shared by all environments, because the compiled body takes its environment and state from the
 * function when the delegate runs. Conversions supplies the push of each argument, and LuaFunction
 * the call and the reading of the result.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Runtime.CompilerServices;

namespace Tarn.Scripting;

/// <summary>
/// Turns a Lua function into a delegate of any delegate type. The delegate body is compiled once per delegate type:
/// push the arguments, protected call, read the result. Each delegate remembers its function, so that passing it
/// back to Lua gives the same function.
/// </summary>
internal static class DelegateFactory
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> s_factories = new();
    /// <summary>
    /// The keys are weak and compared by reference. An entry does not keep its delegate alive, but
    /// the function stays alive as long as the delegate does. Combining two delegates gives a new
    /// object with no entry here.
    /// </summary>
    private static readonly ConditionalWeakTable<Delegate, LuaFunction> s_functions = new();

    public static Delegate Create(Type delegateType, LuaFunction function)
    {
        var created = s_factories.GetOrAdd(delegateType, Compile)(function);
        s_functions.AddOrUpdate(created, function);
        return created;
    }

    public static LuaFunction? FunctionOf(Delegate value) => s_functions.TryGetValue(value, out var function) ? function : null;

    private static Func<LuaFunction, Delegate> Compile(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new NotSupportedException($"{delegateType} has no Invoke");
        // This covers in parameters too. A throw leaves nothing in the factory cache, so the next
        // Create for the type fails the same way.
        if (invoke.GetParameters().Any(parameter => parameter.ParameterType.IsByRef))
            throw new NotSupportedException($"a Lua function cannot become {delegateType.Name}: ref and out parameters are not supported");
        var function = Expression.Parameter(typeof(LuaFunction), "function");
        var parameters = invoke.GetParameters().Select(parameter => Expression.Parameter(parameter.ParameterType, parameter.Name)).ToArray();
        var state = Expression.Variable(typeof(IntPtr), "L");
        var top = Expression.Variable(typeof(int), "top");
        var env = Expression.Property(function, nameof(LuaFunction.Environment));
        var returnsValue = invoke.ReturnType != typeof(void);

        var call = new List<Expression>();
        call.AddRange(parameters.Select(parameter => Conversions.Push(env, state, parameter)));
        call.Add(Expression.Call(function, nameof(LuaFunction.Invoke), null, state, top,
            Expression.Constant(parameters.Length), Expression.Constant(returnsValue ? 1 : 0)));
        // The result is read two slots above top, for example slot 6 when top is 4. As the last
        // expression of the block it becomes the delegate's return value.
        if (returnsValue)
            call.Add(Expression.Call(function, nameof(LuaFunction.ReadResult), [invoke.ReturnType], state, Expression.Add(top, Expression.Constant(2))));

        // State and top are assigned before the try because the finally block needs both. The
        // stack is cut back to top only after the result has been read, and also when a push, the
        // call or the read throws.
        var body = Expression.Block(invoke.ReturnType, [state, top],
            Expression.Assign(state, Expression.Property(function, nameof(LuaFunction.State))),
            Expression.Assign(top, Expression.Call(function, nameof(LuaFunction.BeginCall), null, state)),
            Expression.TryFinally(Expression.Block(invoke.ReturnType, call),
                Expression.Call(typeof(LuaNative).GetMethod(nameof(LuaNative.lua_settop))!, state, top)));
        // The inner lambda captures the outer parameter, so one compilation serves every function:
        // each factory call returns a delegate bound to the function passed in.
        var inner = Expression.Lambda(delegateType, body, parameters);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, function).Compile();
    }
}
