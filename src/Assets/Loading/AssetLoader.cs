/*
 * Hands out handles on assets and keeps what stands behind them in two dictionaries. Load finds or
 * creates the provider of a location; a new one takes a count on its bundle and on each
 * dependency, and its bytes are read once these have opened. The handle counts the provider in
 * turn, and UnloadUnused follows the counts back, providers before bundles. Use must run before
 * the first load from bundles. The dictionaries are plain and unlocked, so calls must not overlap
 * across threads.
 */
namespace Tarn.Assets;

/// <summary>
/// The loaded assets of one package: one provider per location, shared by every handle on it, and one loader per
/// bundle, counted by the providers that read from it. An asset opens its bundle and that bundle's dependencies,
/// transitively; unloading drops what no handle holds, then what no loaded asset reads from.
/// </summary>
internal sealed class AssetLoader
{
    private readonly ResourcePackage _package;
    private readonly Dictionary<string, AssetProvider> _providers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BundleLoader> _bundles = new(StringComparer.Ordinal);
    private BundleSource? _bundleSource;
    private SimulateManifest? _simulate;
    private string _simulateRoot = string.Empty;

    public AssetLoader(ResourcePackage package)
    {
        _package = package;
    }

    /// <summary>
    /// Entries count from their creation, so assets and bundles still loading, or failed and not
    /// yet unloaded, are included.
    /// </summary>
    public (int Assets, int Bundles) LoadedCounts => (_providers.Count, _bundles.Count);

    /// <summary>Reads from now on from these sources (the simulated one, when given, wins over the bundles).</summary>
    public void Use(BundleSource bundleSource, (SimulateManifest Manifest, string ContentRoot)? simulate)
    {
        // Only providers and bundles created later see the change; existing entries keep the
        // source they started with.
        _bundleSource = bundleSource;
        _simulate = simulate?.Manifest;
        _simulateRoot = simulate?.ContentRoot ?? string.Empty;
    }

    public AssetHandle Load(string location, Type type)
    {
        var provider = FindOrCreateProvider(location, out var error);
        var handle = new AssetHandle(_package, location, type, provider, error);
        // Without a provider the handle's constructor has already started and failed it, so only a
        // handle with a provider is started here.
        if (provider is not null) handle.Start();
        return handle;
    }

    public void UnloadUnused()
    {
        // Unloading a document releases the assets it referenced, which may then be unused too. A dictionary may lose
        // entries while it is enumerated, so this clean-up, which the scripts order every half minute, copies nothing.
        while (UnloadUnusedProviders())
        {
        }
        foreach (var (name, bundle) in _bundles)
        {
            // A bundle still opening stays for a later call, since its archive would arrive after
            // the unload and never be disposed. A failed opening counts as completed, so the entry
            // goes and the next load opens the bundle anew.
            if (!bundle.CanUnload) continue;
            bundle.Unload();
            _bundles.Remove(name);
        }
    }

    /// <summary>
    /// Follows PendingReferences from location and tells whether target is reached; a location
    /// waits for itself. If B already waits for A, WaitsFor(B, A) pops B, pushes A and returns
    /// true, so A must not wait for B.
    /// </summary>
    public bool WaitsFor(string location, string target)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<string>();
        pending.Push(location);
        while (pending.Count > 0)
        {
            var next = pending.Pop();
            if (string.Equals(next, target, StringComparison.Ordinal)) return true;
            if (!seen.Add(next) || !_providers.TryGetValue(next, out var provider) || provider.PendingReferences is not { } references) continue;
            foreach (var reference in references) pending.Push(reference);
        }
        return false;
    }

    /// <summary>
    /// Null does not tell an unknown location from one that is loading or has failed.
    /// </summary>
    public object? FindLoadedAsset(string location) =>
        _providers.TryGetValue(location, out var provider) && provider.IsDone ? provider.Asset : null;

    public string? FindLocationOf(object asset)
    {
        foreach (var provider in _providers.Values)
            if (ReferenceEquals(provider.Asset, asset)) return provider.Info.AssetPath;
        return null;
    }

    public void Shutdown()
    {
        // Counts are ignored here: an asset goes even while handles hold it, and their AssetObject
        // is null afterwards.
        foreach (var provider in _providers.Values) provider.Unload();
        foreach (var bundle in _bundles.Values) bundle.Unload();
        _providers.Clear();
        _bundles.Clear();
    }

    private bool UnloadUnusedProviders()
    {
        bool removed = false;
        foreach (var (location, provider) in _providers)
        {
            // An unheld provider whose bytes are still being read is kept, because the read needs
            // its bundles open. Once the bytes are there it can go, even if the asset was never
            // built from them.
            if (provider.RefCount > 0 || !provider.IsDone && !provider.BytesReady) continue;
            provider.Unload();
            foreach (var bundle in provider.Bundles) bundle.RefCount--;
            _providers.Remove(location);
            removed = true;
        }
        return removed;
    }

    private AssetProvider? FindOrCreateProvider(string location, out string? error)
    {
        error = null;
        // Looked up before the manifest, so a present provider is returned whichever manifest is
        // active. A failed one also stays, and repeats its error to new handles until it is
        // unloaded.
        if (_providers.TryGetValue(location, out var existing)) return existing;
        var manifest = _package.ActiveManifest;
        var info = manifest?.FindAsset(location);
        if (info is null)
        {
            error = manifest is null
                ? $"Package {_package.PackageName} has no manifest yet: {location}"
                : $"No asset at {location} in package {_package.PackageName}.";
            return null;
        }
        var provider = _simulate is not null ? CreateSimulatedProvider(info) : CreateBundleProvider(manifest!, info);
        _providers.Add(location, provider);
        return provider;
    }

    private AssetProvider CreateSimulatedProvider(AssetInfo info)
    {
        var source = _simulate!.Assets.First(a => a.Info.AssetPath == info.AssetPath).SourceFile;
        var path = Path.GetFullPath(Path.Combine(_simulateRoot, source));
        // A refusal becomes a faulted task instead of a throw, so it reaches the handle through
        // the provider's Error, as a failed read does.
        Task<byte[]> bytes = path.StartsWith(_simulateRoot, StringComparison.Ordinal)
            ? File.ReadAllBytesAsync(path)
            : Task.FromException<byte[]>(new ManifestException($"Refused a simulated source outside the content folder: {source}"));
        return new AssetProvider(_package, info, Array.Empty<BundleLoader>(), bytes);
    }

    private AssetProvider CreateBundleProvider(PackageManifest manifest, AssetInfo info)
    {
        var loaders = new List<BundleLoader>();
        foreach (var name in BundleClosure(manifest, info.BundleName)) loaders.Add(AcquireBundle(manifest, name));
        // BundleClosure lists the requested bundle first, so index 0 is the one that contains the
        // asset.
        var main = loaders[0];
        return new AssetProvider(_package, info, loaders, ReadAssetBytes(main, loaders, info));
    }

    private static async Task<byte[]> ReadAssetBytes(BundleLoader main, IReadOnlyList<BundleLoader> all, AssetInfo info)
    {
        // Only the main archive is read, but a dependency that fails to open fails the asset too.
        await Task.WhenAll(all.Select(l => l.Opening)).ConfigureAwait(false);
        var archive = await main.Opening.ConfigureAwait(false);
        if (!archive.TryGetEntry(info.AssetPath, out var entry))
            throw new InvalidDataException($"Bundle {main.Info.Name} does not contain {info.AssetPath}.");
        // Off the main thread already (the awaits above do not return to it), so the read happens here.
        if (SynchronizationContext.Current is null) return archive.ReadEntry(entry);
        // Reached when the bundles were already open: the awaits then finish at once and the
        // method is still on the caller's thread.
        return await Task.Run(() => archive.ReadEntry(entry));
    }

    private static List<string> BundleClosure(PackageManifest manifest, string bundleName)
    {
        var order = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<string>();
        pending.Push(bundleName);
        while (pending.Count > 0)
        {
            var name = pending.Pop();
            // Keeps each bundle to one count per provider and ends dependency cycles. With a
            // needing b and c, and both needing d, the order is a, c, d, b; the second d is
            // skipped.
            if (!seen.Add(name)) continue;
            order.Add(name);
            foreach (var dependency in manifest.GetBundle(name).Dependencies) pending.Push(dependency);
        }
        return order;
    }

    private BundleLoader AcquireBundle(PackageManifest manifest, string bundleName)
    {
        if (!_bundles.TryGetValue(bundleName, out var loader))
        {
            var info = manifest.GetBundle(bundleName);
            var source = _bundleSource ?? throw new InvalidOperationException($"Package {_package.PackageName} is not initialised.");
            loader = new BundleLoader(info, source.Open(info));
            // Stored while still opening, so a second asset shares the same opening instead of
            // starting another.
            _bundles.Add(bundleName, loader);
        }
        loader.RefCount++;
        return loader;
    }
}
