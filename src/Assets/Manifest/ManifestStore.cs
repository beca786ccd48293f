using Tarn.Engine;

namespace Tarn.Assets;

/// <summary>
/// Finds, fetches and checks one package's versions and manifests: the cached copy, the built-in copy and the
/// server's. A manifest is used only with a valid signature for this package and version, and, in a package that
/// talks to a server, never when it is older than the last one accepted, wherever it comes from: a server that names
/// the built-in version after a newer one would otherwise roll the client back. Only clearing the cache forgets the
/// last sequence. Which manifest is active is the package's to decide.
/// </summary>
internal sealed class ManifestStore
{
    private readonly string _packageName;
    private readonly PackageCache _cache;
    private readonly string _buildinRoot;
    private readonly IRemoteServices? _remote;
    private readonly byte[]? _publicKey;
    private readonly bool _guardReplay;

    /// <param name="guardReplay">Whether older manifests than the last accepted one are refused (not offline, where the built-in files are all there is).</param>
    public ManifestStore(string packageName, PackageCache cache, string buildinRoot, IRemoteServices? remote, byte[]? publicKey, bool guardReplay)
    {
        _guardReplay = guardReplay;
        _packageName = packageName;
        _cache = cache;
        _buildinRoot = buildinRoot;
        _remote = remote;
        _publicKey = publicKey;
    }

    public static async Task<(SimulateManifest Manifest, string ContentRoot)> ReadSimulated(string manifestPath)
    {
        if (!File.Exists(manifestPath)) throw new ManifestException($"The simulated manifest does not exist: {manifestPath}");
        var simulate = SimulateManifest.Read(await File.ReadAllBytesAsync(manifestPath));
        var root = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(manifestPath))!, simulate.ContentRoot));
        return (simulate, root);
    }

    /// <summary>The package version the play mode's source names: the simulated one, the built-in file or the server's.</summary>
    public async Task<string> RequestVersion(PlayMode playMode, bool appendTimeTicks, CancellationToken token)
    {
        string text = playMode switch
        {
            PlayMode.EditorSimulate => SimulateManifest.SimulateVersion,
            PlayMode.Offline => await ReadBuildinText(PackageManifest.VersionFileNameOf(_packageName)),
            _ => await RemoteFiles.GetTextAsync(RequireRemote(), PackageManifest.VersionFileNameOf(_packageName), appendTimeTicks, RemoteFiles.MaxVersionFileBytes, token),
        };
        var version = text.Trim();
        if (!FileNames.IsValidVersion(version)) throw new ManifestException($"The server's package version is not a plain name: \"{Shorten(version)}\"");
        return version;
    }

    /// <summary>The manifest of that version from the cache, the built-in files or, failing both, the server.</summary>
    public async Task<PackageManifest> Find(string version, CancellationToken token) =>
        await LoadCached(version) ?? await LoadBuildin(required: false, version) ?? await Download(version, token);

    public void SaveActiveVersion(PackageManifest manifest)
    {
        var state = _cache.ReadState();
        _cache.WriteState(new CacheState(manifest.PackageVersion, Math.Max(state.LastSequence, manifest.Sequence)));
    }

    /// <summary>The cached manifest of that version (by default the one saved as active), or null; a damaged one is removed.</summary>
    public async Task<PackageManifest?> LoadCached(string? version = null)
    {
        version ??= _cache.ReadState().ActiveVersion;
        if (version is null) return null;
        var path = _cache.ManifestPath(PackageManifest.FileNameOf(_packageName, version));
        var signaturePath = _cache.ManifestPath(PackageManifest.SignatureFileNameOf(_packageName, version));
        if (!File.Exists(path) || !File.Exists(signaturePath)) return null;
        var bytes = await File.ReadAllBytesAsync(path);
        var signature = await File.ReadAllBytesAsync(signaturePath);
        try
        {
            return await Task.Run(() => Accept(bytes, signature, version, _guardReplay));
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

    /// <summary>The built-in manifest of that version (by default the built-in version), or null unless it is required.</summary>
    public Task<PackageManifest?> LoadBuildin(bool required, string? version = null) => LoadBuildin(required, version, _guardReplay);

    /// <summary>
    /// The built-in manifest to start from when nothing is cached, or null when there is none or it is older than the
    /// last one accepted; the version request then finds the current one.
    /// </summary>
    public async Task<PackageManifest?> LoadBuildinToStart()
    {
        var manifest = await LoadBuildin(required: false, version: null, guardReplay: false);
        if (manifest is null || !_guardReplay || ReplayError(manifest) is not string error) return manifest;
        Debug.LogWarning($"[AssetSystem] The built-in manifest is not used: {error}");
        return null;
    }

    private async Task<PackageManifest?> LoadBuildin(bool required, string? version, bool guardReplay)
    {
        var versionFile = Path.Combine(_buildinRoot, PackageManifest.VersionFileNameOf(_packageName));
        if (version is null)
        {
            if (!File.Exists(versionFile))
                return required ? throw new ManifestException($"The built-in package {_packageName} has no version file.") : null;
            version = (await File.ReadAllTextAsync(versionFile)).Trim();
            if (!FileNames.IsValidVersion(version)) throw new ManifestException($"The built-in package version is not a plain name: {Shorten(version)}");
        }
        var path = Path.Combine(_buildinRoot, PackageManifest.FileNameOf(_packageName, version));
        var signaturePath = Path.Combine(_buildinRoot, PackageManifest.SignatureFileNameOf(_packageName, version));
        if (!File.Exists(path) || !File.Exists(signaturePath))
            return required ? throw new ManifestException($"The built-in manifest of {_packageName} {version} is missing.") : null;
        var bytes = await File.ReadAllBytesAsync(path);
        var signature = await File.ReadAllBytesAsync(signaturePath);
        return await Task.Run(() => Accept(bytes, signature, version, guardReplay));
    }

    /// <summary>Checks every bundle of the manifest against the cache at the configured level, off the main thread.</summary>
    public Task ScanCache(PackageManifest manifest)
    {
        var level = AssetSystem.CacheVerifyLevel;
        return Task.Run(() =>
        {
            foreach (var bundle in manifest.Bundles) _cache.Check(bundle, level);
        });
    }

    public static string Shorten(string text) => text.Length <= 64 ? text : text[..64] + "...";

    private async Task<PackageManifest> Download(string version, CancellationToken token)
    {
        var remote = RequireRemote();
        var manifestName = PackageManifest.FileNameOf(_packageName, version);
        var signatureName = PackageManifest.SignatureFileNameOf(_packageName, version);
        var bytesTask = RemoteFiles.GetBytesAsync(remote, manifestName, RemoteFiles.MaxManifestBytes, token);
        var signatureTask = RemoteFiles.GetBytesAsync(remote, signatureName, RemoteFiles.MaxSignatureBytes, token);
        var bytes = await bytesTask;
        var signature = await signatureTask;
        var manifest = await Task.Run(() => Accept(bytes, signature, version, _guardReplay), token);
        PackageCache.WriteAtomic(_cache.ManifestPath(signatureName), signature);
        PackageCache.WriteAtomic(_cache.ManifestPath(manifestName), bytes);
        var state = _cache.ReadState();
        _cache.WriteState(state with { LastSequence = Math.Max(state.LastSequence, manifest.Sequence) });
        return manifest;
    }

    private PackageManifest Accept(byte[] bytes, byte[] signature, string version, bool guardReplay)
    {
        var key = _publicKey ?? throw new ManifestException("No manifest public key is configured; manifests cannot be checked.");
        if (!ManifestSignature.Verify(bytes, signature, key)) throw new ManifestException($"The manifest of {_packageName} {version} has no valid signature.");
        var manifest = ManifestCodec.Read(bytes);
        if (manifest.PackageName != _packageName || manifest.PackageVersion != version)
            throw new ManifestException($"The manifest is for {manifest.PackageName} {manifest.PackageVersion}, not {_packageName} {version}.");
        if (guardReplay && ReplayError(manifest) is string error) throw new ManifestException(error);
        return manifest;
    }

    private string? ReplayError(PackageManifest manifest)
    {
        long last = _cache.ReadState().LastSequence;
        return manifest.Sequence < last ? $"Refused a replayed manifest: sequence {manifest.Sequence} is older than the accepted {last}." : null;
    }

    private IRemoteServices RequireRemote() =>
        _remote ?? throw new InvalidOperationException($"Package {_packageName} was initialised without a remote service.");

    private async Task<string> ReadBuildinText(string fileName)
    {
        var path = Path.Combine(_buildinRoot, fileName);
        if (!File.Exists(path)) throw new ManifestException($"The built-in file {fileName} is missing.");
        return await File.ReadAllTextAsync(path);
    }
}
