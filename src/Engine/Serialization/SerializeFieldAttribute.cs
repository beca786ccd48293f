namespace Tarn.Engine;

/// <summary>Makes a non-public field part of a component's or a nested value's serialised state.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class SerializeFieldAttribute : Attribute
{
}
