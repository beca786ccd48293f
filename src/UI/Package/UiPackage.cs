// UI packages: a description (items, components and their children) added from bytes, plus resource files
// (atlas textures, sounds) that the package asks its host for as it needs them. Objects are built from the
// description on demand; their use of items is counted so that unused atlases can be given back after a delay.
using Tarn.Engine;
using Object = Tarn.Engine.Object;

namespace Tarn.UI;

public sealed class UiPackage
{
    /// <summary>Seconds between two scans of the removal queues, and how long an unused item is kept.</summary>
    public const int ReleaseScanInterval = 5;
    public const int ReleaseGrace = 10;

    private static readonly Dictionary<string, UiPackage> s_byId = new();
    private static readonly Dictionary<string, UiPackage> s_byName = new();
    private static int s_lastScanTime;

    private readonly Dictionary<string, PackageItem> _itemsById = new();
    private readonly Dictionary<string, PackageItem> _itemsByName = new();
    private readonly UiResourceLoader _loader;

    private UiPackage(UiPackageDescription description, string assetNamePrefix, UiResourceLoader loader)
    {
        this.description = description;
        this.assetNamePrefix = assetNamePrefix;
        _loader = loader;
        foreach (var item in description.items)
        {
            var packageItem = new PackageItem(this, item);
            _itemsById[item.id] = packageItem;
            _itemsByName.TryAdd(item.name, packageItem);
        }
        foreach (var item in _itemsById.Values)
        {
            if (item.type == UiItemType.Image) item.atlasItem = GetItem(item.description.atlas);
            if (item.type == UiItemType.MovieClip) item.frameAtlases = item.description.frames.Select(f => GetItem(f.atlas)).OfType<PackageItem>().ToArray();
        }
    }

    /// <summary>The engine asset types the package asks its loader for.</summary>
    public static Type textureAssetType { get; set; } = typeof(Texture2D);

    public static Type soundAssetType { get; set; } = typeof(AudioClip);

    public UiPackageDescription description { get; }

    public string id => description.id;

    public string name => description.name;

    public string assetNamePrefix { get; }

    public IEnumerable<PackageItem> items => _itemsById.Values;

    /// <summary>Items whose count fell to 0 and which are not released yet, in the order they went unused.</summary>
    internal OrderedDictionary<string, PackageItem> removalQueue { get; } = new();

    public static IReadOnlyCollection<UiPackage> packages => s_byId.Values;

    /// <summary>Adds a package from its description bytes; adding a package that is already there returns it.</summary>
    public static UiPackage AddPackage(byte[] descriptionBytes, string assetNamePrefix, UiResourceLoader loader)
    {
        var description = UiPackageCodec.Read(descriptionBytes, assetNamePrefix);
        if (s_byId.TryGetValue(description.id, out var existing)) return existing;
        var package = new UiPackage(description, assetNamePrefix, loader);
        s_byId[package.id] = package;
        s_byName[package.name] = package;
        return package;
    }

    /// <summary>
    /// Adds a package of the built-in resources: "{path}_fui" is its description and its files sit beside it
    /// ("Update/game_launch" reads "Update/game_launch_fui" and "Update/game_launch_atlas0"). Returns null, with an
    /// error logged, when the description is missing or damaged.
    /// </summary>
    public static UiPackage? AddPackage(string resourcePath)
    {
        var description = Resources.Load<TextAsset>(resourcePath + "_fui");
        if (description is null)
        {
            Debug.LogError($"[UiPackage] Built-in package not found: {resourcePath}");
            return null;
        }
        var folder = Path.GetDirectoryName(resourcePath)?.Replace('\\', '/') ?? string.Empty;
        try
        {
            return AddPackage(description.bytes, Path.GetFileName(resourcePath), (name, _, type, item) =>
            {
                var asset = Resources.Load(folder.Length == 0 ? name : $"{folder}/{name}", type);
                if (asset is not null) item.owner.SetItemAsset(item, asset, DestroyMethod.None);
            });
        }
        catch (UiPackageFormatException e)
        {
            Debug.LogError($"[UiPackage] {e.Message}");
            return null;
        }
    }

    /// <summary>Removes a package by name or id, destroying the resources it loaded.</summary>
    public static void RemovePackage(string nameOrId)
    {
        var package = GetByName(nameOrId) ?? GetById(nameOrId);
        if (package is null) return;
        s_byId.Remove(package.id);
        s_byName.Remove(package.name);
        foreach (var item in package._itemsById.Values)
        {
            item.ReleaseResources();
            item.audio?.Dispose();
            item.audio = null;
        }
        package.removalQueue.Clear();
    }

    public static void RemoveAllPackages()
    {
        foreach (var id in s_byId.Keys.ToArray()) RemovePackage(id);
    }

    public static UiPackage? GetByName(string name) => s_byName.GetValueOrDefault(name);

    public static UiPackage? GetById(string id) => s_byId.GetValueOrDefault(id);

    /// <summary>Builds a UI object from the named item of the named package, or null when either is missing.</summary>
    public static UiObject? CreateObject(string packageName, string itemName)
    {
        var item = GetByName(packageName)?.GetItemByName(itemName);
        return item is null ? null : UiObjectFactory.CreateFromItem(item);
    }

    /// <summary>Builds an object from an address "ui://{package}/{item}" (package and item by name or id).</summary>
    public static UiObject? CreateObjectFromUrl(string url)
    {
        var item = GetItemByUrl(url);
        return item is null ? null : UiObjectFactory.CreateFromItem(item);
    }

    public static PackageItem? GetItemByUrl(string url)
    {
        const string scheme = "ui://";
        if (!url.StartsWith(scheme, StringComparison.Ordinal)) return null;
        var parts = url[scheme.Length..].Split('/', 2);
        if (parts.Length != 2) return null;
        var package = GetByName(parts[0]) ?? GetById(parts[0]);
        return package?.GetItemByName(parts[1]) ?? package?.GetItem(parts[1]);
    }

    /// <summary>
    /// The per-frame release step: at most every 5 seconds, items unused for 10 seconds give back their textures;
    /// items used again meanwhile leave the queue.
    /// </summary>
    public static void RunReleaseStep()
    {
        float now = Time.time;
        if (now < s_lastScanTime + ReleaseScanInterval) return;
        s_lastScanTime = (int)now;
        // Releasing an item's resources leaves the packages as they are, so the scan needs no copy of them.
        foreach (var package in s_byId.Values) package.ScanRemovalQueue(now);
    }

    public PackageItem? GetItem(string itemId) => string.IsNullOrEmpty(itemId) ? null : _itemsById.GetValueOrDefault(itemId);

    public PackageItem? GetItemByName(string itemName) => _itemsByName.GetValueOrDefault(itemName);

    /// <summary>Asks the loader for every resource file of the package now.</summary>
    public void LoadAllAssets()
    {
        foreach (var item in _itemsById.Values)
            if (item.type is UiItemType.Atlas or UiItemType.Sound) RequestAsset(item);
    }

    /// <summary>The loader's answer for an item: the native texture or sound it asked for.</summary>
    public void SetItemAsset(PackageItem item, Object asset, DestroyMethod destroyMethod)
    {
        item.isLoading = false;
        if (item.owner != this || !s_byId.ContainsKey(id))
        {
            // The package went away while the file was loading: hand the asset straight back.
            if (item.type == UiItemType.Sound) new UiAudioClip(asset, destroyMethod).Dispose();
            else new UiTexture(asset, 0, 0, destroyMethod).Dispose();
            return;
        }
        if (item.type == UiItemType.Sound)
        {
            item.audio?.Dispose();
            item.audio = new UiAudioClip(asset, destroyMethod);
        }
        else
        {
            item.texture?.Dispose();
            item.texture = new UiTexture(asset, item.width, item.height, destroyMethod);
        }
        item.OnAssetArrived();
    }

    internal void RequestAsset(PackageItem item)
    {
        if (item.isLoading || item.texture is not null || item.audio is not null) return;
        if (string.IsNullOrEmpty(item.description.file)) return;
        item.isLoading = true;
        var file = item.description.file;
        var type = item.type == UiItemType.Sound ? soundAssetType : textureAssetType;
        _loader($"{assetNamePrefix}_{Path.GetFileNameWithoutExtension(file)}", Path.GetExtension(file), type, item);
    }

    internal static void ResetForTests()
    {
        RemoveAllPackages();
        s_lastScanTime = 0;
    }

    private void ScanRemovalQueue(float now)
    {
        var queued = removalQueue.ToArray();
        for (int i = queued.Length - 1; i >= 0; i--)
        {
            var (key, item) = (queued[i].Key, queued[i].Value);
            if (item.refCount > 0)
            {
                removalQueue.Remove(key);
                continue;
            }
            if (item.removalTime + ReleaseGrace > now) continue;
            item.ReleaseResources();
            removalQueue.Remove(key);
        }
    }
}
