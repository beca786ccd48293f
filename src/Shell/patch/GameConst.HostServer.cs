using System.Globalization;
using Tarn.Engine;
using Tarn.Scripting;

namespace Game;

// The resource server address of the build constants: the CDN base, the platform folder and the resource version.
public static partial class GameConst
{
    /// <summary>The review-check server's base URL, without a trailing "/"; a development run points it at its own server.</summary>
    public static string ReviewServerUrl;

    /// <summary>
    /// The base URL of this platform's resource files: the CDN base without one trailing "/", the platform folder,
    /// and the larger of the platform setting "resourceVer" and the application version.
    /// </summary>
    [ScriptVisible]
    public static string GetHostServerURL()
    {
        var sdk = SdkManager.Instance;
        int appVer = sdk?.GetAppVersion() ?? 1;
        string sdkName = sdk?.GetSdkName() ?? "debug";
        int resVer = ResourceVersion(appVer);
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "GetHostServerURL sdk: {0}, resVer: {1}, appVer: {2}", sdkName, resVer, appVer));
        int version = Math.Max(resVer, appVer);
        string cdn = CdnUrl.EndsWith('/') ? CdnUrl[..^1] : CdnUrl;
        return string.Format(CultureInfo.InvariantCulture, PlatformFormat(Application.platform), cdn, version);
    }

    private static string PlatformFormat(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.Android => "{0}/android/{1}",
        RuntimePlatform.IPhonePlayer => "{0}/ios/{1}",
        RuntimePlatform.WebGLPlayer => "{0}/webgl/{1}",
        _ => "{0}/win/{1}",
    };

    /// <summary>"resourceVer" as a decimal integer; a missing or unreadable value falls back to the application version.</summary>
    private static int ResourceVersion(int appVer)
    {
        string text = PlatformSettings.Get("resourceVer");
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var resVer)) return resVer;
        Debug.LogWarning($"The platform setting \"resourceVer\" is {(text.Length == 0 ? "missing" : "not a decimal integer: " + text)}; the application version {appVer} is used.");
        return appVer;
    }
}
