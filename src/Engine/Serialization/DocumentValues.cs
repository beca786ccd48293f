// Field values of a document that are not plain immutable values (numbers, strings, enums, vectors, colours).
// Mutable values are rebuilt for every instance so that no two instances share an array or a nested object.

namespace Tarn.Engine;

/// <summary>An array or list: its items, rebuilt for every instance.</summary>
internal sealed record ListValue(ValueShape shape, object?[] items);

/// <summary>A nested serialisable class or struct, rebuilt for every instance.</summary>
internal sealed record NestedValue(SerializedType type, FieldValue[] fields);

/// <summary>A reference to another object of the same document, as the object, its transform or one of its components.</summary>
internal sealed class ObjectReference
{
    public ObjectReference(string path, Type targetType)
    {
        this.path = path;
        this.targetType = targetType;
    }

    public string path { get; }

    public Type targetType { get; }

    /// <summary>Set once the reader has found the path in the document.</summary>
    public DocumentObject? target { get; set; }
}

/// <summary>A loaded asset and the location it came from (null when nobody knows it).</summary>
internal sealed record AssetReference(string? location, object asset);

/// <summary>A live scene object outside the copied tree: a copy keeps pointing at the same object.</summary>
internal sealed record ExternalReference(Object target);
