using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Numerics;
using System.Reflection;

namespace Tarn.Scripting;

/// <summary>
/// The one rule for what scripts can reach. An assembly whose project declares
/// <c>&lt;AssemblyMetadata Include="ScriptVisible" Value="Whole" /&gt;</c> is visible whole: every public type and
/// member (the engine layer and the UI toolkit). Elsewhere only what carries <see cref="ScriptVisibleAttribute"/> is
/// visible, and a marked member makes its type reachable. A few base library types are visible whole as if their
/// assembly were marked: the vector types of System.Numerics, which game code passes by value everywhere, and the
/// HTTP request with its method and headers, which scripts build for the blocking web helpers of their utilities.
/// </summary>
public static class ScriptVisibility
{
    /// <summary>The assembly metadata key (and <see cref="WholeAssemblyValue"/> its value) that makes an assembly visible whole.</summary>
    public const string AssemblyMetadataKey = "ScriptVisible";

    public const string WholeAssemblyValue = "Whole";

    private static readonly Type[] s_libraryTypes =
    [
        typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion),
        typeof(HttpRequestMessage), typeof(HttpMethod), typeof(HttpHeaders), typeof(HttpRequestHeaders),
    ];

    private static readonly ConcurrentDictionary<Assembly, bool> s_wholeAssemblies = new();
    private static readonly ConcurrentDictionary<Type, bool> s_visibleTypes = new();

    /// <summary>Types visible whole that live outside every marked assembly.</summary>
    internal static IEnumerable<Type> LibraryTypes => s_libraryTypes;

    /// <summary>Whether the assembly's project marks it visible whole.</summary>
    public static bool IsWholeAssembly(Assembly assembly) => s_wholeAssemblies.GetOrAdd(assembly, ReadMark);

    public static bool IsVisible(Type type) => s_visibleTypes.GetOrAdd(type, ComputeVisible);

    /// <summary>Whether every public member of the type is visible.</summary>
    public static bool IsWhole(Type type) =>
        IsPubliclyReachable(type) && (IsWholeAssembly(type.Assembly) || s_libraryTypes.Contains(type) ||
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

    private static bool ReadMark(Assembly assembly) =>
        assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Any(metadata =>
            metadata.Key == AssemblyMetadataKey && metadata.Value == WholeAssemblyValue);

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
