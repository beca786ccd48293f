/*
 * Turns a method name into an enumerator by searching the target's class and then its base classes
 * through reflection, and throws ArgumentException when nothing fits.
 */
using System.Collections;
using System.Reflection;

namespace Tarn.Engine;

/// <summary>Finds and calls routine methods by name, the way scenes and scripts start them.</summary>
internal static class RoutineMethods
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    public static IEnumerator Invoke(Behaviour target, string methodName, object? argument)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        var method = Find(target.GetType(), methodName, argument is not null)
            ?? throw new ArgumentException($"Coroutine '{methodName}' couldn't be started: {target.GetType().FullName} has no routine method of that name.", nameof(methodName));
        object?[] args = method.GetParameters().Length == 0 ? [] : [argument];
        // For an iterator method this only creates the enumerator; its body starts at the first
        // MoveNext.
        return (IEnumerator)method.Invoke(target, args)!;
    }

    private static MethodInfo? Find(Type type, string name, bool withArgument)
    {
        // Each level is searched separately from the most derived type up, so an override wins and
        // private methods of base classes are found too.
        for (var t = type; t is not null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType)) continue;
                int count = m.GetParameters().Length;
                // Without an argument, a method with a single optional parameter also fits, and
                // Invoke then passes null for it.
                if (count == (withArgument ? 1 : 0) || (!withArgument && count == 1 && m.GetParameters()[0].IsOptional)) return m;
            }
        }
        return null;
    }
}
