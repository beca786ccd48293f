using System.Collections;
using Tarn.Engine;
using Tarn.UI;
using Tarn.Scripting;

namespace Game;

/// <summary>
/// The component through which scripts and components load resources by path, asynchronously, and give them back
/// through the counted loader. It also keeps the Lua search directories, forwards error logs and (on desktop)
/// key presses to the scripts, and installs the UI layer's loaders when it is created.
/// </summary>
[ScriptVisible]
public class ResMgr : Behaviour
{
    private const string EditorOnly = "LoadEditorAsset只能在编辑器下使用！";

    [ScriptVisible]
    public static ResMgr? Instance;

    [ScriptVisible]
    public GameObject? m_FightBG;

    [ScriptVisible]
    public onKeyDown? m_onKeyDownFunc;

    [ScriptVisible]
    public onErrorLog? m_onErrorLog;

    [ScriptVisible]
    public UiObject? m_Image;

    public List<string> m_searchDir = new();

    private static bool UsePackage => UpdateManager.Instance.UseAssetSystem;

    protected override void Awake()
    {
        Instance = this;
        UiObjectFactory.SetLoaderExtension(typeof(CustomGLoader));
        Application.logMessageReceived += LogCallback;
        FguiPackageTools.Init();
    }

    protected override void OnDestroy()
    {
        Application.logMessageReceived -= LogCallback;
        if (Instance == this) Instance = null;
    }

    protected override void Update()
    {
        if (m_onKeyDownFunc is null || !ForwardsKeys()) return;
        // Read the callback for each key: a script's callback may unhook or replace itself on the first one.
        foreach (var key in Input.keysDownThisFrame) m_onKeyDownFunc?.Invoke(key.ToString());
    }

    [ScriptVisible]
    public void LoadPrefab(string path, ResLoadBackFunc func, object? data) => LoadAssetWithType<ObjectTemplate>(path, func, data);

    [ScriptVisible]
    public void LoadSoundRes(string path, ResLoadBackFunc func, object? data) => LoadAssetWithType<AudioClip>(path, func, data);

    /// <summary>Loads the asset at a path relative to the resource root and calls back with the path as given.</summary>
    public void LoadAssetWithType<T>(string path, ResLoadBackFunc func, object? data) where T : class
    {
        if (!UsePackage)
        {
            StartCoroutine(EditorLoadRoutine());
            return;
        }
        Forget(CallBack());

        async Task CallBack()
        {
            var asset = await YooAssetTools.LoadAssetAsync<T>(AssetPathTools.GetResFullPath(path));
            func(data, path, asset);
        }
    }

    public async Task<T?> LoadAssetAsync<T>(string assetPath) where T : class =>
        UsePackage ? await YooAssetTools.LoadAssetAsync<T>(assetPath) : _EditorLoadAssetSync<T>(assetPath);

    /// <summary>The asset at a full path, or null; fails when the package load fails.</summary>
    [ScriptVisible]
    public async Task<object?> LoadAssetAsync(string assetPath, Type type) =>
        UsePackage ? await YooAssetTools.LoadAssetAsync(assetPath, type) : _EditorLoadAssetSync(assetPath, type);

    public void LoadAssetAsync<T>(string assetPath, Action<T?> callback) where T : class => Forget(CallBack(assetPath, callback));

    [ScriptVisible]
    public void UnloadAsset(object? assetObject) => YooAssetTools.ReleaseAsset(assetObject);

    [ScriptVisible]
    public object? _EditorLoadAssetSync(string path, Type type)
    {
        Debug.LogError(EditorOnly);
        return null;
    }

    public T? _EditorLoadAssetSync<T>(string path) where T : class => _EditorLoadAssetSync(path, typeof(T)) as T;

    /// <summary>True when the file exists under exactly this name, letter case included.</summary>
    public bool CheckFilePath(string filePath)
    {
        var directory = Path.GetDirectoryName(filePath);
        var fileName = Path.GetFileName(filePath);
        var folder = string.IsNullOrEmpty(directory) ? "." : directory;
        string[] matches = Directory.Exists(folder) && fileName.Length > 0
            ? Directory.GetFileSystemEntries(folder, fileName, new EnumerationOptions { MatchCasing = MatchCasing.CaseInsensitive })
            : [];
        if (matches.Length == 1 && Normalise(matches[0]) == Normalise(Path.Combine(folder, fileName))) return true;
        Debug.LogError(string.Format("Path: {0}  is Error", filePath));
        return false;
    }

    [ScriptVisible]
    public int GetGameMode() => (int)(SdkManager.Instance?.m_GameMode ?? default);

    [ScriptVisible]
    public void AddSearchDir(string dir) => m_searchDir.Add(dir);

    [ScriptVisible]
    public List<string> GetSearchList() => m_searchDir;

    private void LogCallback(string msg, string stackTrace, LogType type)
    {
        if (GameHttpManager.Instance is null || type is not (LogType.Error or LogType.Exception) || m_onErrorLog is null) return;
        m_onErrorLog(msg, stackTrace);
    }

    private static bool ForwardsKeys() => Application.isEditor || !Application.isMobilePlatform && Application.platform != RuntimePlatform.WebGLPlayer;

    private static IEnumerator EditorLoadRoutine()
    {
        yield return null;
        Debug.LogError(EditorOnly);
    }

    private async Task CallBack<T>(string assetPath, Action<T?> callback) where T : class => callback(await LoadAssetAsync<T>(assetPath));

    private static string Normalise(string path) => path.Replace('\\', '/');

    /// <summary>Runs a load whose continuation calls back; a failure is logged, never lost or thrown into the frame.</summary>
    private static async void Forget(Task task)
    {
        try
        {
            await task;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
