// Templates and scenes as documents: a JSON tree of objects with their components' serialised fields.
// DocumentReader checks a whole document (types, fields, values, references, assets) before anything is built;
// ObjectBuilder then creates live objects with activation deferred; ObjectCapture and DocumentWriter go the
// other way. Relies on SerializedType's compiled field accessors and on the installed IAssetResolver.
using System.Numerics;

namespace Tarn.Engine;

/// <summary>A checked document: its name (for errors) and its root objects in order.</summary>
internal sealed class ObjectDocument
{
    public ObjectDocument(string name, List<DocumentObject> roots)
    {
        this.name = name;
        this.roots = roots;
    }

    public string name { get; }

    public List<DocumentObject> roots { get; }
}

/// <summary>One object of a document: its own values, components and children.</summary>
internal sealed class DocumentObject
{
    public required string name { get; init; }
    public DocumentObject? parent { get; init; }
    public int layer { get; init; }
    public string tag { get; init; } = "Untagged";
    public bool active { get; init; } = true;
    public Vector3 position { get; init; }
    public Quaternion rotation { get; init; } = Quaternion.Identity;
    public Vector3 scale { get; init; } = Vector3.One;

    /// <summary>The rect size of an object with a rect transform, or null for a plain transform.</summary>
    public Vector2? size { get; init; }

    /// <summary>A rect transform's anchors and pivot, in fractions of the parent's rect and of its own.</summary>
    public Vector2 anchorMin { get; init; } = RectTransform.centre;
    public Vector2 anchorMax { get; init; } = RectTransform.centre;
    public Vector2 pivot { get; init; } = RectTransform.centre;

    public List<DocumentComponent> components { get; } = new();
    public List<DocumentObject> children { get; } = new();

    /// <summary>Slash-separated names from the document's root object down to this one.</summary>
    public string path => parent is null ? name : $"{parent.path}/{name}";
}

/// <summary>A component of a document object: its type and the values of the fields the document sets.</summary>
internal sealed class DocumentComponent
{
    public DocumentComponent(Type type)
    {
        this.type = type;
    }

    public Type type { get; }

    public List<FieldValue> fields { get; } = new();
}

/// <summary>A field and the value a document gives it (the value forms are in DocumentValues.cs).</summary>
internal readonly record struct FieldValue(SerializedField field, object? value);
