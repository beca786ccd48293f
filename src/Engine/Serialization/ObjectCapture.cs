/*
 * Reads live objects into a document in two passes. CaptureObject first records each object and
 * its components, for all roots; CaptureFields then reads the field values, which CaptureValue
 * converts according to the shape of the field. The order matters because a reference counts as
 * internal only if its object is already in _captured. A destroyed root is an error, while
 * destroyed children and components are skipped and references to destroyed objects become null.
 */
namespace Tarn.Engine;

/// <summary>
/// Captures live objects as a document: their values, components and serialised fields. References to objects of
/// the captured tree become document references; references outside it stay live references; other engine objects
/// are assets, located through the installed <see cref="IAssetResolver"/>.
/// </summary>
internal sealed class ObjectCapture
{
    /// <summary>
    /// The outermost nested value has depth 0, so 16 levels pass and the 17th throws. This ends the
    /// recursion when nested values refer back to themselves.
    /// </summary>
    private const int MaxNestingDepth = 16;

    private readonly string _documentName;
    /// <summary>
    /// Membership decides whether a reference stays inside the document, so it must be complete
    /// before a field is read.
    /// </summary>
    private readonly Dictionary<GameObject, DocumentObject> _captured = new();
    private readonly List<(Component Component, DocumentComponent Target)> _components = new();

    private ObjectCapture(string documentName)
    {
        _documentName = documentName;
    }

    /// <summary>A document of the root objects and their children; references between them stay document references.</summary>
    public static ObjectDocument Capture(IEnumerable<GameObject> roots, string documentName)
    {
        var capture = new ObjectCapture(documentName);
        var nodes = new List<DocumentObject>();
        foreach (var root in roots)
        {
            if (!root.IsAlive()) throw new DocumentException(documentName, "an object to capture has been destroyed");
            nodes.Add(capture.CaptureObject(root, parent: null));
        }
        // Runs after the loop over the roots, so that a field in the first root can refer to an
        // object in the last one.
        foreach (var (component, target) in capture._components) capture.CaptureFields(component, target);
        return new ObjectDocument(documentName, nodes);
    }

    private DocumentObject CaptureObject(GameObject go, DocumentObject? parent)
    {
        var transform = go.transform;
        // The parent is passed in here because the property can only be set at initialisation and
        // the node's path is derived from it. A plain transform leaves size null, which marks the
        // node as having no rect.
        var node = new DocumentObject
        {
            name = go.name,
            parent = parent,
            layer = go.layer,
            tag = go.tag,
            active = go.activeSelf,
            position = transform.localPosition,
            rotation = transform.localRotation,
            scale = transform.localScale,
            size = (transform as RectTransform)?.sizeDelta,
            anchorMin = (transform as RectTransform)?.anchorMin ?? RectTransform.centre,
            anchorMax = (transform as RectTransform)?.anchorMax ?? RectTransform.centre,
            pivot = (transform as RectTransform)?.pivot ?? RectTransform.centre,
        };
        _captured.Add(go, node);
        foreach (var component in go.components)
        {
            // The transform's values are already in the node and a new object gets its own
            // transform, so listing it as a component would describe it twice.
            if (component is Transform || component.isDestroyed) continue;
            var target = new DocumentComponent(component.GetType());
            node.components.Add(target);
            // The target already sits in the node with no fields; the second pass fills it in
            // place.
            _components.Add((component, target));
        }
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).gameObject;
            if (!child.isDestroyed) node.children.Add(CaptureObject(child, node));
        }
        return node;
    }

    private void CaptureFields(Component component, DocumentComponent target)
    {
        foreach (var field in SerializedType.For(component.GetType()).fields)
            target.fields.Add(new FieldValue(field, CaptureValue(field.Get(component), field.shape, depth: 0)));
    }

    private object? CaptureValue(object? value, ValueShape shape, int depth)
    {
        if (value is null) return null;
        // The kind comes from the declared type of the field. Values in the last branch are
        // immutable, so the document can hold them as they are.
        return shape.kind switch
        {
            ValueKind.Array or ValueKind.List => CaptureList((System.Collections.IList)value, shape, depth),
            ValueKind.Nested => CaptureNested(value, shape.nested!, depth),
            ValueKind.EngineObject => CaptureEngineObject((Object)value),
            _ => value,
        };
    }

    private ListValue CaptureList(System.Collections.IList list, ValueShape shape, int depth)
    {
        // Items go into a new array, so later changes to the live list do not alter the document.
        // A list passes its depth on unchanged; only nested values add a level.
        var items = new object?[list.Count];
        for (int i = 0; i < items.Length; i++) items[i] = CaptureValue(list[i], shape.element!, depth);
        return new ListValue(shape, items);
    }

    private NestedValue CaptureNested(object value, SerializedType type, int depth)
    {
        if (depth >= MaxNestingDepth)
            throw new DocumentException(_documentName, $"values of {type.type.Name} nest deeper than {MaxNestingDepth} levels (a cycle?)");
        var fields = new FieldValue[type.fields.Count];
        for (int i = 0; i < fields.Length; i++)
        {
            var field = type.fields[i];
            fields[i] = new FieldValue(field, CaptureValue(field.Get(value), field.shape, depth + 1));
        }
        return new NestedValue(type, fields);
    }

    private object? CaptureEngineObject(Object value)
    {
        // A destroyed engine object can still be a non-null reference in C#, so it is tested
        // separately and stored as null.
        if (!value.IsAlive()) return null;
        var go = value switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        // What is neither a GameObject nor a component is taken as an asset. The location is null
        // without an installed resolver or when the resolver does not know the asset;
        // ObjectBuilder can still use the asset itself, but DocumentWriter then accepts only a
        // shader.
        if (go is null) return new AssetReference(AssetResolver.current?.LocationOf(value), value);
        if (!_captured.TryGetValue(go, out var node)) return new ExternalReference(value);
        // The runtime type is stored, not the declared one: a Component field holding a
        // RectTransform records RectTransform, which lets ObjectBuilder look up that type on the
        // new object.
        return new ObjectReference(node.path, value is GameObject ? typeof(GameObject) : value.GetType()) { target = node };
    }
}
