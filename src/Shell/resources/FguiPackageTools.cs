using Tarn.Engine;
using Tarn.Scripting;
using Tarn.UI;
using Object = Tarn.Engine.Object;

namespace Game;

/// <summary>
/// Loads UI packages by name from the resource package, joining concurrent requests into one load, feeds the UI
/// layer's resource requests through the counted loader, and gives destroyed textures and sounds back to it.
/// </summary>
[ScriptVisible]
public static class FguiPackageTools
{
    public static Dictionary<string, UiPackage> packages { get; } = new();

    public static Dictionary<string, List<Action?>> loading { get; } = new();

    /// <summary>
    /// Makes the UI layer give its textures and sounds back through the counted loader when it destroys them. A
    /// second call (a second resource manager) keeps one registration, so nothing is given back twice.
    /// </summary>
    [ScriptVisible]
    public static void Init()
    {
        UiTexture.customDestroyMethod -= OnTextureDestory;
        UiTexture.customDestroyMethod += OnTextureDestory;
        UiAudioClip.customDestroyMethod -= OnAudioDestory;
        UiAudioClip.customDestroyMethod += OnAudioDestory;
    }

    [ScriptVisible]
    public static void OnTextureDestory(Object texture) => ResMgr.Instance?.UnloadAsset(texture);

    [ScriptVisible]
    public static void OnAudioDestory(Object clip) => ResMgr.Instance?.UnloadAsset(clip);

    /// <summary>Makes sure the package is added, then calls back; requests made while it loads share the load.</summary>
    [ScriptVisible]
    public static void AddPackageAsync(string type, Action? callback, bool bLoadAll)
    {
        if (packages.ContainsKey(type))
        {
            callback?.Invoke();
            return;
        }
        if (loading.TryGetValue(type, out var waiting))
        {
            waiting.Add(callback);
            return;
        }
        loading[type] = new List<Action?> { callback };
        LoadDescription(type, bLoadAll);
    }

    /// <summary>The UI layer's request for a resource file of a package added here.</summary>
    public static async void LoadPackageInternalAsync(string name, string extension, Type type, PackageItem item)
    {
        var resources = ResMgr.Instance;
        if (resources is null) return;
        object? asset;
        try
        {
            asset = await resources.LoadAssetAsync(AssetPathTools.GetFGUIResPath(name, extension), type);
        }
        catch (InvalidOperationException e)
        {
            Debug.LogError(e.Message);
            return;
        }
        if (asset is Object native) item.owner.SetItemAsset(item, native, DestroyMethod.Custom);
    }

    [ScriptVisible]
    public static void RemovePackage(string type)
    {
        if (!packages.Remove(type, out var package)) return;
        UiPackage.RemovePackage(package.name);
    }

    private static async void LoadDescription(string type, bool bLoadAll)
    {
        var path = AssetPathTools.GetFGUIDesPath(type);
        Debug.Log("load path: " + path);
        TextAsset? description = null;
        try
        {
            var resources = ResMgr.Instance;
            if (resources is not null) description = await resources.LoadAssetAsync<TextAsset>(path);
            if (description is not null && !packages.ContainsKey(type)) AddToToolkit(type, description, bLoadAll);
        }
        catch (UiPackageFormatException e)
        {
            Debug.LogError(e.Message);
        }
        finally
        {
            if (description is not null) ResMgr.Instance?.UnloadAsset(description);
        }
        // The load is over before anyone hears of it: a callback that asks for the package again (after a failure)
        // starts a new load instead of joining a list that is being emptied.
        loading.Remove(type, out var callbacks);
        foreach (var callback in callbacks ?? []) callback?.Invoke();
        Debug.Log("load end: " + path);
    }

    private static void AddToToolkit(string type, TextAsset description, bool bLoadAll)
    {
        var package = UiPackage.AddPackage(description.bytes, type, LoadPackageInternalAsync);
        packages[type] = package;
        if (bLoadAll) package.LoadAllAssets();
    }

    /// <summary>Forgets the added packages and the loads in flight, as at a fresh start (see <see cref="ShellStatics"/>).</summary>
    internal static void Reset()
    {
        packages.Clear();
        loading.Clear();
    }
}
