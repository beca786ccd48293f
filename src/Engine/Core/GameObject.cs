
/*
 * Ties one transform and a list of components into a unit and reports its changes to the host. The
 * constructor registers the object as a root of the active scene, and AddComponent creates,
 * attaches and announces further components. SetActive flips one flag and leaves the callbacks to
 * Lifecycle when the effective state, which also depends on the ancestors, has changed. The
 * lookups walk the component list in order, going down through child transforms or up through
 * parents. TearDown ends the subtree: children, then components, then the links to hierarchy and
 * scene.
 */
namespace Tarn.Engine;

/// <summary>
/// A scene object: a name, a layer, a tag, an active flag and an ordered list of components whose first entry is
/// always its <see cref="Transform"/>. New objects are root objects of the active scene.
/// </summary>
public sealed class GameObject : Object
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;

    public GameObject() : this("New Game Object")
    {
    }

    public GameObject(string name) : this(name, asRectTransform: false)
    {
    }

    public GameObject(string name, params Type[] components) : this(name)
    {
        foreach (var type in components) AddComponent(type);
    }

    internal GameObject(string name, bool asRectTransform) : base(name)
    {
        host = EngineHost.RequireCurrent();
        transform = asRectTransform ? new RectTransform() : new Transform();
        transform.Attach(this);
        // The transform takes slot 0. UseRectTransform overwrites that slot and TearDown stops its
        // loop before it, so nothing may be inserted ahead of it.
        _components.Add(transform);
        host.scenes.active.AddRoot(this);
    }

    internal EngineHost host { get; }

    public Transform transform { get; private set; }

    public int layer { get; set; }

    public string tag { get; set; } = "Untagged";

    public bool activeSelf => _activeSelf;

    /// <summary>
    /// Recurses up the parents, so one inactive ancestor makes the whole subtree inactive while the
    /// flags below it stay as they were.
    /// </summary>
    public bool activeInHierarchy => _activeSelf && (transform.parent is null || transform.parent.gameObject.activeInHierarchy);

    /// <summary>The scene this object belongs to (the scene of its root).</summary>
    public Scene scene => transform.root.gameObject.sceneOfRoot!;

    internal Scene? sceneOfRoot { get; set; }

    internal IReadOnlyList<Component> components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // Read before the flag flips, to compare effective states. Under an inactive parent the
        // value is false before and after, so the flag changes but no callbacks run.
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        ChangedSceneContents();
        if (wasActive != activeInHierarchy) Lifecycle.OnHierarchyActiveChanged(this, activeInHierarchy);
    }

    public bool CompareTag(string other) => tag == other;

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a component type that can be added.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException("An object has exactly one transform; it cannot be added.", nameof(type));
        var component = ComponentFactory.Create(type);
        // Attached before the host hears of it, because gameObject throws on a component without
        // an owner.
        component.Attach(this);
        _components.Add(component);
        ChangedSceneContents();
        host.OnComponentAdded(component);
        return component;
    }

    /// <summary>Replaces the plain transform with a rect transform (UI objects), keeping hierarchy and values.</summary>
    internal RectTransform UseRectTransform()
    {
        // Calling this again is harmless: an existing rect transform is returned as it is.
        // Otherwise the new one takes over the links, so read transform again after the call
        // instead of keeping an earlier reference.
        if (transform is RectTransform rect) return rect;
        rect = new RectTransform();
        rect.Attach(this);
        rect.CopyFrom(transform);
        _components[0] = rect;
        transform = rect;
        ChangedSceneContents();
        return rect;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.isDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.isDestroyed) return c;
        return null;
    }

    /// <summary>
    /// Compares the exact type's short or full name, case included; the name of a base class or
    /// interface does not match.
    /// </summary>
    public Component? GetComponent(string typeName)
    {
        foreach (var c in _components)
            if (!c.isDestroyed && (c.GetType().Name == typeName || c.GetType().FullName == typeName)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // When nothing is found the out value is null, although its type does not say so; check
        // the returned bool first.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.isDestroyed) result.Add(t);
        return result.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole subtree. Otherwise the search is depth
        // first: own components, then each child's subtree in sibling order.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result.ToArray();
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts with this object itself and pays no heed to active flags, unlike the searches
        // through children.
        for (var t = transform; t is not null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Finds a live object by name among every loaded scene's objects, or null.</summary>
    public static GameObject? Find(string name) => EngineHost.RequireCurrent().scenes.FindObject(name);

    /// <summary>
    /// One list is handed down the recursion, so results come out parent first, then children in
    /// sibling order.
    /// </summary>
    private void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.isDestroyed) result.Add(t);
        foreach (var child in transform.children)
            child.gameObject.CollectInChildren(result, includeInactive);
    }

    internal void RemoveComponent(Component component)
    {
        _components.Remove(component);
        ChangedSceneContents();
    }

    internal void ChangedSceneContents() => host.scenes.contents.Invalidate();

    internal override void TearDown()
    {
        // Tests isDestroyed and not isDestroyRequested, because Destroy and DestroyImmediate set
        // the request flag before the teardown gets here.
        if (isDestroyed) return;
        isDestroyRequested = true;
        // Children go first so that a parent's OnDestroy still finds itself whole but its children gone.
        for (int i = transform.childCount - 1; i >= 0; i--)
            transform.GetChild(i).gameObject.TearDown();
        // Taken while the object still hangs under its parent; once components go and the
        // transform is detached, the former state could not be told.
        bool wasActive = activeInHierarchy;
        // Runs backwards because the base teardown removes the component from this list. It stops
        // at 1: the transform refuses an ordinary teardown and is dealt with below.
        for (int i = _components.Count - 1; i >= 1; i--)
            _components[i].TearDownAsPartOfObject(wasActive);
        transform.DetachFromHierarchy();
        sceneOfRoot?.RemoveRoot(this);
        sceneOfRoot = null;
        isDestroyed = true;
        // Sets the transform's flags directly, since its own TearDown only logs an error.
        transform.MarkDestroyed();
    }
}
