/*
 * Holds one package version's bundles and assets and answers lookups by name. The constructor
 * builds both dictionaries once and throws when a name repeats; it keeps the lists it is given
 * without copying, so they must not change afterwards. It does not check that the bundles named by
 * assets exist: ManifestCodec.Read does that next, through FindBundle. The static helpers build
 * the file names that the loading and downloading code shares.
 */
namespace Tarn.Assets;

/// <summary>A package version's list of bundles and assets, checked for consistency when it was read.</summary>
public sealed class PackageManifest
{
    private readonly Dictionary<string, AssetInfo> _assetsByPath;
    private readonly Dictionary<string, BundleInfo> _bundlesByName;

    public PackageManifest(string packageName, string packageVersion, long sequence, string buildTime,
        IReadOnlyList<BundleInfo> bundles, IReadOnlyList<AssetInfo> assets)
    {
        PackageName = packageName;
        PackageVersion = packageVersion;
        Sequence = sequence;
        BuildTime = buildTime;
        Bundles = bundles;
        Assets = assets;
        _bundlesByName = new Dictionary<string, BundleInfo>(bundles.Count, StringComparer.Ordinal);
        foreach (var bundle in bundles)
            if (!_bundlesByName.TryAdd(bundle.Name, bundle)) throw new ManifestException($"Bundle {bundle.Name} is listed twice.");
        _assetsByPath = new Dictionary<string, AssetInfo>(assets.Count, StringComparer.Ordinal);
        foreach (var asset in assets)
            if (!_assetsByPath.TryAdd(asset.AssetPath, asset)) throw new ManifestException($"Asset {asset.AssetPath} is listed twice.");
    }

    public string PackageName { get; }

    public string PackageVersion { get; }

    /// <summary>Grows with every published version; a manifest with a lower sequence than one accepted before is refused.</summary>
    public long Sequence { get; }

    public string BuildTime { get; }

    public IReadOnlyList<BundleInfo> Bundles { get; }

    public IReadOnlyList<AssetInfo> Assets { get; }

    /// <summary>
    /// Ordinal and case-sensitive: "ui/Logo.png" does not find "ui/logo.png".
    /// </summary>
    public AssetInfo? FindAsset(string assetPath) => _assetsByPath.GetValueOrDefault(assetPath);

    public BundleInfo? FindBundle(string bundleName) => _bundlesByName.GetValueOrDefault(bundleName);

    /// <summary>
    /// For names already known to be in the manifest, where a miss is an error; FindBundle returns
    /// null instead.
    /// </summary>
    public BundleInfo GetBundle(string bundleName) =>
        _bundlesByName.TryGetValue(bundleName, out var bundle) ? bundle : throw new ManifestException($"Bundle {bundleName} is not in the manifest.");

    /// <summary>
    /// "main" and "1.2.0" give "main_1.2.0.manifest", and the signature's name adds ".sig".
    /// </summary>
    public static string FileNameOf(string packageName, string packageVersion) => $"{packageName}_{packageVersion}.manifest";

    public static string SignatureFileNameOf(string packageName, string packageVersion) => FileNameOf(packageName, packageVersion) + ".sig";

    public static string VersionFileNameOf(string packageName) => $"{packageName}.version";
}
