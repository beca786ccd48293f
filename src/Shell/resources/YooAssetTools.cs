// The resources folder: asset paths, the counted loader over the resource package "Game", the resource manager and
// the UI packages. Relies on Tarn.Assets for packages and handles, and on the engine for logs and object liveness.
using Tarn.Assets;
using Tarn.Engine;
using Tarn.Scripting;

namespace Game;

/// <summary>
/// Loads assets from the package "Game" and keeps, per asset object, one load handle and how many times the asset
/// was handed out. Releasing an asset as often as it was loaded gives the handle back; unloading is left to
/// <see cref="UnloadUnusedAssets"/>. Both tables are keyed by the identity of the asset object.
/// </summary>
[ScriptVisible]
public static class YooAssetTools
{
    private const string FailedToLoad = "[YooAssetTools] Failed to load asset: ";

    private static readonly Dictionary<object, AssetHandle> _assetToHandles = new(512, ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<object, int> _asseToRefCounts = new(512, ReferenceEqualityComparer.Instance);

    /// <summary>How many hand-outs of the asset are not yet given back.</summary>
    internal static int RefCount(object asset) => _asseToRefCounts.GetValueOrDefault(asset);

    /// <summary>The asset, or null when the handle has none; fails with an error when the load fails.</summary>
    [ScriptVisible]
    public static async Task<object?> LoadAssetAsync(string assetPath, Type type)
    {
        var handle = await LoadHandle(assetPath, type);
        if (!handle.IsValid) throw new InvalidOperationException(FailedToLoad + assetPath + ": " + handle.LastError);
        if (handle.AssetObject is not { } asset) return null;
        return AddAssetToHandle(asset, handle).AssetObject;
    }

    /// <summary>The asset as a T, or null; a failed load is logged, not raised.</summary>
    public static async Task<T?> LoadAssetAsync<T>(string assetPath) where T : class
    {
        var handle = await LoadHandle(assetPath, typeof(T));
        if (!handle.IsValid)
        {
            Debug.LogError(FailedToLoad + assetPath + ": " + handle.LastError);
            return null;
        }
        if (handle.AssetObject is not { } asset) return null;
        return AddAssetToHandle(asset, handle).AssetObject as T;
    }

    /// <summary>Counts one more hand-out of the asset and returns the one handle held for it.</summary>
    public static AssetHandle AddAssetToHandle(object assetObject, AssetHandle handle)
    {
        if (!_assetToHandles.TryGetValue(assetObject, out var held))
        {
            _assetToHandles[assetObject] = handle;
            held = handle;
        }
        else if (!ReferenceEquals(held, handle))
        {
            handle.Release();
        }
        _asseToRefCounts[assetObject] = _asseToRefCounts.GetValueOrDefault(assetObject) + 1;
        return held;
    }

    [ScriptVisible]
    public static void ReleaseAsset(object? assetObject)
    {
        if (assetObject is null || assetObject is Tarn.Engine.Object engineObject && !engineObject.IsAlive()) return;
        int count = _asseToRefCounts.GetValueOrDefault(assetObject);
        if (count >= 2)
        {
            _asseToRefCounts[assetObject] = count - 1;
            return;
        }
        _asseToRefCounts.Remove(assetObject);
        if (_assetToHandles.Remove(assetObject, out var handle)) handle.Release();
    }

    /// <summary>Asks the package "Game" to unload what no handle holds any more; nothing when there is no package.</summary>
    [ScriptVisible]
    public static void UnloadUnusedAssets() => AssetSystem.TryGetPackage(GameConst.GamePackage)?.UnloadUnusedAssets();

    /// <summary>The asset paths that carry the tag, in the package's order.</summary>
    [ScriptVisible]
    public static List<string> GetAssetsByTag(string tag)
    {
        var infos = AssetSystem.GetPackage(GameConst.GamePackage).GetAssetInfos(tag);
        var paths = new List<string>(600);
        foreach (var info in infos) paths.Add(info.AssetPath);
        return paths;
    }

    private static async Task<AssetHandle> LoadHandle(string assetPath, Type type)
    {
        var package = AssetSystem.TryGetPackage(GameConst.GamePackage);
        if (package is null) return AssetSystem.UnavailableHandle(assetPath, type);
        var handle = package.LoadAssetAsync(assetPath, type);
        await handle;
        return handle;
    }

    /// <summary>Forgets the handles and counts of the assets handed out, as at a fresh start (see <see cref="ShellStatics"/>).</summary>
    internal static void Reset()
    {
        _assetToHandles.Clear();
        _asseToRefCounts.Clear();
    }
}
