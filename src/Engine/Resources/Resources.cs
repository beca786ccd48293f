// Built-in resources: authored files that ship with the client in the folder EngineHostOptions.resourcesPath.
// A resource path names a file without its kind extension: "Update/SplashWnd" is "Update/SplashWnd.prefab.json",
// "BuildinFileManifest" is "BuildinFileManifest.bytes", "Shader/DeapthTextureShader" is a ".shader.json". Each kind
// extension has one loader; other assemblies add theirs (sounds) with RegisterLoader. Loaded resources are cached
// per host.

using System.Runtime.CompilerServices;

namespace Tarn.Engine;

public static class Resources
{
    private static readonly object s_sync = new();
    private static readonly List<ResourceLoader> s_loaders = new();
    private static readonly Dictionary<(string Path, string Extension), Object> s_cache = new();
    private static readonly object s_unloadGate = new();
    private static readonly List<((string Path, string Extension) Key, WeakReference<Object> Entry)> s_released = new();
    private static string? s_root;

    static Resources()
    {
        RegisterLoader(".prefab.json", typeof(ObjectTemplate), static (file, path) => ObjectTemplate.Parse(File.ReadAllText(file), path));
        RegisterLoader(".unity.json", typeof(SceneDocument), static (file, path) => SceneDocument.Parse(File.ReadAllText(file), path));
        RegisterLoader(".png", typeof(Texture2D), static (file, path) => LoadTexture(file, path));
        RegisterLoader(".shader.json", typeof(Shader), static (file, path) => ShaderFile.Decode(File.ReadAllBytes(file), path));
        foreach (var extension in new[] { ".bytes", ".txt", ".json", ".xml", ".csv", ".lua" })
            RegisterLoader(extension, typeof(TextAsset), static (file, path) => new TextAsset(File.ReadAllBytes(file), Path.GetFileName(path)));
    }

    /// <summary>
    /// Adds the loader of one kind of file: a file "{path}{extension}" is loaded by calling load(file path, resource
    /// path), which returns an asset of assetType. Longer extensions are tried first (".prefab.json" before ".json").
    /// </summary>
    public static void RegisterLoader(string extension, Type assetType, Func<string, string, Object?> load)
    {
        ArgumentException.ThrowIfNullOrEmpty(extension);
        if (!extension.StartsWith('.')) throw new ArgumentException("An extension starts with '.'.", nameof(extension));
        if (!typeof(Object).IsAssignableFrom(assetType)) throw new ArgumentException("Resources are engine objects.", nameof(assetType));
        lock (s_sync)
        {
            s_loaders.RemoveAll(l => string.Equals(l.extension, extension, StringComparison.OrdinalIgnoreCase));
            s_loaders.Add(new ResourceLoader(extension, assetType, load));
            s_loaders.Sort(static (a, b) => b.extension.Length.CompareTo(a.extension.Length));
        }
    }

    /// <summary>The resource at that path, of any kind, or null.</summary>
    public static Object? Load(string path) => Load(path, typeof(Object));

    /// <summary>The resource at that path of that type, or null.</summary>
    public static T? Load<T>(string path) where T : Object => (T?)Load(path, typeof(T));

    /// <summary>
    /// The resource at that path whose kind gives an asset of the type, or null when there is none (a file that
    /// exists but cannot be read logs an error and also gives null). Paths are relative and stay inside the folder.
    /// </summary>
    public static Object? Load(string path, Type type)
    {
        string? root;
        ResourceLoader[] loaders;
        lock (s_sync)
        {
            root = s_root;
            loaders = s_loaders.ToArray();
        }
        if (root is null || !TryNormalise(path, out var relative)) return null;
        foreach (var loader in loaders)
        {
            if (!type.IsAssignableFrom(loader.assetType)) continue;
            var file = Path.Combine(root, relative + loader.extension);
            if (!File.Exists(file)) continue;
            return LoadCached(loader, file, relative);
        }
        return null;
    }

    /// <summary>
    /// The engine's unloading of unused assets: after a full garbage collection, every cached resource that nothing
    /// outside the cache holds any more is forgotten, so its memory goes with the next collection and a later Load
    /// reads it again. A resource still held stays cached, so Load keeps giving its holders' instance.
    /// </summary>
    public static void UnloadUnusedAssets()
    {
        // One unloading at a time, so the weak references of the last one can be handed out again: the scripts
        // order this every half minute, and it then allocates nothing.
        lock (s_unloadGate)
        {
            int count = ReleaseCache();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            lock (s_sync)
            {
                for (int i = 0; i < count; i++)
                {
                    var (key, entry) = s_released[i];
                    if (entry.TryGetTarget(out var asset) && asset.IsAlive()) s_cache.TryAdd(key, asset);
                    entry.SetTarget(null!);
                }
            }
        }
    }

    // Kept out of line so that no strong reference to a cached resource outlives this frame during the collection.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int ReleaseCache()
    {
        lock (s_sync)
        {
            int count = 0;
            foreach (var (key, asset) in s_cache)
            {
                if (count == s_released.Count) s_released.Add((key, new WeakReference<Object>(asset)));
                else
                {
                    s_released[count].Entry.SetTarget(asset);
                    s_released[count] = (key, s_released[count].Entry);
                }
                count++;
            }
            s_cache.Clear();
            return count;
        }
    }

    private static Texture2D LoadTexture(string file, string path)
    {
        var texture = new Texture2D(1, 1) { name = Path.GetFileName(path) };
        texture.LoadImage(File.ReadAllBytes(file));
        return texture;
    }

    internal static void Reset(string? resourcesPath)
    {
        lock (s_sync)
        {
            s_root = resourcesPath is null ? null : Path.GetFullPath(resourcesPath);
            s_cache.Clear();
        }
    }

    private static Object? LoadCached(ResourceLoader loader, string file, string relative)
    {
        lock (s_sync)
        {
            if (s_cache.TryGetValue((relative, loader.extension), out var cached) && cached.IsAlive()) return cached;
        }
        Object? asset;
        try
        {
            asset = loader.load(file, relative);
        }
        catch (Exception e)
        {
            Debug.LogError($"Resources.Load(\"{relative}\") failed: {e.Message}");
            return null;
        }
        if (asset is null) return null;
        lock (s_sync) s_cache[(relative, loader.extension)] = asset;
        return asset;
    }

    /// <summary>A resource path as forward-slash segments; false for rooted paths and for "." or ".." segments.</summary>
    private static bool TryNormalise(string path, out string relative)
    {
        relative = string.Empty;
        if (string.IsNullOrWhiteSpace(path)) return false;
        var segments = path.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (Path.IsPathRooted(path) || segments.Length == 0 || segments.Any(s => s is "." or ".." || s.Contains(':'))) return false;
        relative = string.Join('/', segments);
        return true;
    }

    private sealed record ResourceLoader(string extension, Type assetType, Func<string, string, Object?> load);
}
