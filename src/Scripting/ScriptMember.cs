namespace Tarn.Scripting;

/// <summary>One member that the binding exposes, as a script sees it.</summary>
public sealed record ScriptMember(string TypeName, string Name, ScriptMemberKind Kind, bool IsStatic, bool CanRead, bool CanWrite)
{
    public override string ToString()
    {
        var scope = IsStatic ? "static " : "";
        var access = Kind is ScriptMemberKind.Property or ScriptMemberKind.Field
            ? CanWrite ? CanRead ? " (read and write)" : " (write)" : " (read)"
            : "";
        return $"{TypeName}.{Name}: {scope}{Kind.ToString().ToLowerInvariant()}{access}";
    }
}
