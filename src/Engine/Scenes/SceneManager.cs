// Scenes: the loaded scenes of a host, scene documents and object templates, and single-mode loading.
// Relies on Serialization/ for reading and building documents, and on the host to run a load between frames.

namespace Tarn.Engine;

/// <summary>
/// Loads scenes in single mode: every root object not kept by <see cref="Object.DontDestroyOnLoad"/> is torn down,
/// then the new scene's objects are built (Awake and OnEnable in document order) and <see cref="sceneLoaded"/> is
/// raised. A load happens between frames: at once when asked outside a frame, else at the end of the current frame,
/// so that no object is torn down in the middle of its own Update.
/// </summary>
public static class SceneManager
{
    /// <summary>Raised after a scene's objects exist and have run Awake and OnEnable.</summary>
    public static event Action<Scene>? sceneLoaded;

    public static Scene GetActiveScene() => EngineHost.RequireCurrent().scenes.active;

    public static void LoadScene(SceneDocument scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        EngineHost.RequireCurrent().RunBetweenFrames(() => Apply(scene));
    }

    /// <summary>Loads the scene at that location, through the installed asset resolver or from the built-in resources.</summary>
    public static void LoadScene(string location)
    {
        var scene = Find(location);
        if (scene is not null) LoadScene(scene);
    }

    /// <summary>
    /// Loads the scene at the end of this frame (or of the next one, when asked between frames); the operation tells
    /// whether the scene's objects could be built.
    /// </summary>
    public static SceneLoadOperation LoadSceneAsync(SceneDocument scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var operation = new SceneLoadOperation();
        EngineHost.RequireCurrent().RunAtEndOfFrame(() => operation.Finish(Apply(scene)));
        return operation;
    }

    /// <summary>Like <see cref="LoadSceneAsync(SceneDocument)"/> for a location; null (and an error log) when there is no such scene.</summary>
    public static SceneLoadOperation? LoadSceneAsync(string location)
    {
        var scene = Find(location);
        return scene is null ? null : LoadSceneAsync(scene);
    }

    internal static void Reset() => sceneLoaded = null;

    private static SceneDocument? Find(string location)
    {
        ArgumentException.ThrowIfNullOrEmpty(location);
        var scene = AssetResolver.current?.Load(location, typeof(SceneDocument)) as SceneDocument
            ?? Resources.Load<SceneDocument>(location);
        if (scene is null) Debug.LogError($"Scene '{location}' couldn't be loaded: it is neither a package asset nor a built-in resource.");
        return scene;
    }

    /// <summary>Replaces the loaded scenes with this one; the reason its objects could not be built, or null.</summary>
    private static string? Apply(SceneDocument scene)
    {
        var host = EngineHost.RequireCurrent();
        var loaded = host.scenes.ReplaceAll(scene.name, scene.location);
        string? buildError = null;
        try
        {
            ObjectBuilder.Build(scene.document, parent: null);
        }
        catch (DocumentException e)
        {
            buildError = e.Message;
            Debug.LogError(e.Message);
        }
        try
        {
            sceneLoaded?.Invoke(loaded);
        }
        catch (Exception e)
        {
            Debug.LogException(e, "SceneManager.sceneLoaded handler");
        }
        return buildError;
    }
}
