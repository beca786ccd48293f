/*
 * Answers SDK requests locally, without any platform SDK behind it. SdkManager adds this adapter
 * on non-mobile platforms and forwards the scripts' requests to it. Meta questions end in GetMeta,
 * which combines constants, SdkSettings and the facade's environment and edition. A logout travels
 * the other way: onSdkCallBack wraps it as JSON and hands it to the facade, which invokes the
 * scripts' receiver.
 */
using System.Globalization;
using Tarn.Engine;
using Tarn.Scripting;

namespace Game;

/// <summary>The built-in adapter of desktop builds: answers the meta questions from its tables and fakes the logout callback.</summary>
public class TarnSdk : SdkBase
{
    public const string SdkName = "iOS_BASE";

    /// <summary>The application version the desktop adapter reports ("appVersion").</summary>
    public const int AppVersion = 11;

    [ScriptVisible]
    public override string GetSdkName() => SdkName;

    [ScriptVisible]
    public override void GameCall(string gameMsg, string data)
    {
        Debug.Log("[C]GameCall: " + gameMsg + ", " + SdkCallbackLog.Mask(data));
        switch (gameMsg)
        {
            // Accepted without a warning, but no callback follows, so a script must not wait here
            // for a login or payment result.
            case "Login" or "Pay" or "UpdateRole" or "init":
                return;
            case "logout":
                // The scripts' receiver runs inside this call, before GameCall returns to whoever
                // asked for the logout.
                onSdkCallBack("LogoutSuccess", "{}");
                return;
            default:
                Debug.LogWarning("GameCall function not found: " + gameMsg);
                return;
        }
    }

    [ScriptVisible]
    public override bool GameCallBool(string gameMsg, string data) =>
        throw new NotImplementedException($"{nameof(TarnSdk)} does not answer boolean calls ({gameMsg}).");

    /// <summary>
    /// "appVersion" gives "11" and so 11, while a text such as "tarn" gives 0; the facade's
    /// GetAppVersion comes this way.
    /// </summary>
    [ScriptVisible]
    public override int GameCallInt(string gameMsg, string data) =>
        gameMsg == "GetMeta" ? ParseDecimal(GetMeta(data)) : 11;

    [ScriptVisible]
    public override string GameCallData(string gameMsg, string data)
    {
        Debug.Log("GameCallData: " + gameMsg + ", " + SdkCallbackLog.Mask(data));
        if (gameMsg == "GetMeta") return GetMeta(data);
        Debug.LogWarning("GameCallData function not found: " + gameMsg);
        return "tarn";
    }

    /// <summary>Sends a callback to the scripts as {"sdkMsg": msg, "data": data}.</summary>
    [ScriptVisible]
    public void onSdkCallBack(string msg, string data)
    {
        // The data is written as a JSON string, not a nested object: a logout gives
        // {"sdkMsg":"LogoutSuccess","data":"{}"}, so the receiver must parse data a second time.
        var json = SdkJson.Object(("sdkMsg", msg), ("data", data));
        Debug.Log("SdkBridge SdkCallback: " + SdkCallbackLog.Mask(json));
        // Without a facade or an installed receiver the callback is dropped, not queued.
        SdkManager.Instance?.OnSdkCallBack(json);
    }

    public string GetMeta(string key)
    {
        var settings = SdkSettings.Current;
        // A missing facade compares as false, so the LAN addresses are used.
        bool isPublic = SdkManager.Instance?.m_EnvType == EnvType.外网;
        // Ports given here vanish when ServerOverride is set, as it replaces scheme, host and port
        // alike. Unknown keys answer "tarn" without a log, so "company_info2" needs its own entry
        // to stay empty.
        return key switch
        {
            "game_platform" => SdkName,
            "appVersion" => AppVersion.ToString(CultureInfo.InvariantCulture),
            "game_channel" or "game_channel_type" => "tarn",
            "user_agree" => settings.UserAgreementUrl(),
            "user_private" => settings.PrivacyPolicyUrl(),
            "error_url" => isPublic
                ? settings.PublicServerUrl("http", 6536, "/api/clientStack/" + GameIdText())
                : settings.LanServerUrl("http", null, "/clientStack/" + GameIdText()),
            "bi_url" => isPublic ? settings.PublicServerUrl("http", 8001, "/assist") : settings.LanServerUrl("http", 8888, "/assist"),
            "game_url" => GameUrl(settings, isPublic),
            "company_info1" => settings.CompanyInfo1(),
            "company_info2" => string.Empty,
            "company_info3" => settings.CompanyInfo3(),
            _ => "tarn",
        };
    }

    /// <summary>
    /// Also serves QuickSdk. " -12 " gives -12; null, "1.5", "1,000" and 2147483648, which
    /// overflows, all give 0, so callers cannot tell a failure from a real zero.
    /// </summary>
    internal static int ParseDecimal(string? text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var value) ? value : 0;

    private static string GameIdText() => GameConst.GameId.ToString(CultureInfo.InvariantCulture);

    private static string GameUrl(SdkSettings settings, bool isPublic)
    {
        // Without a facade this is false, matching GameId, which then gives the regular edition's
        // 21.
        bool discount = SdkManager.Instance?.m_GameType == GameType.零一折;
        if (discount)
            return isPublic
                ? settings.PublicServerUrl("https", null, "/file/json/h5-01/nbtest/gm-default/")
                : settings.LanServerUrl("http", 8888, "/file/json/h5-01/01/gm-default/");
        return isPublic
            ? settings.PublicServerUrl("http", 6536, "/file/json/h5-001/001/gm-default/")
            : settings.LanServerUrl("http", 8888, "/file/json/h5-001/001/gm-default/");
    }
}
