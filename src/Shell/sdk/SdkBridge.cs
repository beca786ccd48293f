using Tarn.Engine;
using Tarn.Scripting;

namespace Game;

/// <summary>The adapter of mobile platforms: every request goes to the current Android activity's method of the same name.</summary>
public class SdkBridge : SdkBase
{
    private IAndroidActivity? _androidContext;

    private IAndroidActivity Activity => _androidContext ??= AndroidPlayer.currentActivity
        ?? throw new InvalidOperationException("No current Android activity: the Java side is not attached.");

    [ScriptVisible]
    public override string GetSdkName() => GameCallData("GetMeta", "game_platform");

    [ScriptVisible]
    public override void GameCall(string gameMsg, string data) => Activity.GameCall(gameMsg, data);

    [ScriptVisible]
    public override bool GameCallBool(string gameMsg, string data) => Activity.GameCallBool(gameMsg, data);

    [ScriptVisible]
    public override int GameCallInt(string gameMsg, string data) => Activity.GameCallInt(gameMsg, data);

    [ScriptVisible]
    public override string GameCallData(string gameMsg, string data) => Activity.GameCallData(gameMsg, data);

    /// <summary>A callback from the Java side, sent to the "SdkListener" object; the scripts get the text unchanged.</summary>
    [ScriptVisible]
    public void SdkCallback(string jsonStr)
    {
        Debug.Log("SdkBridge SdkCallback: " + SdkCallbackLog.Mask(jsonStr));
        SdkManager.Instance?.m_LuaCallback?.Invoke(jsonStr);
    }
}
