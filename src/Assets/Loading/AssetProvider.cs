using Tarn.Engine;

namespace Tarn.Assets;

/// <summary>
/// The one loaded copy of an asset location: every handle on that location shares its asset object. The bytes are
/// read in the background; turning them into the asset happens on the main thread within the frame's time slice.
/// </summary>
internal sealed class AssetProvider
{
    private readonly ResourcePackage _package;
    private readonly Task _bytes;
    private byte[]? _loadedBytes;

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

    /// <summary>Finishes the load once the bytes are there; true when the provider is done (loaded or failed).</summary>
    public bool TryComplete()
    {
        if (IsDone) return true;
        if (!_bytes.IsCompleted) return false;
        IsDone = true;
        if (!_bytes.IsCompletedSuccessfully)
        {
            Error = _bytes.Exception?.InnerException?.Message ?? "The load was cancelled.";
            return true;
        }
        var loader = AssetTypes.Find(Info.AssetType);
        if (loader is null)
        {
            Error = $"No loader for asset type {Info.AssetType} ({Info.AssetPath}).";
            return true;
        }
        try
        {
            Asset = loader.Load(new AssetData(Info, _loadedBytes!, _package));
            _loadedBytes = null;
        }
        catch (Exception e)
        {
            Error = $"{Info.AssetPath} could not be read as {Info.AssetType}: {e.Message}";
        }
        return true;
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
    }

    private async Task Keep(Task<byte[]> bytes) => _loadedBytes = await bytes;
}
