/*
 * Turns a component type into a new instance; the delegate compiled for a type is cached and
 * reused by later calls.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;

namespace Tarn.Engine;

/// <summary>Creates components through a compiled constructor call, built once per type.</summary>
internal static class ComponentFactory
{
    private static readonly ConcurrentDictionary<Type, Func<Component>> s_factories = new();

    public static Component Create(Type type) => s_factories.GetOrAdd(type, Compile)();

    private static Func<Component> Compile(Type type)
    {
        // Finds public constructors only; a type without one throws here and nothing is cached.
        var ctor = type.GetConstructor(Type.EmptyTypes)
            ?? throw new ArgumentException($"{type.FullName} has no constructor without arguments.", nameof(type));
        return Expression.Lambda<Func<Component>>(Expression.New(ctor)).Compile();
    }
}
