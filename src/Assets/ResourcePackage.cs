// The resource package system: named packages that are initialised in one of four play modes, fetch their version
// and signed manifest, download bundle files into a cache that is never used unchecked, and load counted assets
// and scenes from bundle archives. Relies on the engine for the main thread (operations run from a hidden driver
// component, async steps resume through the engine's main-thread context) and on the services of InitializeParameters.
using Tarn.Engine;

namespace Tarn.Assets;

/// <summary>One package: its play mode, its active manifest, its cache and the assets loaded from it.</summary>
public sealed class ResourcePackage
{
    private readonly Dictionary<string, AssetProvider> _providers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BundleLoader> _bundles = new(StringComparer.Ordinal);
    private InitializeParameters? _parameters;
    private SimulateManifest? _simulate;
    private string _simulateRoot = string.Empty;
    private PackageCache? _cache;
    private string _buildinRoot = string.Empty;

    internal ResourcePackage(string packageName)
    {
        PackageName = packageName;
    }

    public string PackageName { get; }

    public OperationStatus InitializeStatus { get; private set; } = OperationStatus.None;

    public PlayMode PlayMode => _parameters?.PlayMode ?? PlayMode.Host;

    /// <summary>The manifest assets are loaded from, or null before one is known.</summary>
    public PackageManifest? ActiveManifest { get; private set; }

    /// <summary>The version of the active manifest, or empty.</summary>
    public string GetPackageVersion() => ActiveManifest?.PackageVersion ?? string.Empty;

    internal PackageCache Cache => _cache ?? throw new InvalidOperationException($"Package {PackageName} is not initialised.");

    /// <summary>Free bytes at the cache folder; tests replace it to simulate a full disk.</summary>
    internal Func<string, long> FreeSpaceProbe { get; set; } = DefaultFreeSpace;

    public InitializationOperation InitializeAsync(InitializeParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        var operation = new InitializationOperation();
        operation.Prepare(_ => InitializeCore(parameters), Timeout.InfiniteTimeSpan);
        operation.Completed += o => InitializeStatus = o.Status;
        InitializeStatus = OperationStatus.Processing;
        operation.Start();
        return operation;
    }

    /// <summary>Asks the server (or the built-in files) for the package's current version.</summary>
    public RequestPackageVersionOperation RequestPackageVersionAsync(bool appendTimeTicks = true, int timeout = 60)
    {
        var operation = new RequestPackageVersionOperation();
        operation.Prepare(async token => operation.PackageVersion = await RequestVersionCore(appendTimeTicks, token), TimeSpan.FromSeconds(timeout));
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
            ? ActiveManifest.Bundles.Where(b => !IsBuildin(b) && !Cache.Exists(b)).ToList()
            : new List<BundleInfo>();
        return new ResourceDownloaderOperation(this, missing, downloadingMaxNumber, failedTryAgain);
    }

    /// <summary>Removes cached bundles, partial downloads and manifests that the active manifest does not use.</summary>
    public ClearUnusedCacheFilesOperation ClearUnusedCacheFilesAsync()
    {
        var operation = new ClearUnusedCacheFilesOperation();
        var manifest = ActiveManifest;
        var cache = _cache;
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
        var provider = FindOrCreateProvider(location, out var error);
        var handle = new AssetHandle(this, location, type, provider, error);
        if (provider is not null) handle.Start();
        return handle;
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
        return manifest.Assets.Where(a => a.Tags.Contains(tag) || manifest.GetBundle(a.BundleName).Tags.Contains(tag)).ToList();
    }

    /// <summary>Unloads every asset that no handle holds, then every bundle that no loaded asset needs.</summary>
    public void UnloadUnusedAssets()
    {
        // Unloading a document releases the assets it referenced, which may then be unused too.
        while (UnloadUnusedProviders())
        {
        }
        foreach (var (name, bundle) in _bundles.ToArray())
        {
            if (!bundle.CanUnload) continue;
            bundle.Unload();
            _bundles.Remove(name);
        }
    }

    private bool UnloadUnusedProviders()
    {
        bool removed = false;
        foreach (var (location, provider) in _providers.ToArray())
        {
            if (provider.RefCount > 0 || !provider.IsDone && !provider.BytesReady) continue;
            provider.Unload();
            foreach (var bundle in provider.Bundles) bundle.RefCount--;
            _providers.Remove(location);
            removed = true;
        }
        return removed;
    }

    /// <summary>How many assets and bundles are loaded now (for diagnostics and tests).</summary>
    public (int Assets, int Bundles) LoadedCounts => (_providers.Count, _bundles.Count);

    /// <summary>Whether the asset at that location is waiting for the assets it references (a reference back to it is a cycle).</summary>
    internal bool IsResolvingReferences(string location) =>
        _providers.TryGetValue(location, out var provider) && provider.ResolvingReferences;

    internal object? FindLoadedAsset(string location) =>
        _providers.TryGetValue(location, out var provider) && provider.IsDone ? provider.Asset : null;

    internal string? FindLocationOf(object asset)
    {
        foreach (var provider in _providers.Values)
            if (ReferenceEquals(provider.Asset, asset)) return provider.Info.AssetPath;
        return null;
    }

    internal void Shutdown()
    {
        foreach (var provider in _providers.Values) provider.Unload();
        foreach (var bundle in _bundles.Values) bundle.Unload();
        _providers.Clear();
        _bundles.Clear();
    }

    internal string? CheckFreeSpace(long bytes)
    {
        long free = FreeSpaceProbe(Cache.Root);
        if (free < 0 || free >= bytes) return null;
        return $"Not enough free disk space: the download needs {bytes} bytes and {free} are free.";
    }

    internal async Task DownloadWithRetries(BundleTransfer transfer, BundleInfo bundle, int failedTryAgain, CancellationToken token, Action<string> onFinalError)
    {
        var remote = Remote ?? throw new InvalidOperationException($"Package {PackageName} has no remote service to download {bundle.FileName}.");
        string lastError = string.Empty;
        for (int attempt = 0; attempt <= failedTryAgain; attempt++)
        {
            token.ThrowIfCancellationRequested();
            string url = attempt % 2 == 0 ? remote.GetRemoteMainURL(bundle.FileName) : remote.GetRemoteFallbackURL(bundle.FileName);
            try
            {
                await transfer.DownloadAsync(url, token);
                return;
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                throw;
            }
            catch (Exception e) when (e is IOException or HttpRequestException or OperationCanceledException or UnauthorizedAccessException)
            {
                lastError = e is OperationCanceledException ? "the transfer stalled and timed out" : e.Message;
            }
        }
        onFinalError(lastError);
        throw new IOException($"Failed to download {bundle.FileName}: {lastError}");
    }

    private IRemoteServices? Remote => (_parameters as HostPlayModeParameters)?.RemoteServices;

    private byte[]? PublicKey => _parameters?.ManifestPublicKey ?? AssetSystem.ManifestPublicKey;

    private async Task InitializeCore(InitializeParameters parameters)
    {
        AssetSystem.Initialize();
        Shutdown();
        _simulate = null;
        _parameters = parameters;
        ActiveManifest = null;
        _buildinRoot = parameters.BuildinRootDirectory ?? Path.Combine(Application.streamingAssetsPath, PackageName);
        _cache = new PackageCache(parameters.CacheRootDirectory ?? Path.Combine(Application.persistentDataPath, "cache"), PackageName);
        switch (parameters)
        {
            case EditorSimulateModeParameters simulate:
                await InitializeSimulate(simulate.SimulateManifestFilePath);
                break;
            case OfflinePlayModeParameters:
                ActiveManifest = await LoadBuildinManifest(required: true);
                break;
            case WebPlayModeParameters:
                ActiveManifest = await LoadBuildinManifest(required: false);
                break;
            default:
                ActiveManifest = await LoadCachedManifest() ?? await LoadBuildinManifest(required: false);
                if (ActiveManifest is not null) await ScanCache(ActiveManifest);
                break;
        }
    }

    private async Task InitializeSimulate(string manifestPath)
    {
        if (!File.Exists(manifestPath)) throw new ManifestException($"The simulated manifest does not exist: {manifestPath}");
        _simulate = SimulateManifest.Read(await File.ReadAllBytesAsync(manifestPath));
        _simulateRoot = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(manifestPath))!, _simulate.ContentRoot));
        ActiveManifest = _simulate.ToPackageManifest();
    }

    private async Task<string> RequestVersionCore(bool appendTimeTicks, CancellationToken token)
    {
        string text = PlayMode switch
        {
            PlayMode.EditorSimulate => SimulateManifest.SimulateVersion,
            PlayMode.Offline => await ReadBuildinText(PackageManifest.VersionFileNameOf(PackageName)),
            _ => await RemoteFiles.GetTextAsync(RequireRemote(), PackageManifest.VersionFileNameOf(PackageName), appendTimeTicks, token),
        };
        var version = text.Trim();
        if (!FileNames.IsValidVersion(version)) throw new ManifestException($"The server's package version is not a plain name: \"{Shorten(version)}\"");
        return version;
    }

    private async Task UpdateManifestCore(string version, bool autoSaveVersion, CancellationToken token)
    {
        if (!FileNames.IsValidVersion(version)) throw new ManifestException($"Refused a package version that is not a plain name: {Shorten(version)}");
        if (ActiveManifest?.PackageVersion == version)
        {
            if (autoSaveVersion) SaveActiveVersion(ActiveManifest);
            return;
        }
        if (PlayMode is PlayMode.EditorSimulate or PlayMode.Offline)
            throw new ManifestException($"Version {version} is not the built-in version {GetPackageVersion()}.");
        var manifest = await LoadCachedManifest(version)
            ?? await LoadBuildinManifest(required: false, version)
            ?? await DownloadManifest(version, token);
        if (PlayMode == PlayMode.Host) await ScanCache(manifest);
        ActiveManifest = manifest;
        if (autoSaveVersion) SaveActiveVersion(manifest);
    }

    private async Task<PackageManifest> DownloadManifest(string version, CancellationToken token)
    {
        var remote = RequireRemote();
        var manifestName = PackageManifest.FileNameOf(PackageName, version);
        var signatureName = PackageManifest.SignatureFileNameOf(PackageName, version);
        var bytesTask = RemoteFiles.GetBytesAsync(remote, manifestName, token);
        var signatureTask = RemoteFiles.GetBytesAsync(remote, signatureName, token);
        var bytes = await bytesTask;
        var signature = await signatureTask;
        var manifest = await Task.Run(() => Accept(bytes, signature, version, checkSequence: true), token);
        PackageCache.WriteAtomic(Cache.ManifestPath(signatureName), signature);
        PackageCache.WriteAtomic(Cache.ManifestPath(manifestName), bytes);
        var state = Cache.ReadState();
        Cache.WriteState(state with { LastSequence = Math.Max(state.LastSequence, manifest.Sequence) });
        return manifest;
    }

    private void SaveActiveVersion(PackageManifest manifest)
    {
        var state = Cache.ReadState();
        Cache.WriteState(new CacheState(manifest.PackageVersion, Math.Max(state.LastSequence, manifest.Sequence)));
    }

    private async Task<PackageManifest?> LoadCachedManifest(string? version = null)
    {
        version ??= Cache.ReadState().ActiveVersion;
        if (version is null) return null;
        var path = Cache.ManifestPath(PackageManifest.FileNameOf(PackageName, version));
        var signaturePath = Cache.ManifestPath(PackageManifest.SignatureFileNameOf(PackageName, version));
        if (!File.Exists(path) || !File.Exists(signaturePath)) return null;
        var bytes = await File.ReadAllBytesAsync(path);
        var signature = await File.ReadAllBytesAsync(signaturePath);
        try
        {
            return await Task.Run(() => Accept(bytes, signature, version, checkSequence: false));
        }
        catch (ManifestException e)
        {
            // A damaged cached manifest is dropped so that the built-in one or a fresh download takes its place.
            Debug.LogWarning($"[AssetSystem] Removed the cached manifest {Path.GetFileName(path)}: {e.Message}");
            PackageCache.DeleteQuietly(path);
            PackageCache.DeleteQuietly(signaturePath);
            return null;
        }
    }

    private async Task<PackageManifest?> LoadBuildinManifest(bool required, string? version = null)
    {
        var versionFile = Path.Combine(_buildinRoot, PackageManifest.VersionFileNameOf(PackageName));
        if (version is null)
        {
            if (!File.Exists(versionFile))
                return required ? throw new ManifestException($"The built-in package {PackageName} has no version file.") : null;
            version = (await File.ReadAllTextAsync(versionFile)).Trim();
            if (!FileNames.IsValidVersion(version)) throw new ManifestException($"The built-in package version is not a plain name: {Shorten(version)}");
        }
        var path = Path.Combine(_buildinRoot, PackageManifest.FileNameOf(PackageName, version));
        var signaturePath = Path.Combine(_buildinRoot, PackageManifest.SignatureFileNameOf(PackageName, version));
        if (!File.Exists(path) || !File.Exists(signaturePath))
            return required ? throw new ManifestException($"The built-in manifest of {PackageName} {version} is missing.") : null;
        var bytes = await File.ReadAllBytesAsync(path);
        var signature = await File.ReadAllBytesAsync(signaturePath);
        return await Task.Run(() => Accept(bytes, signature, version, checkSequence: false));
    }

    private PackageManifest Accept(byte[] bytes, byte[] signature, string version, bool checkSequence)
    {
        var key = PublicKey ?? throw new ManifestException("No manifest public key is configured; manifests cannot be checked.");
        if (!ManifestSignature.Verify(bytes, signature, key)) throw new ManifestException($"The manifest of {PackageName} {version} has no valid signature.");
        var manifest = ManifestCodec.Read(bytes);
        if (manifest.PackageName != PackageName || manifest.PackageVersion != version)
            throw new ManifestException($"The manifest is for {manifest.PackageName} {manifest.PackageVersion}, not {PackageName} {version}.");
        if (checkSequence) RefuseReplay(manifest);
        return manifest;
    }

    private void RefuseReplay(PackageManifest manifest)
    {
        long last = Cache.ReadState().LastSequence;
        if (manifest.Sequence < last)
            throw new ManifestException($"Refused a replayed manifest: sequence {manifest.Sequence} is older than the accepted {last}.");
    }

    private Task ScanCache(PackageManifest manifest)
    {
        var level = AssetSystem.CacheVerifyLevel;
        var cache = Cache;
        return Task.Run(() =>
        {
            foreach (var bundle in manifest.Bundles) cache.Check(bundle, level);
        });
    }

    private IRemoteServices RequireRemote() =>
        Remote ?? throw new InvalidOperationException($"Package {PackageName} was initialised without a remote service.");

    private async Task<string> ReadBuildinText(string fileName)
    {
        var path = Path.Combine(_buildinRoot, fileName);
        if (!File.Exists(path)) throw new ManifestException($"The built-in file {fileName} is missing.");
        return await File.ReadAllTextAsync(path);
    }

    private bool IsBuildin(BundleInfo bundle) =>
        PlayMode == PlayMode.Offline || (_parameters as HostPlayModeParameters)?.BuildinQueryServices?.QueryStreamingAssets(bundle.FileName) == true;

    private AssetProvider? FindOrCreateProvider(string location, out string? error)
    {
        error = null;
        if (_providers.TryGetValue(location, out var existing)) return existing;
        var info = ActiveManifest?.FindAsset(location);
        if (info is null)
        {
            error = ActiveManifest is null ? $"Package {PackageName} has no manifest yet: {location}" : $"No asset at {location} in package {PackageName}.";
            return null;
        }
        var provider = _simulate is not null ? CreateSimulatedProvider(info) : CreateBundleProvider(info);
        _providers.Add(location, provider);
        return provider;
    }

    private AssetProvider CreateSimulatedProvider(AssetInfo info)
    {
        var source = _simulate!.Assets.First(a => a.Info.AssetPath == info.AssetPath).SourceFile;
        var path = Path.GetFullPath(Path.Combine(_simulateRoot, source));
        Task<byte[]> bytes = path.StartsWith(_simulateRoot, StringComparison.Ordinal)
            ? File.ReadAllBytesAsync(path)
            : Task.FromException<byte[]>(new ManifestException($"Refused a simulated source outside the content folder: {source}"));
        return new AssetProvider(this, info, Array.Empty<BundleLoader>(), bytes);
    }

    private AssetProvider CreateBundleProvider(AssetInfo info)
    {
        var manifest = ActiveManifest!;
        var loaders = BundleClosure(manifest, info.BundleName).Select(AcquireBundle).ToList();
        var main = loaders[0];
        return new AssetProvider(this, info, loaders, ReadAssetBytes(main, loaders, info));
    }

    private static async Task<byte[]> ReadAssetBytes(BundleLoader main, IReadOnlyList<BundleLoader> all, AssetInfo info)
    {
        await Task.WhenAll(all.Select(l => l.Opening)).ConfigureAwait(false);
        var archive = await main.Opening.ConfigureAwait(false);
        if (!archive.TryGetEntry(info.AssetPath, out var entry))
            throw new InvalidDataException($"Bundle {main.Info.Name} does not contain {info.AssetPath}.");
        // Off the main thread already (the awaits above do not return to it), so the read happens here.
        if (SynchronizationContext.Current is null) return archive.ReadEntry(entry);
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
            if (!seen.Add(name)) continue;
            order.Add(name);
            foreach (var dependency in manifest.GetBundle(name).Dependencies) pending.Push(dependency);
        }
        return order;
    }

    private BundleLoader AcquireBundle(string bundleName)
    {
        if (!_bundles.TryGetValue(bundleName, out var loader))
        {
            var info = ActiveManifest!.GetBundle(bundleName);
            loader = new BundleLoader(info, OpenBundle(info));
            _bundles.Add(bundleName, loader);
        }
        loader.RefCount++;
        return loader;
    }

    private async Task<BundleArchive> OpenBundle(BundleInfo bundle)
    {
        var path = await LocateBundleFile(bundle);
        var decryption = _parameters?.DecryptionServices;
        return await Task.Run(() => BundleOpener.Open(bundle, path, decryption));
    }

    private async Task<string> LocateBundleFile(BundleInfo bundle)
    {
        var cache = Cache;
        if (IsBuildin(bundle))
        {
            var buildin = Path.Combine(_buildinRoot, bundle.FileName);
            if (await Task.Run(() => VerifyFile(buildin, bundle))) return buildin;
            if (PlayMode == PlayMode.Offline) throw new InvalidDataException($"The built-in bundle {bundle.FileName} is missing or damaged.");
        }
        var cached = cache.BundlePath(bundle.FileName);
        if (cache.IsVerified(bundle.FileName) || await Task.Run(() => VerifyCached(cache, bundle))) return cached;
        if (Remote is null) throw new InvalidDataException($"Bundle {bundle.FileName} is not available offline.");
        var transfer = new BundleTransfer(cache, bundle, _ => { }, TimeSpan.FromSeconds(60));
        await Task.Run(() => DownloadWithRetries(transfer, bundle, 2, CancellationToken.None, _ => { }));
        return cached;
    }

    private static bool VerifyCached(PackageCache cache, BundleInfo bundle) => cache.Check(bundle, CacheVerifyLevel.High);

    private static bool VerifyFile(string path, BundleInfo bundle)
    {
        var file = new FileInfo(path);
        return file.Exists && file.Length == bundle.Size && PackageCache.HashOf(path) == bundle.Hash;
    }

    private static string Shorten(string text) => text.Length <= 64 ? text : text[..64] + "...";

    private static long DefaultFreeSpace(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var full = Path.GetFullPath(folder);
            // The drive whose mount point is the longest prefix of the folder is the one the cache lives on.
            var drive = DriveInfo.GetDrives()
                .Where(d => d.IsReady && full.StartsWith(d.RootDirectory.FullName, StringComparison.Ordinal))
                .MaxBy(d => d.RootDirectory.FullName.Length);
            return drive?.AvailableFreeSpace ?? -1;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            return -1;
        }
    }
}
