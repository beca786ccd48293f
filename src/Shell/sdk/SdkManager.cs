// The platform SDK bridge: the facade SdkManager with its adapter (the Android bridge on mobile platforms, the
// built-in TarnSdk elsewhere, QuickSdk for web builds), the Android side's contract, and the web host bridge with
// its text input. Relies on the engine's objects and logs, System.Text.Json, and SdkSettings for the addresses
// and notices the client configures.
using Tarn.Engine;
using Tarn.Scripting;

namespace Game;

public class SdkManager : Behaviour
{
    public const string ListenerName = "SdkListener";

    [ScriptVisible]
    public static SdkManager? Instance;

    [ScriptVisible]
    public GameType m_GameType;
    [ScriptVisible]
    public EnvType m_EnvType;
    [ScriptVisible]
    public MyGameModel m_GameMode;
    [ScriptVisible]
    public TNApplicationModel m_ApplicationMode;

    /// <summary>Installed by the scripts; receives every SDK callback text.</summary>
    [ScriptVisible]
    public SdkCallBackFunc? m_LuaCallback;

    /// <summary>The adapter chosen at creation; never replaced.</summary>
    public SdkBase? m_Sdk { get; private set; }

    private SdkBase? LiveSdk => m_Sdk.IsAlive() ? m_Sdk : null;

    protected override void Awake()
    {
        Instance = this;
        var listener = new GameObject(ListenerName);
        listener.transform.SetParent(transform, worldPositionStays: false);
        m_Sdk = Application.isMobilePlatform ? listener.AddComponent<SdkBridge>() : listener.AddComponent<TarnSdk>();
        DontDestroyOnLoad(gameObject);
    }

    [ScriptVisible]
    public int GetAppVersion() => LiveSdk?.GameCallInt("GetMeta", "appVersion") ?? 1;

    [ScriptVisible]
    public string GetSdkName() => LiveSdk?.GetSdkName() ?? "debug";

    [ScriptVisible]
    public string GetAppData(string key)
    {
        if (LiveSdk is null) Debug.LogError("Sdk is null");
        return GameCallData("GetMeta", key);
    }

    [ScriptVisible]
    public void GameCall(string gameMsg, string data) => LiveSdk?.GameCall(gameMsg, data);

    [ScriptVisible]
    public bool GameCallBool(string gameMsg, string data) => LiveSdk?.GameCallBool(gameMsg, data) ?? false;

    [ScriptVisible]
    public int GameCallInt(string gameMsg, string data) => LiveSdk?.GameCallInt(gameMsg, data) ?? 0;

    [ScriptVisible]
    public string GameCallData(string gameMsg, string data) => LiveSdk?.GameCallData(gameMsg, data) ?? string.Empty;

    [ScriptVisible]
    public void OnSdkCallBack(string jsonData) => m_LuaCallback?.Invoke(jsonData);

    [ScriptVisible]
    public int GetGameType() => (int)m_GameType;

    [ScriptVisible]
    public int GetEnvType() => (int)m_EnvType;

    [ScriptVisible]
    public int GetGameMode() => (int)m_GameMode;

    [ScriptVisible]
    public int GetApplicationMode() => (int)m_ApplicationMode;
}
