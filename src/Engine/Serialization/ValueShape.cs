namespace Tarn.Engine;

/// <summary>How a field's value is written in a document, decided once per field type.</summary>
internal sealed record ValueShape(ValueKind kind, Type type, ValueShape? element = null)
{
    /// <summary>For <see cref="ValueKind.Nested"/>: the serialised fields of the nested type.</summary>
    public SerializedType? nested { get; init; }
}
