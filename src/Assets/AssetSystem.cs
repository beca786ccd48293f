using System.Net;
using Tarn.Engine;

namespace Tarn.Assets;

/// <summary>
/// The process-wide entry of the package system: packages by name, the default package, the per-frame time slice
/// of operations, the cache check level and the key manifests must be signed with.
/// </summary>
public static class AssetSystem
{
    /// <summary>The built-in resource that holds the public key of the development signing key.</summary>
    public const string PublicKeyResourceName = "PackagePublicKey";

    private static readonly Dictionary<string, ResourcePackage> s_packages = new(StringComparer.Ordinal);
    private static AssetSystemDriver? s_driver;
    private static readonly ResourcePackage s_placeholder = new("unavailable");
    private static readonly PackageAssetResolver s_resolver = new(OrderedPackages);
    private static HttpClient? s_http;

    public static bool Initialized { get; private set; }

    public static ResourcePackage? DefaultPackage { get; private set; }

    /// <summary>How closely cached files are checked when a manifest becomes active.</summary>
    public static CacheVerifyLevel CacheVerifyLevel { get; set; } = CacheVerifyLevel.Middle;

    /// <summary>Files at least this large resume an interrupted transfer; smaller ones start again.</summary>
    public static long ResumeMinimumBytes { get; set; } = DefaultResumeMinimumBytes;

    public const long DefaultResumeMinimumBytes = 1L << 20;

    /// <summary>The key manifests are checked against unless a package's parameters name another.</summary>
    public static byte[]? ManifestPublicKey { get; set; }

    internal static HttpClient Http => s_http ??= CreateHttpClient();

    /// <summary>Prepares the system; loads the shipped public key from the built-in resources when one is there.</summary>
    public static void Initialize()
    {
        if (!Initialized) ManifestPublicKey ??= LoadShippedPublicKey();
        Initialized = true;
        EnsureDriver();
    }

    /// <summary>The most milliseconds per frame that running operations may spend in their per-frame steps.</summary>
    public static void SetOperationSystemMaxTimeSlice(long milliseconds) =>
        OperationSystem.MaxTimeSliceMilliseconds = Math.Max(1, milliseconds);

    public static ResourcePackage CreatePackage(string packageName)
    {
        if (!FileNames.IsPlainFileName(packageName)) throw new ArgumentException($"Package name is not a plain name: {packageName}", nameof(packageName));
        if (s_packages.ContainsKey(packageName)) throw new InvalidOperationException($"Package {packageName} already exists.");
        var package = new ResourcePackage(packageName);
        s_packages.Add(packageName, package);
        return package;
    }

    public static ResourcePackage GetPackage(string packageName) =>
        TryGetPackage(packageName) ?? throw new InvalidOperationException($"Package {packageName} does not exist.");

    public static ResourcePackage? TryGetPackage(string packageName) => s_packages.GetValueOrDefault(packageName);

    public static bool ContainsPackage(string packageName) => s_packages.ContainsKey(packageName);

    public static void SetDefaultPackage(ResourcePackage package) => DefaultPackage = package;

    /// <summary>A downloader of the default package's files that are not yet cached.</summary>
    public static ResourceDownloaderOperation CreateResourceDownloader(int downloadingMaxNumber, int failedTryAgain) =>
        (DefaultPackage ?? throw new InvalidOperationException("No default package is set.")).CreateResourceDownloader(downloadingMaxNumber, failedTryAgain);

    /// <summary>A handle that has already failed because the package is not there; awaiting it never throws.</summary>
    public static AssetHandle UnavailableHandle(string location, Type type) =>
        new(s_placeholder, location, type, provider: null, $"No package holds {location}.");

    /// <summary>Forgets every package and setting; the next host starts from nothing (tests, and a full restart).</summary>
    public static void Destroy()
    {
        foreach (var package in s_packages.Values) package.Shutdown();
        s_packages.Clear();
        DefaultPackage = null;
        Initialized = false;
        ManifestPublicKey = null;
        CacheVerifyLevel = CacheVerifyLevel.Middle;
        ResumeMinimumBytes = DefaultResumeMinimumBytes;
        OperationSystem.Clear();
        OperationSystem.MaxTimeSliceMilliseconds = long.MaxValue;
        AssetResolver.Uninstall(s_resolver);
        if (s_driver.IsAlive()) Engine.Object.Destroy(s_driver!.gameObject);
        s_driver = null;
    }

    internal static void EnsureDriver()
    {
        if (EngineHost.current is null) return;
        if (AssetResolver.current != s_resolver) AssetResolver.Install(s_resolver);
        if (s_driver.IsAlive()) return;
        var go = new GameObject("[AssetSystem]");
        Engine.Object.DontDestroyOnLoad(go);
        s_driver = go.AddComponent<AssetSystemDriver>();
    }

    private static IEnumerable<ResourcePackage> OrderedPackages()
    {
        if (DefaultPackage is not null) yield return DefaultPackage;
        foreach (var package in s_packages.Values)
            if (package != DefaultPackage) yield return package;
    }

    private static byte[]? LoadShippedPublicKey()
    {
        var resource = Resources.Load<TextAsset>(PublicKeyResourceName);
        if (resource is null) return null;
        try
        {
            return ManifestSignature.ParsePublicKey(resource.text);
        }
        catch (FormatException)
        {
            Debug.LogWarning($"[AssetSystem] The shipped public key {PublicKeyResourceName} is not readable.");
            return null;
        }
    }

    private static HttpClient CreateHttpClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            MaxConnectionsPerServer = 64,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(15),
        };
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
