namespace Tarn.Assets;

/// <summary>
/// Where a loaded bundle's archive comes from: the built-in copy when the bundle is built in and the copy is intact,
/// else the verified cached copy, else (with a remote service) the server's, fetched into the cache on demand.
/// </summary>
internal sealed class BundleSource
{
    private readonly BundleFetcher _fetcher;
    private readonly string _buildinRoot;
    private readonly Func<BundleInfo, bool> _isBuildin;
    private readonly bool _offline;
    private readonly IDecryptionServices? _decryption;

    /// <param name="offline">Built-in files only: a built-in bundle that is missing or damaged fails the load.</param>
    public BundleSource(BundleFetcher fetcher, string buildinRoot, Func<BundleInfo, bool> isBuildin, bool offline, IDecryptionServices? decryption)
    {
        _fetcher = fetcher;
        _buildinRoot = buildinRoot;
        _isBuildin = isBuildin;
        _offline = offline;
        _decryption = decryption;
    }

    public async Task<BundleArchive> Open(BundleInfo bundle)
    {
        var path = await Locate(bundle);
        return await Task.Run(() => BundleOpener.Open(bundle, path, _decryption));
    }

    private async Task<string> Locate(BundleInfo bundle)
    {
        if (_isBuildin(bundle))
        {
            var buildin = Path.Combine(_buildinRoot, bundle.FileName);
            if (await Task.Run(() => VerifyFile(buildin, bundle))) return buildin;
            if (_offline) throw new InvalidDataException($"The built-in bundle {bundle.FileName} is missing or damaged.");
        }
        var cache = _fetcher.Cache;
        var cached = cache.BundlePath(bundle.FileName);
        if (cache.IsVerified(bundle.FileName) || await Task.Run(() => cache.Check(bundle, CacheVerifyLevel.High))) return cached;
        if (!_fetcher.HasRemote) throw new InvalidDataException($"Bundle {bundle.FileName} is not available offline.");
        await Task.Run(() => _fetcher.FetchOnDemandAsync(bundle));
        return cached;
    }

    private static bool VerifyFile(string path, BundleInfo bundle)
    {
        var file = new FileInfo(path);
        return file.Exists && file.Length == bundle.Size && PackageCache.HashOf(path) == bundle.Hash;
    }
}
