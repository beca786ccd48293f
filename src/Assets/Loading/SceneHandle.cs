using Tarn.Engine;

namespace Tarn.Assets;

/// <summary>
/// Loads a scene document of the package and hands it to the engine's scene manager in single mode. The handle
/// holds the document until it is released; the scene's objects belong to the engine.
/// </summary>
public sealed class SceneHandle : PackageOperation
{
    private readonly AssetHandle _document;
    private SceneLoadOperation? _sceneLoad;

    internal SceneHandle(AssetHandle document)
    {
        _document = document;
    }

    public string Location => _document.Location;

    public bool IsValid => Status == OperationStatus.Succeed;

    /// <summary>The scene the engine made, once succeeded.</summary>
    public Scene? SceneObject { get; private set; }

    public void Release() => _document.Release();

    internal void FailUnsupported(string error)
    {
        _document.Release();
        Fail(error);
    }

    protected override void OnStart() => OnUpdate();

    protected internal override void OnUpdate()
    {
        if (IsDone || !_document.IsDone) return;
        if (_document.AssetObject is not SceneDocument scene)
        {
            Fail(string.IsNullOrEmpty(_document.Error) ? $"{Location} is not a scene." : _document.Error);
            return;
        }
        if (_sceneLoad is null)
        {
            _sceneLoad = SceneManager.LoadSceneAsync(scene);
            Progress = 0.9f;
            return;
        }
        if (!_sceneLoad.isDone) return;
        SceneObject = SceneManager.GetActiveScene();
        if (_sceneLoad.error is string error) Fail($"The scene {Location} could not be built: {error}");
        else Succeed();
    }
}
