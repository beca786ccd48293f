namespace Game;

/// <summary>
/// The addresses and notices the SDK adapters answer with: the client fills them from its settings file at start-up.
/// The defaults name placeholder servers of the example domain, so an unconfigured client reaches nothing real.
/// </summary>
public sealed class SdkSettings
{
    public static SdkSettings Current { get; set; } = new();

    /// <summary>Host name of the public game server (error reports, analytics, configuration).</summary>
    public string PublicGameServer { get; set; } = "game.tarn-game.example";

    /// <summary>Host name of the LAN test server.</summary>
    public string LanTestServer { get; set; } = "lan.tarn-game.example";

    /// <summary>Host name of the site with the user agreement and privacy policy pages (served over HTTPS).</summary>
    public string AgreementSite { get; set; } = "agreement.tarn-game.example";

    public string UserAgreementPath { get; set; } = "/user-agreement.html";

    public string PrivacyPolicyPath { get; set; } = "/privacy-policy.html";

    /// <summary>
    /// For development runs: a base address (scheme, host and port, such as http://127.0.0.1:5080) that replaces the
    /// scheme, server and port of every game-server address, so one local server answers them all. Null in releases.
    /// </summary>
    public string? ServerOverride { get; set; }

    /// <summary>The first line of "company_info1".</summary>
    public string HealthNotice { get; set; } = "本游戏适合年满16周岁以上的用户使用为了您的健康，请合理控制游戏时间";

    /// <summary>The publication details of "company_info1", one line each.</summary>
    public string[] PublicationDetails { get; set; } =
    [
        "出版单位：Tarn 演示出版单位",
        "运营单位：Tarn 演示运营单位",
        "著作权人：Tarn 演示著作权人",
        "审批文号：演示审批文号",
        "ISBN：000-0-0000-0000-0",
        "软著登记号：演示登记号",
        "备案编号：演示备案编码",
    ];

    /// <summary>The government filing site linked from "company_info3".</summary>
    public string FilingSiteUrl { get; set; } = "https://beian.miit.gov.cn/";

    public string FilingNumber { get; set; } = "演示ICP备00000000号";

    /// <summary>"company_info1": the health notice, a line break, then the publication details on further lines.</summary>
    public string CompanyInfo1() => HealthNotice + "\n" + string.Join("\n", PublicationDetails);

    /// <summary>"company_info3": the filing number as a link to the filing site, in the UI toolkit's markup.</summary>
    public string CompanyInfo3() => "[color=#FFCC00][url=" + FilingSiteUrl + "]备案号：" + FilingNumber + "[/url][/color]";

    public string UserAgreementUrl() => "https://" + AgreementSite + UserAgreementPath;

    public string PrivacyPolicyUrl() => "https://" + AgreementSite + PrivacyPolicyPath;

    /// <summary>An address on the public game server; port null means the scheme's default.</summary>
    public string PublicServerUrl(string scheme, int? port, string path) => ServerUrl(scheme, PublicGameServer, port, path);

    /// <summary>An address on the LAN test server; port null means the scheme's default.</summary>
    public string LanServerUrl(string scheme, int? port, string path) => ServerUrl(scheme, LanTestServer, port, path);

    private string ServerUrl(string scheme, string host, int? port, string path)
    {
        if (!string.IsNullOrEmpty(ServerOverride)) return ServerOverride.TrimEnd('/') + path;
        return port is int p ? $"{scheme}://{host}:{p}{path}" : $"{scheme}://{host}{path}";
    }
}
