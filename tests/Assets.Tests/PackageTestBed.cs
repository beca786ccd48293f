using Tarn.DevServer;
using Tarn.Engine;

namespace Tarn.Assets.Tests;

/// <summary>
/// A headless host, a fresh package system and, when asked, the real DevServer serving a built CDN folder. Operations
/// are run by stepping frames until they are done; nothing sleeps.
/// </summary>
public sealed class PackageTestBed : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly bool _keepData;
    private DevServer.DevServer? _server;

    public PackageTestBed(BuiltContent content, bool withServer = true, string? dataPath = null)
    {
        this.content = content;
        AssetSystem.Destroy();
        if (withServer)
        {
            cdn = new CdnServerState(content.cdnRoot);
            _server = DevServer.DevServer.StartAsync(new DevServerOptions { Port = 0, Cdn = cdn }).GetAwaiter().GetResult();
        }
        _host = new HeadlessHost(dataPath: dataPath);
        _keepData = dataPath is not null;
        AssetSystem.Initialize();
        // The test files are small; they resume like large ones so that resumption is what the tests see.
        AssetSystem.ResumeMinimumBytes = 0;
    }

    public BuiltContent content { get; }

    public CdnServerState? cdn { get; }

    public EngineHost host => _host.host;

    public string dataPath => _host.dataPath;

    /// <summary>The URL the package's files are under: {server}/cdn/win/{resVer}.</summary>
    public string PackageUrl(int resVer = 1) => new Uri(_server!.BaseUri, $"cdn/win/{resVer}").ToString();

    public string CacheFolder => Path.Combine(dataPath, "cache", "Game");

    public ResourcePackage CreatePackage()
    {
        var package = AssetSystem.CreatePackage("Game");
        AssetSystem.SetDefaultPackage(package);
        return package;
    }

    /// <summary>Host mode against the server; without built-in files unless asked, so everything comes over the network.</summary>
    public HostPlayModeParameters HostParameters(IBuildinQueryServices? query = null, string? url = null, bool withBuildin = false)
    {
        var parameters = Configure(new HostPlayModeParameters
        {
            BuildinQueryServices = query ?? TestQueryServices.None,
            RemoteServices = new TestRemoteServices(url ?? PackageUrl()),
        });
        if (!withBuildin) parameters.BuildinRootDirectory = Path.Combine(dataPath, "no-buildin");
        return parameters;
    }

    public T Configure<T>(T parameters) where T : InitializeParameters
    {
        parameters.DecryptionServices = new TestDecryptionServices();
        parameters.ManifestPublicKey = content.publicKey;
        parameters.BuildinRootDirectory = content.result.BuildinDirectory;
        return parameters;
    }

    public T Run<T>(T operation, double maxSeconds = 30) where T : PackageOperation
    {
        Assert.True(host.RunUntil(() => operation.IsDone, maxSeconds), $"{operation.GetType().Name} did not finish within {maxSeconds} s");
        return operation;
    }

    public T Succeeds<T>(T operation) where T : PackageOperation
    {
        Run(operation);
        Assert.True(operation.Status == OperationStatus.Succeed, $"{operation.GetType().Name} failed: {operation.Error}");
        return operation;
    }

    /// <summary>Host mode brought up to the server's current version, nothing downloaded yet.</summary>
    public ResourcePackage HostPackageAtServerVersion(IBuildinQueryServices? query = null)
    {
        var package = CreatePackage();
        Succeeds(package.InitializeAsync(HostParameters(query)));
        var version = Succeeds(package.RequestPackageVersionAsync());
        Succeeds(package.UpdatePackageManifestAsync(version.PackageVersion));
        return package;
    }

    public void Dispose()
    {
        AssetSystem.Destroy();
        if (_keepData) _host.StopKeepingData();
        else _host.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
