using Tarn.Engine;

namespace Tarn.Assets;

/// <summary>
/// The one loaded copy of an asset location: every handle on that location shares its asset object. The bytes are
/// read in the background; the assets a document references are loaded and held first; turning the bytes into the
/// asset happens on the main thread within the frame's time slice.
/// </summary>
internal sealed class AssetProvider
{
    private readonly ResourcePackage _package;
    private readonly Task _bytes;
    private byte[]? _loadedBytes;
    private List<AssetHandle>? _dependencies;

    public AssetProvider(ResourcePackage package, AssetInfo info, IReadOnlyList<BundleLoader> bundles, Task<byte[]> bytes)
    {
        _package = package;
        Info = info;
        Bundles = bundles;
        _bytes = Keep(bytes);
    }

    public AssetInfo Info { get; }

    public IReadOnlyList<BundleLoader> Bundles { get; }

    public int RefCount { get; set; }

    public bool IsDone { get; private set; }

    public object? Asset { get; private set; }

    public string Error { get; private set; } = string.Empty;

    public bool BytesReady => _bytes.IsCompleted;

    /// <summary>The locations the provider waits for while its document's references load; null when it waits for none.</summary>
    public IReadOnlyList<string>? PendingReferences { get; private set; }

    /// <summary>Finishes the load once the bytes and the referenced assets are there; true when done (loaded or failed).</summary>
    public bool TryComplete()
    {
        if (IsDone) return true;
        if (!_bytes.IsCompleted) return false;
        if (!_bytes.IsCompletedSuccessfully) return Finish(_bytes.Exception?.InnerException?.Message ?? "The load was cancelled.");
        var loader = AssetTypes.Find(Info.AssetType);
        if (loader is null) return Finish($"No loader for asset type {Info.AssetType} ({Info.AssetPath}).");
        var data = new AssetData(Info, _loadedBytes!, _package);
        if (!DependenciesReady(loader, data)) return false;
        var failed = _dependencies!.FirstOrDefault(h => h.Status == OperationStatus.Failed);
        if (failed is not null) return Finish($"{Info.AssetPath} references {failed.Location}, which failed: {failed.Error}");
        try
        {
            Asset = loader.Load(data);
            _loadedBytes = null;
        }
        catch (Exception e)
        {
            return Finish($"{Info.AssetPath} could not be read as {Info.AssetType}: {e.Message}");
        }
        return Finish(null);
    }

    public void Unload()
    {
        switch (Asset)
        {
            case Engine.Object engineObject:
                if (engineObject.IsAlive()) Engine.Object.DestroyImmediate(engineObject);
                break;
            case IDisposable disposable:
                disposable.Dispose();
                break;
        }
        Asset = null;
        _loadedBytes = null;
        if (_dependencies is null) return;
        foreach (var handle in _dependencies) handle.Release();
        _dependencies = null;
    }

    private bool DependenciesReady(IAssetTypeLoader loader, AssetData data)
    {
        if (_dependencies is null)
        {
            var locations = loader is IAssetDependencies scanner ? scanner.GetDependencies(data) : Array.Empty<string>();
            // A reference that waits, directly or through others, for this document would wait for it for ever: such
            // a cycle is left to the document reader, which reports the reference it cannot resolve. A reference that
            // merely waits for references of its own (a material for its texture) is waited for like any other.
            var awaited = locations.Where(l => !_package.WaitsFor(l, Info.AssetPath)).ToList();
            PendingReferences = awaited;
            _dependencies = awaited.Select(l => _package.LoadAssetAsync(l, typeof(object))).ToList();
        }
        if (!_dependencies.All(h => h.IsDone)) return false;
        PendingReferences = null;
        return true;
    }

    private bool Finish(string? error)
    {
        IsDone = true;
        if (error is not null) Error = error;
        return true;
    }

    private async Task Keep(Task<byte[]> bytes) => _loadedBytes = await bytes;
}
