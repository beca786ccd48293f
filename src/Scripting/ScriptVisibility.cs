using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Tarn.Scripting;

/// <summary>
/// Decides what scripts can reach: the public types of the engine namespace and the types exposed whole here as a
/// whole, and elsewhere only what carries <see cref="ScriptVisibleAttribute"/>.
/// </summary>
public static class ScriptVisibility
{
    private const string EngineNamespace = "Tarn.Engine";

    private static readonly ConcurrentDictionary<Type, bool> s_wholeTypes = new(
        new[] { typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion) }
            .Select(type => new KeyValuePair<Type, bool>(type, true)));

    private static readonly ConcurrentDictionary<Type, bool> s_visibleTypes = new();

    /// <summary>Makes every public member of a type outside the engine visible, such as a library's value types.</summary>
    public static void ExposeWholeType(Type type)
    {
        s_wholeTypes[type] = true;
        s_visibleTypes.Clear();
        VisibleMembers.Forget();
        TypeCatalog.Forget();
    }

    /// <summary>The types exposed whole by <see cref="ExposeWholeType"/>, the built-in vector types included.</summary>
    public static IEnumerable<Type> ExtraWholeTypes => s_wholeTypes.Keys;

    public static bool IsVisible(Type type) => s_visibleTypes.GetOrAdd(type, ComputeVisible);

    /// <summary>Whether every public member of the type is visible.</summary>
    public static bool IsWhole(Type type) =>
        IsPubliclyReachable(type) && (IsEngineType(type) || s_wholeTypes.ContainsKey(type) ||
                                      type.GetCustomAttribute<ScriptVisibleAttribute>()?.AllMembers == true ||
                                      (type.DeclaringType is { } outer && IsWhole(outer)));

    public static bool IsVisible(MemberInfo member)
    {
        if (member.DeclaringType is not { } declaring || !IsPubliclyReachable(declaring))
            return false;
        // The names of a visible enum are part of it.
        if (declaring.IsEnum && member is FieldInfo && IsVisible(declaring))
            return true;
        return member.IsDefined(typeof(ScriptVisibleAttribute), inherit: false) || IsWhole(declaring);
    }

    private static bool ComputeVisible(Type type)
    {
        if (!IsPubliclyReachable(type) || type.IsGenericTypeDefinition)
            return false;
        if (IsWhole(type) || type.IsDefined(typeof(ScriptVisibleAttribute), inherit: false))
            return true;
        const BindingFlags declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        return type.GetMembers(declared).Any(member => member.IsDefined(typeof(ScriptVisibleAttribute), inherit: false));
    }

    private static bool IsEngineType(Type type) => type.Namespace == EngineNamespace;

    private static bool IsPubliclyReachable(Type type)
    {
        for (var current = type; current != null; current = current.DeclaringType)
        {
            if (!(current.IsPublic || current.IsNestedPublic))
                return false;
        }
        return true;
    }
}
