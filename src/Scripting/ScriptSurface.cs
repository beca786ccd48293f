using System.Reflection;

namespace Tarn.Scripting;

/// <summary>The whole surface the binding exposes to scripts, for review and for tests that compare it with a list.</summary>
public static class ScriptSurface
{
    /// <summary>Every visible type of the loaded assemblies, nested visible types included, by full name.</summary>
    public static IReadOnlyList<Type> Types() =>
        TypeCatalog.All.SelectMany(WithNested).OrderBy(type => type.FullName, StringComparer.Ordinal).ToArray();

    /// <summary>The members of one type that scripts can reach, by name.</summary>
    public static IReadOnlyList<ScriptMember> Members(Type type)
    {
        var members = VisibleMembers.Of(type);
        var typeName = ScriptName(type);
        var list = new List<ScriptMember>();
        if (members.Constructors.Length > 0 || members.HasDefaultValue)
            list.Add(new ScriptMember(typeName, ".ctor", ScriptMemberKind.Constructor, true, false, false));
        list.AddRange(members.StaticMembers.Values.Select(group => Describe(typeName, group[0], true)));
        list.AddRange(members.InstanceMembers.Values.Select(group => Describe(typeName, group[0], false)));
        list.AddRange(members.NestedTypes.Keys.Select(name =>
            new ScriptMember(typeName, name, ScriptMemberKind.NestedType, true, true, false)));
        return list.OrderBy(member => member.Name, StringComparer.Ordinal).ToArray();
    }

    /// <summary>One line per type and one per member, sorted: the text a reviewer reads.</summary>
    public static IEnumerable<string> Describe() =>
        Types().SelectMany(type => Members(type).Select(member => member.ToString()).Prepend(ScriptName(type)));

    /// <summary>The name scripts use after <c>CS.</c>: the full name with nested types joined by dots.</summary>
    public static string ScriptName(Type type) => (type.FullName ?? type.Name).Replace('+', '.');

    private static IEnumerable<Type> WithNested(Type type) =>
        VisibleMembers.Of(type).NestedTypes.Values.SelectMany(WithNested).Prepend(type);

    private static ScriptMember Describe(string typeName, MemberInfo member, bool isStatic) => member switch
    {
        PropertyInfo property => new ScriptMember(typeName, property.Name, ScriptMemberKind.Property, isStatic,
            property.GetMethod?.IsPublic == true, property.SetMethod?.IsPublic == true),
        FieldInfo field => new ScriptMember(typeName, field.Name, ScriptMemberKind.Field, isStatic, true,
            !field.IsInitOnly && !field.IsLiteral),
        EventInfo => new ScriptMember(typeName, member.Name, ScriptMemberKind.Event, isStatic, false, false),
        _ => new ScriptMember(typeName, member.Name, ScriptMemberKind.Method, isStatic, false, false),
    };
}
