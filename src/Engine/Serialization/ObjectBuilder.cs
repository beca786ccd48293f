/*
 * Creates live objects from a document in two passes. CreateObject builds the whole tree and
 * records each object and component; only then does SetFields fill the fields, because a reference
 * may point to an object that comes later in the document. Materialize turns each stored value
 * into a live one, with new arrays, lists and nested instances on each call. A failure in either
 * pass destroys what was created and reaches the caller as a DocumentException. A builder holds
 * the state of a single Build call.
 */
using System.Collections;

namespace Tarn.Engine;

/// <summary>
/// Builds live objects from a checked document. Everything is created inside one deferred-activation scope: first
/// the objects and components, then every field, and only then Awake and OnEnable, in document order.
/// </summary>
internal sealed class ObjectBuilder
{
    /// <summary>
    /// Leads from a document object, compared by identity, to its live counterpart. It resolves
    /// references and also tells the clean-up what exists.
    /// </summary>
    private readonly Dictionary<DocumentObject, GameObject> _created = new();
    private readonly List<(Component Component, DocumentComponent Source)> _components = new();

    private ObjectBuilder()
    {
    }

    /// <summary>Builds the document's root objects, under the parent (keeping their local values) or as scene roots.</summary>
    public static List<GameObject> Build(ObjectDocument document, Transform? parent)
    {
        var host = EngineHost.RequireCurrent();
        var builder = new ObjectBuilder();
        var roots = new List<GameObject>(document.roots.Count);
        using (host.DeferActivation())
        {
            try
            {
                foreach (var root in document.roots) roots.Add(builder.CreateObject(root, parent));
                foreach (var (component, source) in builder._components) builder.SetFields(component, source);
            }
            catch (Exception e)
            {
                builder.DestroyCreated(parent);
                // A DocumentException passes unchanged; other exceptions are wrapped so that the
                // message names the document.
                if (e is DocumentException) throw;
                throw new DocumentException(document.name, $"building its objects failed: {e.Message}", e);
            }
        }
        return roots;
    }

    private GameObject CreateObject(DocumentObject node, Transform? parent)
    {
        // The kind of transform is settled at creation: a node with a size, even a zero one, gets
        // a rect transform.
        var go = new GameObject(node.name, asRectTransform: node.size is not null);
        _created.Add(node, go);
        go.layer = node.layer;
        go.tag = node.tag;
        // The parent is set before the local values below, so these are assigned relative to it.
        if (parent is not null) go.transform.SetParent(parent, worldPositionStays: false);
        var transform = go.transform;
        transform.localPosition = node.position;
        transform.localRotation = node.rotation;
        transform.localScale = node.scale;
        if (node.size is { } size && transform is RectTransform rect)
        {
            rect.sizeDelta = size;
            rect.anchorMin = node.anchorMin;
            rect.anchorMax = node.anchorMax;
            rect.pivot = node.pivot;
        }
        if (!node.active) go.SetActive(false);
        foreach (var component in node.components) _components.Add((go.AddComponent(component.type), component));
        foreach (var child in node.children) CreateObject(child, transform);
        return go;
    }

    private void SetFields(Component component, DocumentComponent source)
    {
        object target = component;
        // Set returns the object to go on with, so its result must replace the target for the next
        // field.
        foreach (var (field, value) in source.fields) target = field.Set(target, Materialize(value, field.shape));
    }

    private object? Materialize(object? value, ValueShape shape) => value switch
    {
        null => null,
        ListValue list => MaterializeList(list),
        NestedValue nested => MaterializeNested(nested),
        ObjectReference reference => MaterializeReference(reference),
        AssetReference asset => asset.asset,
        ExternalReference external => external.target,
        _ => value,
    };

    private object MaterializeList(ListValue list)
    {
        var element = list.shape.element!;
        if (list.shape.kind == ValueKind.Array)
        {
            var array = System.Array.CreateInstance(element.type, list.items.Length);
            for (int i = 0; i < list.items.Length; i++) array.SetValue(Materialize(list.items[i], element), i);
            return array;
        }
        // The number passed to the list's constructor is a capacity, not a count, so the items are
        // added, whereas the array above has its full length and is filled by index.
        var result = (IList)Activator.CreateInstance(list.shape.type, list.items.Length)!;
        foreach (var item in list.items) result.Add(Materialize(item, element));
        return result;
    }

    private object MaterializeNested(NestedValue nested)
    {
        var instance = nested.type.CreateInstance();
        // The nested type can be a struct held in a box, so the instance returned by Set is the
        // one to carry on and return.
        foreach (var (field, value) in nested.fields) instance = field.Set(instance, Materialize(value, field.shape));
        return instance;
    }

    private object? MaterializeReference(ObjectReference reference)
    {
        // Works only after the first pass, when the objects and their components exist. A
        // component is found by its type on the live object.
        var go = _created[reference.target!];
        return reference.targetType == typeof(GameObject) ? go : go.GetComponent(reference.targetType);
    }

    private void DestroyCreated(Transform? parent)
    {
        // Picks the tops of the created trees; deeper objects belong to a tree whose top is
        // picked. The null test covers scene roots and an object whose creation failed before it
        // got its parent.
        foreach (var go in _created.Values)
            if (go.transform.parent is null || go.transform.parent == parent) Object.DestroyImmediate(go);
    }
}
