namespace Tarn.Engine;

/// <summary>
/// The scenes of one engine host: the active scene that new objects join, and the persistent scene
/// that holds objects marked to survive single-mode loads.
/// </summary>
internal sealed class SceneCollection
{
    private readonly List<Scene> _loaded = new();

    public SceneCollection()
    {
        persistent = new Scene("DontDestroyOnLoad", string.Empty);
        active = new Scene("Untitled", string.Empty);
        _loaded.Add(active);
        contents = new SceneContents(this);
    }

    /// <summary>The cameras, renderers and the rest the pipeline draws with, kept until the scenes change.</summary>
    public SceneContents contents { get; }

    public Scene active { get; private set; }

    public Scene persistent { get; }

    public IReadOnlyList<Scene> loaded => _loaded;

    public void MoveToPersistent(GameObject root)
    {
        if (root.sceneOfRoot == persistent) return;
        root.sceneOfRoot?.RemoveRoot(root);
        persistent.AddRoot(root);
    }

    /// <summary>Tears down every scene but the persistent one and makes a new empty active scene.</summary>
    public Scene ReplaceAll(string name, string path)
    {
        foreach (var scene in _loaded)
        {
            foreach (var root in scene.GetRootGameObjects()) root.TearDown();
            scene.isLoaded = false;
        }
        _loaded.Clear();
        active = new Scene(name, path);
        _loaded.Add(active);
        contents.Invalidate();
        return active;
    }

    public GameObject? FindObject(string name)
    {
        foreach (var scene in _loaded.Append(persistent))
            foreach (var root in scene.roots)
            {
                var found = FindIn(root, name);
                if (found is not null) return found;
            }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string name)
    {
        if (!go.activeInHierarchy) return null;
        if (go.name == name) return go;
        foreach (var child in go.transform.children)
        {
            var found = FindIn(child.gameObject, name);
            if (found is not null) return found;
        }
        return null;
    }
}
