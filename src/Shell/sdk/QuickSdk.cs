/*
 * Routes each named request to a web host call in WebApi and builds the answers to meta questions
 * from SdkSettings and the page's configuration. Start initialises the web SDK with the page's
 * product pair; later requests enter through the GameCall methods, and both text and integer
 * "GetMeta" requests end in GetMeta. The adapter keeps no state, so page values and settings are
 * read afresh on each request.
 */
using System.Globalization;
using Tarn.Engine;
using Tarn.Scripting;

namespace Game;

/// <summary>
/// The adapter for the QuickSDK aggregator of web builds: its calls go to the web host bridge. The facade never
/// picks it; scripts may. Outside web builds the bridge answers "", so its meta values are empty.
/// </summary>
public class QuickSdk : SdkBase
{
    public const string SdkName = "quick_SDK";

    protected override void Start()
    {
        var info = SdkJson.Object(
            ("productCode", WebApi.GetHtmlConfig("Quick_ProductCode")),
            ("productKey", WebApi.GetHtmlConfig("Quick_ProductKey")));
        Init(info);
    }

    [ScriptVisible]
    public override string GetSdkName() => SdkName;

    [ScriptVisible]
    public override void GameCall(string gameMsg, string data)
    {
        // The log gets the masked text, while the cases below pass the data on unmasked.
        Debug.Log("[C]GameCall: " + gameMsg + ", " + SdkCallbackLog.Mask(data));
        switch (gameMsg)
        {
            case "Pay":
                // The product code travels as its own JSON object, and the caller's order text
                // follows unchanged as the second argument.
                WebApi.SdkPay(SdkJson.Object(("productCode", WebApi.GetHtmlConfig("Quick_ProductCode"))), data);
                return;
            case "Login":
                Login();
                return;
            case "UpdateRole":
                UpdateRole(data);
                return;
            case "Logout":
                Logout();
                return;
            case "init":
                // Initialises again with the caller's text in place of the product pair that Start
                // sends.
                Init(data);
                return;
            default:
                Debug.LogWarning("GameCall function not found: " + gameMsg);
                return;
        }
    }

    /// <summary>
    /// Throws instead of answering false, and the facade lets the exception through to the calling
    /// script.
    /// </summary>
    [ScriptVisible]
    public override bool GameCallBool(string gameMsg, string data) =>
        throw new NotImplementedException($"{nameof(QuickSdk)} does not answer boolean calls ({gameMsg}).");

    /// <summary>
    /// A meta value that is not a whole number gives 0, so "game_platform" ("quick_SDK") reads as
    /// 0, the same as an unknown message.
    /// </summary>
    [ScriptVisible]
    public override int GameCallInt(string gameMsg, string data) =>
        gameMsg == "GetMeta" ? TarnSdk.ParseDecimal(GetMeta(data)) : 0;

    [ScriptVisible]
    public override string GameCallData(string gameMsg, string data)
    {
        Debug.Log("GameCallData: " + gameMsg + ", " + SdkCallbackLog.Mask(data));
        if (gameMsg == "GetMeta") return GetMeta(data);
        Debug.LogWarning("GameCallData function not found: " + gameMsg);
        return "quick";
    }

    public string GetMeta(string key)
    {
        var settings = SdkSettings.Current;
        // Keys not listed go to the page's configuration under their own name. With game id 21,
        // "error_url" ends in "/api/clientStack/21".
        return key switch
        {
            "game_platform" => SdkName,
            "user_agree" => settings.UserAgreementUrl(),
            "user_private" => settings.PrivacyPolicyUrl(),
            "error_url" => settings.PublicServerUrl("https", null, "/api/clientStack/" + GameConst.GameId.ToString(CultureInfo.InvariantCulture)),
            "bi_url" => settings.PublicServerUrl("https", null, "/assist"),
            "game_url" => settings.PublicServerUrl("https", null, "/file/json/" + WebApi.GetHtmlConfig("GameUrl") + "/gm-default/"),
            "game_channel" => WebApi.GetSdkValue("getChannelType"),
            "game_channel_type" => WebApi.GetHtmlConfig("channel_type"),
            _ => WebApi.GetHtmlConfig(key),
        };
    }

    private static void Init(string info) => WebApi.SdkInit(info);

    private static void Login() => WebApi.SdkLogin();

    private static void UpdateRole(string info) => WebApi.SdkSetRoleData(info);

    private static void Logout() => WebApi.SdkLogout();
}
