namespace Tarn.Scripting;

/// <summary>
/// Marks a type or a member as reachable from Lua. On a type it makes the type reachable through <c>CS</c> with only
/// its marked members, or with every public member when <see cref="AllMembers"/> is set. A marked member makes its
/// type reachable too. Types of an assembly marked visible whole (see <see cref="ScriptVisibility"/>) need no mark.
/// </summary>
[AttributeUsage(
    AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface |
    AttributeTargets.Method | AttributeTargets.Constructor | AttributeTargets.Property | AttributeTargets.Field |
    AttributeTargets.Event,
    Inherited = false)]
public sealed class ScriptVisibleAttribute : Attribute
{
    /// <summary>On a type: every public member of the type is visible, not only the marked ones.</summary>
    public bool AllMembers { get; init; }
}
