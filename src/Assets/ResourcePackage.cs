// The resource package system: named packages that are initialised in one of four play modes, fetch their version
// and signed manifest, download bundle files into a cache that is never used unchecked, and load counted assets
// and scenes from bundle archives. Relies on the engine for the main thread (operations run from a hidden driver
// component, async steps resume through the engine's main-thread context) and on the services of InitializeParameters.
using Tarn.Engine;

namespace Tarn.Assets;

/// <summary>
/// One package: its play mode, its active manifest, its cache and the assets loaded from it. It is the face of three
/// collaborators: <see cref="ManifestStore"/> (versions and manifests), <see cref="BundleFetcher"/> (bundle files
/// from the server, for the downloader and for loads) and <see cref="AssetLoader"/> (counted assets and bundles).
/// </summary>
public sealed class ResourcePackage
{
    private readonly AssetLoader _assets;
    private InitializeParameters? _parameters;
    private ManifestStore? _manifests;
    private BundleFetcher? _fetcher;

    internal ResourcePackage(string packageName)
    {
        PackageName = packageName;
        _assets = new AssetLoader(this);
    }

    public string PackageName { get; }

    public OperationStatus InitializeStatus { get; private set; } = OperationStatus.None;

    public PlayMode PlayMode => _parameters?.PlayMode ?? PlayMode.Host;

    /// <summary>The manifest assets are loaded from, or null before one is known.</summary>
    public PackageManifest? ActiveManifest { get; private set; }

    /// <summary>The version of the active manifest, or empty.</summary>
    public string GetPackageVersion() => ActiveManifest?.PackageVersion ?? string.Empty;

    internal BundleFetcher Fetcher => _fetcher ?? throw NotInitialised();

    private ManifestStore Manifests => _manifests ?? throw NotInitialised();

    public InitializationOperation InitializeAsync(InitializeParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        var operation = new InitializationOperation();
        operation.Prepare(_ => InitializeCore(parameters), Timeout.InfiniteTimeSpan);
        operation.Completed += o => InitializeStatus = o.Status;
        // Has to come before Start: the work can finish or fail synchronously inside it, and
        // setting Processing afterwards would overwrite the final status.
        InitializeStatus = OperationStatus.Processing;
        operation.Start();
        return operation;
    }

    /// <summary>Asks the server (or the built-in files) for the package's current version.</summary>
    public RequestPackageVersionOperation RequestPackageVersionAsync(bool appendTimeTicks = true, int timeout = 60)
    {
        var operation = new RequestPackageVersionOperation();
        operation.Prepare(async token => operation.PackageVersion = await Manifests.RequestVersion(PlayMode, appendTimeTicks, token), TimeSpan.FromSeconds(timeout));
        operation.Start();
        return operation;
    }

    /// <summary>Makes the manifest of that version active, from the cache, the built-in files or the server.</summary>
    public UpdatePackageManifestOperation UpdatePackageManifestAsync(string packageVersion, bool autoSaveVersion = true, int timeout = 60)
    {
        var operation = new UpdatePackageManifestOperation();
        operation.Prepare(token => UpdateManifestCore(packageVersion, autoSaveVersion, token), TimeSpan.FromSeconds(timeout));
        operation.Start();
        return operation;
    }

    /// <summary>A downloader of every bundle of the active manifest that is neither built in nor cached.</summary>
    public ResourceDownloaderOperation CreateResourceDownloader(int downloadingMaxNumber, int failedTryAgain)
    {
        var missing = PlayMode is PlayMode.Host && ActiveManifest is not null
            ? ActiveManifest.Bundles.Where(b => !IsBuildin(b) && !Fetcher.Cache.Exists(b)).ToList()
            : new List<BundleInfo>();
        return new ResourceDownloaderOperation(_fetcher, missing, downloadingMaxNumber, failedTryAgain);
    }

    /// <summary>Removes cached bundles, partial downloads and manifests that the active manifest does not use.</summary>
    public ClearUnusedCacheFilesOperation ClearUnusedCacheFilesAsync()
    {
        var operation = new ClearUnusedCacheFilesOperation();
        var manifest = ActiveManifest;
        var cache = _fetcher?.Cache;
        operation.Prepare(async _ =>
        {
            if (cache is null || manifest is null) return;
            operation.RemovedFileCount = await Task.Run(() => CacheCleaner.Clear(cache, manifest));
        }, Timeout.InfiniteTimeSpan);
        operation.Start();
        return operation;
    }

    public AssetHandle LoadAssetAsync(string location, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return _assets.Load(location, type);
    }

    public AssetHandle LoadAssetAsync<T>(string location) where T : class => LoadAssetAsync(location, typeof(T));

    /// <summary>Loads the scene at that location and makes it the only scene (objects kept across loads stay).</summary>
    public SceneHandle LoadSceneAsync(string location, LoadSceneMode sceneMode = LoadSceneMode.Single, bool suspendLoad = false, uint priority = 100)
    {
        var handle = new SceneHandle(LoadAssetAsync(location, typeof(SceneDocument)));
        handle.Start();
        if (sceneMode != LoadSceneMode.Single) handle.FailUnsupported("Only single-mode scene loads are supported.");
        return handle;
    }

    /// <summary>Whether the active manifest has an asset at that location.</summary>
    public bool CheckLocationValid(string location) => ActiveManifest?.FindAsset(location) is not null;

    /// <summary>The assets carrying the tag (directly or through their bundle), in manifest order.</summary>
    public IReadOnlyList<AssetInfo> GetAssetInfos(string tag)
    {
        var manifest = ActiveManifest;
        if (manifest is null) return Array.Empty<AssetInfo>();
        // An untagged asset in a bundle tagged "ui" is returned for "ui". In simulate mode the one
        // pseudo bundle has no tags, so only the assets' own tags count.
        return manifest.Assets.Where(a => a.Tags.Contains(tag) || manifest.GetBundle(a.BundleName).Tags.Contains(tag)).ToList();
    }

    /// <summary>Unloads every asset that no handle holds, then every bundle that no loaded asset needs.</summary>
    public void UnloadUnusedAssets() => _assets.UnloadUnused();

    /// <summary>How many assets and bundles are loaded now (for diagnostics and tests).</summary>
    public (int Assets, int Bundles) LoadedCounts => _assets.LoadedCounts;

    /// <summary>Whether the asset at that location is, or waits through the references it is loading for, the target.</summary>
    internal bool WaitsFor(string location, string target) => _assets.WaitsFor(location, target);

    internal object? FindLoadedAsset(string location) => _assets.FindLoadedAsset(location);

    internal string? FindLocationOf(object asset) => _assets.FindLocationOf(asset);

    internal void Shutdown() => _assets.Shutdown();

    private async Task InitializeCore(InitializeParameters parameters)
    {
        AssetSystem.Initialize();
        _assets.Shutdown();
        _parameters = parameters;
        ActiveManifest = null;
        var remote = (parameters as HostPlayModeParameters)?.RemoteServices;
        var buildinRoot = parameters.BuildinRootDirectory ?? Path.Combine(Application.streamingAssetsPath, PackageName);
        var cache = new PackageCache(parameters.CacheRootDirectory ?? Path.Combine(Application.persistentDataPath, "cache"), PackageName);
        if (PlayMode is PlayMode.Host or PlayMode.Web) cache.RequireWritable();
        _manifests = new ManifestStore(PackageName, cache, buildinRoot, remote, parameters.ManifestPublicKey ?? AssetSystem.ManifestPublicKey,
            guardReplay: PlayMode is PlayMode.Host or PlayMode.Web);
        _fetcher = new BundleFetcher(PackageName, cache, remote);
        var bundles = new BundleSource(_fetcher, buildinRoot, IsBuildin, PlayMode == PlayMode.Offline, parameters.DecryptionServices);
        (SimulateManifest Manifest, string ContentRoot)? simulate = parameters is EditorSimulateModeParameters simulated
            ? await ManifestStore.ReadSimulated(simulated.SimulateManifestFilePath)
            : null;
        _assets.Use(bundles, simulate);
        ActiveManifest = await LoadInitialManifest(parameters, simulate?.Manifest);
    }

    private async Task<PackageManifest?> LoadInitialManifest(InitializeParameters parameters, SimulateManifest? simulate)
    {
        switch (parameters)
        {
            case EditorSimulateModeParameters:
                return simulate!.ToPackageManifest();
            case OfflinePlayModeParameters:
                return await Manifests.LoadBuildin(required: true);
            case WebPlayModeParameters:
                return await Manifests.LoadBuildinToStart();
            default:
                var manifest = await Manifests.LoadCached() ?? await Manifests.LoadBuildinToStart();
                if (manifest is not null) await Manifests.ScanCache(manifest);
                return manifest;
        }
    }

    private async Task UpdateManifestCore(string version, bool autoSaveVersion, CancellationToken token)
    {
        if (!FileNames.IsValidVersion(version)) throw new ManifestException($"Refused a package version that is not a plain name: {ManifestStore.Shorten(version)}");
        if (ActiveManifest?.PackageVersion == version)
        {
            if (autoSaveVersion) Manifests.SaveActiveVersion(ActiveManifest);
            return;
        }
        if (PlayMode is PlayMode.EditorSimulate or PlayMode.Offline)
            throw new ManifestException($"Version {version} is not the built-in version {GetPackageVersion()}.");
        var manifest = await Manifests.Find(version, token);
        if (PlayMode == PlayMode.Host) await Manifests.ScanCache(manifest);
        ActiveManifest = manifest;
        if (autoSaveVersion) Manifests.SaveActiveVersion(manifest);
    }

    /// <summary>
    /// Offline counts every bundle as built in. Otherwise the query service decides, and where
    /// there is no such service the null result compares as false.
    /// </summary>
    private bool IsBuildin(BundleInfo bundle) =>
        PlayMode == PlayMode.Offline || (_parameters as HostPlayModeParameters)?.BuildinQueryServices?.QueryStreamingAssets(bundle.FileName) == true;

    private InvalidOperationException NotInitialised() => new($"Package {PackageName} is not initialised.");
}
