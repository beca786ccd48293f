using Game;
using Tarn.Engine;

namespace Tarn.Shell.Tests.Sdk;

/// <summary>
/// A headless host with the SDK facade on a scene object, known server names in the settings, and the callback
/// texts and log lines recorded.
/// </summary>
public sealed class SdkHost : IDisposable
{
    private readonly HeadlessHost _host;

    public SdkHost(RuntimePlatform? platform = null, EnvType env = EnvType.内网, GameType game = GameType.常规, SdkSettings? settings = null)
    {
        SdkSettings.Current = settings ?? new SdkSettings { PublicGameServer = "pub.test", LanTestServer = "lan.test", AgreementSite = "agree.test" };
        _host = new HeadlessHost(platform: platform);
        log = new LogRecorder();
        var go = new GameObject("SdkManager");
        // Awake runs inside AddComponent, so the scene's field values are set through a template-like deferral.
        using (host.DeferActivation())
        {
            manager = go.AddComponent<SdkManager>();
            manager.m_EnvType = env;
            manager.m_GameType = game;
        }
        manager.m_LuaCallback = callbacks.Add;
    }

    public EngineHost host => _host.host;

    public SdkManager manager { get; }

    public LogRecorder log { get; }

    public List<string> callbacks { get; } = new();

    public void Dispose()
    {
        log.Dispose();
        _host.Dispose();
        ShellStatics.Reset();
    }
}
