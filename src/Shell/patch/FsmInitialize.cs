using System.Collections;
using Tarn.Assets;
using Tarn.Engine;

namespace Game;

/// <summary>
/// Brings up the resource package "Game" in the flow's play mode, with this client's remote, built-in query and
/// decryption services; a retry after a failure initialises the same package again.
/// </summary>
public sealed class FsmInitialize : PatchRoutineState
{
    private static readonly string s_defaultSimulateManifest = Path.Combine("out", "Simulate", GameConst.GamePackage + ".simulate.json");

    /// <summary>The simulated manifest that the content builder writes for play mode 0.</summary>
    public static string SimulateManifestFilePath { get; set; } = s_defaultSimulateManifest;

    protected override string Tips => "初始化资源";

    protected override float Progress => 0.1f;

    protected override IEnumerator Routine() => InitPackage();

    /// <summary>Points play mode 0 at the content builder's simulated manifest again (see <see cref="ShellStatics"/>).</summary>
    internal static void Reset() => SimulateManifestFilePath = s_defaultSimulateManifest;

    public IEnumerator InitPackage()
    {
        int playMode = UpdateManager.Instance.PlayMode;
        var package = GamePackage();
        var operation = package.InitializeAsync(ParametersFor(playMode));
        yield return operation;
        if (operation.Status == OperationStatus.Succeed)
        {
            UpdateEventDefine.InitializeSuccess.SendEventMessage();
            _machine?.ChangeState<FsmUpdateVersion>();
            yield break;
        }
        Debug.LogWarning(operation.Error);
        UpdateEventDefine.InitializeFailed.SendEventMessage();
    }

    /// <summary>The package "Game", created once per process and made the default package.</summary>
    private static ResourcePackage GamePackage()
    {
        AssetSystem.Initialize();
        var package = AssetSystem.TryGetPackage(GameConst.GamePackage);
        if (package is not null) return package;
        package = AssetSystem.CreatePackage(GameConst.GamePackage);
        AssetSystem.SetDefaultPackage(package);
        return package;
    }

    private static InitializeParameters ParametersFor(int playMode) => playMode switch
    {
        0 => new EditorSimulateModeParameters { SimulateManifestFilePath = SimulateManifestFilePath },
        1 => new OfflinePlayModeParameters { DecryptionServices = new GameDecryptionServices() },
        3 => WithServices(new WebPlayModeParameters()),
        _ => WithServices(new HostPlayModeParameters()),
    };

    private static HostPlayModeParameters WithServices(HostPlayModeParameters parameters)
    {
        parameters.DecryptionServices = new GameDecryptionServices();
        parameters.BuildinQueryServices = new GameQueryServices();
        parameters.RemoteServices = new RemoteServices(GameConst.GetHostServerURL(), GameConst.GetHostServerURL());
        return parameters;
    }

    /// <summary>Download URLs on the resource server: a base URL, a slash and the file name.</summary>
    public sealed class RemoteServices : IRemoteServices
    {
        private readonly string _defaultHostServer;
        private readonly string _fallbackHostServer;

        public RemoteServices(string defaultHostServer, string fallbackHostServer)
        {
            _defaultHostServer = defaultHostServer;
            _fallbackHostServer = fallbackHostServer;
        }

        public string GetRemoteMainURL(string fileName) => _defaultHostServer + "/" + fileName;

        public string GetRemoteFallbackURL(string fileName) => _fallbackHostServer + "/" + fileName;
    }

    /// <summary>Opens the bundle files of the resource build: 32 bytes ahead of "offset" bundles, XOR for "stream" ones.</summary>
    public sealed class GameDecryptionServices : IDecryptionServices
    {
        public const int FileOffset = BundleEncoding.OffsetLength;
        public const int ManagedReadBufferSize = 1024;

        public ulong LoadFromFileOffset(DecryptFileInfo fileInfo) => FileOffset;

        public byte[] LoadFromMemory(DecryptFileInfo fileInfo) =>
            throw new NotImplementedException($"Bundle {fileInfo.BundleName} asks to be loaded from memory, which this build does not offer.");

        public Stream LoadFromStream(DecryptFileInfo fileInfo) =>
            new BundleStream(fileInfo.FileLoadPath, FileMode.Open, FileAccess.Read, FileShare.Read);

        public uint GetManagedReadBufferSize() => ManagedReadBufferSize;
    }
}
