namespace Tarn.Engine;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name, string path)
    {
        this.name = name;
        this.path = path;
    }

    public string name { get; }

    /// <summary>The asset location the scene was loaded from, or empty for scenes made at run time.</summary>
    public string path { get; }

    public bool isLoaded { get; internal set; } = true;

    public int rootCount => _roots.Count;

    public GameObject[] GetRootGameObjects() => _roots.ToArray();

    internal IReadOnlyList<GameObject> roots => _roots;

    internal int IndexOfRoot(GameObject go) => _roots.IndexOf(go);

    internal void AddRoot(GameObject go)
    {
        _roots.Add(go);
        go.sceneOfRoot = this;
        go.ChangedSceneContents();
    }

    internal void RemoveRoot(GameObject go)
    {
        _roots.Remove(go);
        if (go.sceneOfRoot == this) go.sceneOfRoot = null;
        go.ChangedSceneContents();
    }

    public override string ToString() => name;
}
