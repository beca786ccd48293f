namespace Tarn.Scripting;

/// <summary>What a script-visible member is.</summary>
public enum ScriptMemberKind
{
    Constructor,
    Method,
    Property,
    Field,
    Event,
    NestedType,
}
