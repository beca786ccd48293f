namespace Tarn.Engine;

/// <summary>
/// An object template ("prefab"): a checked document with one root object, built into live objects by
/// <see cref="Object.Instantiate(ObjectTemplate)"/>. Parsing checks everything, so instantiating cannot half-fail.
/// </summary>
public sealed class ObjectTemplate : Object
{
    private ObjectTemplate(ObjectDocument document) : base(document.roots[0].name)
    {
        this.document = document;
    }

    internal ObjectDocument document { get; }

    /// <summary>Reads a template document; throws <see cref="DocumentException"/> naming the document on any fault.</summary>
    public static ObjectTemplate Parse(string json, string documentName)
    {
        var document = DocumentReader.Read(json, documentName);
        if (document.roots.Count != 1)
            throw new DocumentException(documentName, $"a template holds exactly one root object, this one holds {document.roots.Count}");
        return new ObjectTemplate(document);
    }

    /// <summary>A template of a live object and its children, as they are now.</summary>
    public static ObjectTemplate FromObject(GameObject root) => new(ObjectCapture.Capture([root], root.name));

    public string ToJson() => DocumentWriter.Write(document);
}
