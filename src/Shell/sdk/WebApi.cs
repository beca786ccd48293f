namespace Game;

/// <summary>
/// The hosting web page's services (configuration values, the web SDK, reloading). This is a desktop build, not a
/// web build: every call keeps its non-web behaviour, which is no effect and empty answers.
/// </summary>
public static class WebApi
{
    /// <summary>The resource CDN base: the page's on web builds, the current <see cref="GameConst.CdnUrl"/> here.</summary>
    public static string GetResCdnUrl() => GameConst.CdnUrl;

    public static void ReloadGame()
    {
    }

    public static void SdkInit(string data)
    {
    }

    public static void SdkLogin()
    {
    }

    public static void SdkSetRoleData(string data)
    {
    }

    public static void SdkPay(string data1, string data2)
    {
    }

    public static void SdkLogout()
    {
    }

    /// <summary>A configuration value of the hosting page; "" outside web builds.</summary>
    public static string GetHtmlConfig(string data) => string.Empty;

    /// <summary>A value of the web SDK; "" outside web builds.</summary>
    public static string GetSdkValue(string data) => string.Empty;

    /// <summary>Opens an http or https address with the system's browser; anything else is refused with an error log.</summary>
    public static void OpenURL(string url) => ExternalUrl.Open(url);
}
