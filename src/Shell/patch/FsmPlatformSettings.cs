using System.Collections;
using Tarn.Engine;

namespace Game;

/// <summary>
/// Downloads the platform settings document from under the SDK's game URL, with a random query that defeats caches,
/// and keeps it in <see cref="PlatformSettings"/>.
/// </summary>
public sealed class FsmPlatformSettings : PatchRoutineState
{
    private const int TimeoutSeconds = 5;

    protected override string Tips => "获取平台配置";

    protected override float Progress => 0.1f;

    protected override IEnumerator Routine() => RequestSettings();

    /// <summary>The settings address: the game URL, "a.json?uuid=" and 8 random characters.</summary>
    public static string SettingsUrl() =>
        GameUrl() + "a.json?uuid=" + GameUtils.GenerateRandomString(8);

    private IEnumerator RequestSettings()
    {
        string url = SettingsUrl();
        Debug.Log("platform url: " + url);
        var request = WebRequest.Get(url);
        request.timeout = TimeoutSeconds;
        try
        {
            yield return request.SendWebRequest();
            OnAnswer(request);
        }
        finally
        {
            request.Dispose();
        }
    }

    private void OnAnswer(WebRequest request)
    {
        if (request.result != WebRequestResult.Success)
        {
            Debug.LogWarning("Get PlatformSettings Error: " + request.error);
            UpdateEventDefine.RequestPlatformSettingsFailed.SendEventMessage();
            return;
        }
        if (!PlatformSettings.ParseData(request.text))
        {
            Debug.LogWarning("解析平台配置失败");
            UpdateEventDefine.RequestPlatformSettingsFailed.SendEventMessage();
            return;
        }
        UpdateEventDefine.RequestPlatformSettingsSuccess.SendEventMessage();
        _machine?.ChangeState<FsmInitialize>();
    }

    private static string GameUrl() => SdkManager.Instance?.GameCallData("GetMeta", "game_url") ?? string.Empty;
}
