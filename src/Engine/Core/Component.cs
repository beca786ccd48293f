namespace Tarn.Engine;

/// <summary>A part of a scene object. Plain components have no lifecycle of their own; see <see cref="Behaviour"/>.</summary>
public abstract class Component : Object
{
    private GameObject? _gameObject;

    protected Component() : base(string.Empty)
    {
    }

    /// <summary>
    /// Throws until Attach has run, so a component's constructor can use neither this nor the
    /// members that forward to it.
    /// </summary>
    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached to an object.");

    public Transform transform => gameObject.transform;

    public override string name
    {
        get => gameObject.name;
        set => gameObject.name = value;
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public Component? GetComponent(Type type) => gameObject.GetComponent(type);

    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    internal void Attach(GameObject owner) => _gameObject = owner;

    /// <summary>Tells the object's scenes that what they draw with may have changed (a component not attached yet has no scenes).</summary>
    internal void ChangedSceneContents() => _gameObject?.ChangedSceneContents();

    internal virtual void TearDownAsPartOfObject(bool objectWasActive)
    {
        isDestroyRequested = true;
        isDestroyed = true;
        gameObject.RemoveComponent(this);
    }

    internal override void TearDown()
    {
        if (isDestroyed) return;
        TearDownAsPartOfObject(gameObject.activeInHierarchy);
    }
}
