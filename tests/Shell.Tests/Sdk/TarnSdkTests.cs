/*
 * Pins down what SdkManager answers through its built-in TarnSdk adapter, and what it answers when
 * the adapter is gone. SdkHost builds the facade with a chosen environment, edition and settings,
 * and records callbacks and log lines for the assertions. Calls here complete synchronously, so no
 * frames are run between a call and its check. The settings and the shell's statics are
 * process-wide, which is why the host is created first in a test and disposed at its end.
 */
using Game;
using Tarn.Engine;

namespace Tarn.Shell.Tests.Sdk;

public class TarnSdkTests
{
    /// <summary>
    /// Columns are environment, edition, key and expected answer. The hosts come from SdkHost's
    /// default settings: 外网 rows with a game server use pub.test, 内网 rows use lan.test, and the
    /// agreement pages use agree.test in both. A key without an answer of its own gives "tarn",
    /// whereas company_info2 is deliberately expected to be empty.
    /// </summary>
    public static TheoryData<EnvType, GameType, string, string> MetaTable => new()
    {
        { EnvType.外网, GameType.常规, "game_platform", "iOS_BASE" },
        { EnvType.外网, GameType.常规, "appVersion", "11" },
        { EnvType.内网, GameType.常规, "game_channel", "tarn" },
        { EnvType.内网, GameType.零一折, "game_channel_type", "tarn" },
        { EnvType.外网, GameType.常规, "user_agree", "https://agree.test/user-agreement.html" },
        { EnvType.内网, GameType.常规, "user_private", "https://agree.test/privacy-policy.html" },
        { EnvType.外网, GameType.常规, "error_url", "http://pub.test:6536/api/clientStack/21" },
        { EnvType.外网, GameType.零一折, "error_url", "http://pub.test:6536/api/clientStack/33" },
        { EnvType.内网, GameType.常规, "error_url", "http://lan.test/clientStack/21" },
        { EnvType.内网, GameType.零一折, "error_url", "http://lan.test/clientStack/33" },
        { EnvType.外网, GameType.常规, "bi_url", "http://pub.test:8001/assist" },
        { EnvType.内网, GameType.零一折, "bi_url", "http://lan.test:8888/assist" },
        { EnvType.外网, GameType.零一折, "game_url", "https://pub.test/file/json/h5-01/nbtest/gm-default/" },
        { EnvType.内网, GameType.零一折, "game_url", "http://lan.test:8888/file/json/h5-01/01/gm-default/" },
        { EnvType.外网, GameType.常规, "game_url", "http://pub.test:6536/file/json/h5-001/001/gm-default/" },
        { EnvType.内网, GameType.常规, "game_url", "http://lan.test:8888/file/json/h5-001/001/gm-default/" },
        { EnvType.外网, GameType.常规, "company_info2", "" },
        { EnvType.外网, GameType.常规, "gov_url", "tarn" },
        { EnvType.内网, GameType.零一折, "anything else", "tarn" },
    };

    [Theory]
    [MemberData(nameof(MetaTable))]
    public void Meta_values_follow_environment_and_edition(EnvType env, GameType game, string key, string expected)
    {
        using var sdk = new SdkHost(env: env, game: game);
        Assert.Equal(expected, sdk.manager.GetAppData(key));
        // The lookup must also be logged, with the key after the call name.
        Assert.Contains("GameCallData: GetMeta, " + key, sdk.log.Texts(LogType.Log));
    }

    [Fact]
    public void The_notices_come_from_the_settings()
    {
        var settings = new SdkSettings
        {
            HealthNotice = "健康提示",
            PublicationDetails = ["出版单位：甲", "运营单位：乙"],
            FilingSiteUrl = "https://filing.test/",
            FilingNumber = "测ICP备1号",
        };
        using var sdk = new SdkHost(settings: settings);
        // The health notice comes first and the publication details follow, one to a line, so one
        // notice and two details give three lines.
        Assert.Equal("健康提示\n出版单位：甲\n运营单位：乙", sdk.manager.GetAppData("company_info1"));
        Assert.Equal("[color=#FFCC00][url=https://filing.test/]备案号：测ICP备1号[/url][/color]", sdk.manager.GetAppData("company_info3"));
        // Uses untouched settings, so this checks the default notice and the line break after it.
        Assert.StartsWith("本游戏适合年满16周岁以上的用户使用为了您的健康，请合理控制游戏时间\n", new SdkSettings().CompanyInfo1());
    }

    [Fact]
    public void A_server_override_answers_every_game_server_address()
    {
        // These settings replace SdkHost's defaults entirely. The override supplies scheme, host
        // and port while the path stays as the environment and edition choose it, and its trailing
        // slash must not be doubled in the result.
        using var sdk = new SdkHost(env: EnvType.外网, settings: new SdkSettings { ServerOverride = "http://127.0.0.1:5080/" });
        Assert.Equal("http://127.0.0.1:5080/file/json/h5-001/001/gm-default/", sdk.manager.GetAppData("game_url"));
        Assert.Equal("http://127.0.0.1:5080/assist", sdk.manager.GetAppData("bi_url"));
    }

    [Fact]
    public void A_desktop_build_answers_from_the_built_in_adapter()
    {
        using var sdk = new SdkHost();
        Assert.IsType<TarnSdk>(sdk.manager.m_Sdk);
        Assert.Equal(11, sdk.manager.GetAppVersion());
        Assert.Equal("iOS_BASE", sdk.manager.GetSdkName());
        Assert.Equal(11, sdk.manager.GameCallInt("Login", ""));
        // GetMeta answers with text through GetAppData; asked for as an int it gives 0.
        Assert.Equal(0, sdk.manager.GameCallInt("GetMeta", "game_channel"));
        Assert.Throws<NotImplementedException>(() => sdk.manager.GameCallBool("Login", ""));
    }

    [Fact]
    public void The_facade_sits_on_a_kept_object_with_its_listener_child()
    {
        using var sdk = new SdkHost();
        Assert.Same(sdk.manager, SdkManager.Instance);
        var listener = sdk.manager.transform.Find(SdkManager.ListenerName);
        Assert.NotNull(listener);
        // The adapter component lives on the listener child, not on the facade's own object.
        Assert.Same(sdk.manager.m_Sdk, listener!.gameObject.GetComponent<SdkBase>());
        // Objects kept across scene loads are placed in a scene of this name, so the name proves
        // the facade is kept.
        Assert.Equal("DontDestroyOnLoad", sdk.manager.gameObject.scene.name);
    }

    [Fact]
    public void Without_an_adapter_every_call_gives_its_default()
    {
        using var sdk = new SdkHost();
        // The adapter must be gone before the next line, and no frame runs here to carry out a
        // deferred destroy. The type is written in full because Object alone could also mean
        // System.Object.
        Tarn.Engine.Object.DestroyImmediate(sdk.manager.m_Sdk);
        // The default version 1 differs from the adapter's 11, so the assertion tells the two
        // paths apart.
        Assert.Equal(1, sdk.manager.GetAppVersion());
        Assert.Equal("debug", sdk.manager.GetSdkName());
        Assert.Equal("", sdk.manager.GetAppData("game_url"));
        Assert.Contains("Sdk is null", sdk.log.Texts(LogType.Error));
        Assert.False(sdk.manager.GameCallBool("x", ""));
        Assert.Equal(0, sdk.manager.GameCallInt("x", ""));
        Assert.Equal("", sdk.manager.GameCallData("x", ""));
        sdk.manager.GameCall("logout", "");
        // Even logout, which the adapter answers with a callback, sends nothing without it.
        Assert.Empty(sdk.callbacks);
    }

    [Fact]
    public void Logout_sends_the_logout_callback_and_other_names_only_warn()
    {
        using var sdk = new SdkHost();
        sdk.manager.GameCall("logout", "");
        // The data field is a string holding "{}", not a nested object, so a receiver has to parse
        // it separately.
        Assert.Equal(["{\"sdkMsg\":\"LogoutSuccess\",\"data\":\"{}\"}"], sdk.callbacks);
        Assert.Contains("[C]GameCall: logout, ", sdk.log.Texts(LogType.Log));
        Assert.Contains("SdkBridge SdkCallback: {\"sdkMsg\":\"LogoutSuccess\",\"data\":\"{}\"}", sdk.log.Texts(LogType.Log));

        // Names are case-sensitive: "Logout" is unknown and warns. "Login" is known, so it neither
        // warns nor sends a callback, which leaves one callback and one warning in total.
        sdk.manager.GameCall("Logout", "");
        sdk.manager.GameCall("Login", "{}");
        Assert.Single(sdk.callbacks);
        Assert.Equal(["GameCall function not found: Logout"], sdk.log.Texts(LogType.Warning));
    }

    [Fact]
    public void Unknown_data_calls_warn_and_answer_tarn()
    {
        using var sdk = new SdkHost();
        // The fallback text is the same one that unknown meta keys get.
        Assert.Equal("tarn", sdk.manager.GameCallData("Nope", "x"));
        Assert.Contains("GameCallData function not found: Nope", sdk.log.Texts(LogType.Warning));
    }

    [Theory]
    [InlineData(GameType.常规, 21)]
    [InlineData(GameType.零一折, 33)]
    public void The_game_id_follows_the_edition(GameType game, int id)
    {
        using var sdk = new SdkHost(game: game);
        // GameId is static and follows the edition the host was built with, so it is read while
        // the host is alive. Id 33 goes with game type 1 and id 21 with 0; the same ids end the
        // error_url addresses.
        Assert.Equal(id, GameConst.GameId);
        Assert.Equal(id == 33 ? 1 : 0, sdk.manager.GetGameType());
    }
}
