using Tarn.Engine;
using Tarn.Scripting;

namespace Game;

// Scene-object helpers of the script utilities: layers, lookups by path, clearing children, replacing components.
public partial class Util
{
    /// <summary>Moves a hierarchy to a layer, children before their parent; a top object already on the layer stops it.</summary>
    [ScriptVisible]
    public static void ChgAllLayer(GameObject go, int layer, bool includeself)
    {
        if (includeself && go.layer == layer) return;
        var transform = go.transform;
        for (int i = 0; i < transform.childCount; i++) ChgAllLayer(transform.GetChild(i).gameObject, layer, true);
        if (includeself) go.layer = layer;
    }

    /// <summary>The descendant named by a child name or a slash-separated path, or none.</summary>
    [ScriptVisible]
    public static GameObject? Child(GameObject? go, string subnode) => go is null ? null : Child(go.transform, subnode);

    [ScriptVisible]
    public static GameObject? Child(Transform? go, string subnode) => go?.Find(subnode)?.gameObject;

    /// <summary>As <see cref="Child(GameObject?, string)"/>, searched under the parent; an object without a parent is an error.</summary>
    [ScriptVisible]
    public static GameObject? Peer(GameObject go, string subnode) => Peer(go.transform, subnode);

    [ScriptVisible]
    public static GameObject? Peer(Transform go, string subnode)
    {
        var parent = go.parent ?? throw new InvalidOperationException($"Peer: '{go.gameObject.name}' has no parent.");
        return parent.Find(subnode)?.gameObject;
    }

    /// <summary>Destroys every child, from the last to the first; nothing for none.</summary>
    [ScriptVisible]
    public static void ClearChild(Transform? go)
    {
        if (go is null) return;
        for (int i = go.childCount - 1; i >= 0; i--) Tarn.Engine.Object.Destroy(go.GetChild(i).gameObject);
    }

    /// <summary>Replaces every T component of the object by one new T; nothing for none.</summary>
    public static T? Add<T>(GameObject? go) where T : Component
    {
        if (go is null) return null;
        foreach (var old in go.GetComponents<T>()) Tarn.Engine.Object.DestroyImmediate(old);
        return go.AddComponent<T>();
    }

    public static T? Add<T>(Transform? go) where T : Component => Add<T>(go?.gameObject);

    /// <summary>The T component of the descendant named by subnode; none when the object or the descendant is missing.</summary>
    public static T? Get<T>(GameObject? go, string subnode) where T : class => Child(go, subnode)?.GetComponent<T>();

    public static T? Get<T>(Transform? go, string subnode) where T : class => Child(go, subnode)?.GetComponent<T>();

    /// <summary>The T component of the descendant under the component's object; a missing descendant is an error.</summary>
    public static T? Get<T>(Component go, string subnode) where T : class
    {
        var child = go.transform.Find(subnode)
            ?? throw new InvalidOperationException($"Get: '{go.gameObject.name}' has no descendant '{subnode}'.");
        return child.gameObject.GetComponent<T>();
    }
}
