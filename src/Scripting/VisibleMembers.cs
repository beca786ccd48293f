/*
 * Sorts the members of a type that scripts may use into constructors, instance members, static
 * members and nested types, the middle two keyed by name. Callers enter through Of, which returns
 * the cached entry or runs the private constructor on a miss. The constructor calls Collect once
 * for each set of binding flags; Collect filters with the IsBindable overloads and lets
 * PreferOneKind settle names that several members share. Entries stay in the static cache, and
 * nothing here removes them.
 */
using System.Reflection;

namespace Tarn.Scripting;

/// <summary>The script-visible members of one type, found by reflection once and shared by every VM.</summary>
internal sealed class VisibleMembers
{
    private const BindingFlags Instance = BindingFlags.Public | BindingFlags.Instance;
    /// <summary>
    /// FlattenHierarchy adds the public statics of base classes, which reflection otherwise leaves
    /// out for a derived type.
    /// </summary>
    private const BindingFlags Static = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    private static readonly Dictionary<Type, VisibleMembers> s_cache = new();

    private VisibleMembers(Type type)
    {
        Type = type;
        // Reflection lists no implicit parameterless constructor for a struct, so this array can
        // be empty while HasDefaultValue is true.
        Constructors = type.IsAbstract ? [] : type.GetConstructors().Where(IsBindable).ToArray();
        InstanceMembers = Collect(type, Instance);
        StaticMembers = Collect(type, Static);
        NestedTypes = type.GetNestedTypes(BindingFlags.Public).Where(ScriptVisibility.IsVisible)
            .ToDictionary(nested => nested.Name, StringComparer.Ordinal);
    }

    public Type Type { get; }
    public ConstructorInfo[] Constructors { get; }
    public Dictionary<string, MemberInfo[]> InstanceMembers { get; }
    public Dictionary<string, MemberInfo[]> StaticMembers { get; }
    public Dictionary<string, Type> NestedTypes { get; }

    /// <summary>A value type can always be made with no arguments.</summary>
    public bool HasDefaultValue => Type.IsValueType && ScriptVisibility.IsWhole(Type);

    public static VisibleMembers Of(Type type)
    {
        // The lock spans both lookup and construction, so concurrent callers get the same
        // instance; if construction throws, nothing is stored.
        lock (s_cache)
        {
            if (!s_cache.TryGetValue(type, out var members))
                s_cache[type] = members = new VisibleMembers(type);
            return members;
        }
    }

    private static Dictionary<string, MemberInfo[]> Collect(Type type, BindingFlags flags)
    {
        IEnumerable<MemberInfo> members = type.GetMethods(flags).Where(IsBindable);
        members = members.Concat(type.GetProperties(flags).Where(IsBindable));
        members = members.Concat(type.GetFields(flags).Where(field => ScriptVisibility.IsVisible(field) && !field.FieldType.IsByRefLike));
        members = members.Concat(type.GetEvents(flags).Where(ScriptVisibility.IsVisible));
        // Flattening also brings in the static methods of System.Enum, such as Parse; keeping only
        // fields leaves the enum's constants.
        if (type.IsEnum && flags.HasFlag(BindingFlags.Static))
            members = members.Where(member => member is FieldInfo);
        // Grouping keeps the order of concatenation, so within a name a property comes before a
        // field, and a field before an event.
        return members.GroupBy(member => member.Name, StringComparer.Ordinal)
            .ToDictionary(group => group.Key, PreferOneKind, StringComparer.Ordinal);
    }

    // A property or field that hides a method of the same name wins, since a script reads it with the same syntax.
    private static MemberInfo[] PreferOneKind(IEnumerable<MemberInfo> group)
    {
        var members = group.ToArray();
        // The result is either one non-method member or methods only, which the cast in
        // MethodSignature relies on.
        var dataMember = members.FirstOrDefault(member => member is not MethodInfo);
        return dataMember != null ? [dataMember] : members.DistinctBy(MethodSignature).ToArray();
    }

    // Overrides and hiding both show up once per declaring type; the most derived one is listed first.
    private static string MethodSignature(MemberInfo member) =>
        string.Join(",", ((MethodInfo)member).GetParameters().Select(parameter => parameter.ParameterType.FullName));

    /// <summary>
    /// Property and event accessors and operators have special names and drop out here;
    /// constructors have them too, hence the exemption.
    /// </summary>
    private static bool IsBindable(MethodBase method) =>
        (!method.IsSpecialName || method is ConstructorInfo) && !method.IsGenericMethodDefinition && !method.ContainsGenericParameters &&
        ScriptVisibility.IsVisible(method) &&
        method.GetParameters().All(parameter => IsBindableType(parameter.ParameterType)) &&
        (method is not MethodInfo info || info.ReturnType == typeof(void) || IsBindableType(info.ReturnType));

    private static bool IsBindable(PropertyInfo property) =>
        property.GetIndexParameters().Length == 0 && ScriptVisibility.IsVisible(property) &&
        IsBindableType(property.PropertyType);

    private static bool IsBindableType(Type type)
    {
        // A by-reference type hides what it points to: "ref Span<int>" is not itself IsByRefLike,
        // but its element is, so it is refused, while "ref int" passes as int.
        var element = type.IsByRef ? type.GetElementType()! : type;
        return !element.IsPointer && !element.IsByRefLike && !element.ContainsGenericParameters;
    }
}
