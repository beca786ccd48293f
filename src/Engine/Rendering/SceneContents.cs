namespace Tarn.Engine;

/// <summary>
/// What the pipeline draws with: the enabled cameras, renderers, lights, canvases and projectors on active objects
/// of a host's scenes, in scene order. The lists are gathered by one walk of the scenes the first time they are
/// asked for after anything that could change them (an object made, destroyed, moved in the hierarchy, activated;
/// one of these components added, removed, enabled or disabled), so a frame in which nothing of the kind happened
/// walks nothing.
/// </summary>
internal sealed class SceneContents
{
    private readonly SceneCollection _scenes;
    private bool _stale = true;

    public SceneContents(SceneCollection scenes) => _scenes = scenes;

    public readonly List<Camera> cameras = new();
    public readonly List<Renderer> renderers = new();
    public readonly List<Light> lights = new();
    public readonly List<Canvas> canvases = new();
    public readonly List<Projector> projectors = new();

    public void Invalidate() => _stale = true;

    /// <summary>Whether enabling or disabling the component changes these lists.</summary>
    public static bool Holds(Component component) => component is Renderer or Camera or Light or Canvas or Projector;

    /// <summary>Walks the scenes again when something changed since the last walk.</summary>
    public SceneContents Refresh()
    {
        if (!_stale) return this;
        _stale = false;
        Clear();
        // Indexed loops: enumerating the read-only list views would box an enumerator per list.
        var loaded = _scenes.loaded;
        for (int i = 0; i < loaded.Count; i++) VisitRoots(loaded[i]);
        VisitRoots(_scenes.persistent);
        return this;
    }

    private void Clear()
    {
        cameras.Clear();
        renderers.Clear();
        lights.Clear();
        canvases.Clear();
        projectors.Clear();
    }

    private void VisitRoots(Scene scene)
    {
        var roots = scene.roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i]);
    }

    private void Visit(GameObject go)
    {
        if (!go.activeSelf || go.isDestroyed) return;
        var components = go.components;
        for (int i = 1; i < components.Count; i++)
        {
            var c = components[i];
            if (c.isDestroyed) continue;
            if (c is Renderer { enabled: true } r) renderers.Add(r);
            else if (c is Camera { enabled: true } cam) cameras.Add(cam);
            else if (c is Light { enabled: true } light) lights.Add(light);
            else if (c is Canvas { enabled: true } canvas) canvases.Add(canvas);
            else if (c is Projector { enabled: true } projector) projectors.Add(projector);
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].gameObject);
    }
}
