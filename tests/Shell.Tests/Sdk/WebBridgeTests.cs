/*
 * Tests the web-facing pieces in a build that has no web page behind them: page queries, the
 * QuickSdk adapter and the manager for browser text input. Page queries then answer with empty
 * text, and the tests pin down what the callers make of that. QuickSdk is added to an object of
 * its own and called directly, while SdkHost supplies the settings and the log.
 */
using Game;
using Tarn.Engine;

namespace Tarn.Shell.Tests.Sdk;

public class WebBridgeTests
{
    [Theory]
    [InlineData("Quick_ProductCode")]
    [InlineData("GameUrl")]
    [InlineData("")]
    public void Outside_web_builds_the_page_answers_nothing(string name)
    {
        Assert.Equal("", WebApi.GetHtmlConfig(name));
        Assert.Equal("", WebApi.GetSdkValue(name));
        Assert.Equal("", DouYinApi.GetLaunchFrom());
        Assert.Equal("", DouYinApi.GetLocation());
    }

    [Fact]
    public void The_cdn_url_is_the_current_build_constant()
    {
        // CdnUrl is static, so the old value is put back in a finally block; otherwise a failed
        // assertion would leave the test address in place for later tests.
        var saved = GameConst.CdnUrl;
        try
        {
            GameConst.CdnUrl = "http://cdn.test/res/";
            Assert.Equal("http://cdn.test/res/", WebApi.GetResCdnUrl());
        }
        finally
        {
            GameConst.CdnUrl = saved;
        }
    }

    /// <summary>
    /// Values read from the page are empty, while addresses come from the settings. That is why
    /// game_url contains a double slash: the segment between json and gm-default is a page value.
    /// The 21 in error_url is the game id of the default edition.
    /// </summary>
    public static TheoryData<string, string> QuickMeta => new()
    {
        { "game_platform", "quick_SDK" },
        { "appVersion", "" },
        { "game_channel", "" },
        { "game_channel_type", "" },
        { "user_agree", "https://agree.test/user-agreement.html" },
        { "error_url", "https://pub.test/api/clientStack/21" },
        { "bi_url", "https://pub.test/assist" },
        { "game_url", "https://pub.test/file/json//gm-default/" },
        { "whatever", "" },
    };

    [Theory]
    [MemberData(nameof(QuickMeta))]
    public void QuickSdk_answers_from_the_page_which_is_empty_here(string key, string expected)
    {
        // Not used by name below, but it sets the server names that the expected addresses
        // contain.
        using var sdk = new SdkHost();
        var quick = new GameObject("quick").AddComponent<QuickSdk>();
        Assert.Equal(expected, quick.GameCallData("GetMeta", key));
    }

    [Fact]
    public void QuickSdk_calls_give_their_fixed_answers()
    {
        using var sdk = new SdkHost();
        var quick = new GameObject("quick").AddComponent<QuickSdk>();
        sdk.host.Step();
        Assert.Equal("quick_SDK", quick.GetSdkName());
        Assert.Equal(0, quick.GameCallInt("Login", ""));
        Assert.Equal(0, quick.GameCallInt("GetMeta", "appVersion"));
        Assert.Equal("quick", quick.GameCallData("Other", ""));
        Assert.Throws<NotImplementedException>(() => quick.GameCallBool("Login", ""));
        foreach (var msg in new[] { "Login", "Pay", "UpdateRole", "Logout", "init", "logout" }) quick.GameCall(msg, "{}");
        // Six names are sent and just the lower-case logout is unknown, the reverse of the
        // built-in adapter. The list is complete, so init and the others pass without a warning.
        Assert.Equal(["GameCallData function not found: Other", "GameCall function not found: logout"], sdk.log.Texts(LogType.Warning));
    }

    [Fact]
    public void The_input_manager_is_made_once_and_keeps_the_first_registration()
    {
        using var h = new HeadlessHost();
        // Nothing has been placed in the scene, so this first read creates the object, and the
        // next one must find it again.
        var manager = InputWebGLManage.Instance;
        Assert.Same(manager, InputWebGLManage.Instance);
        Assert.Same(manager.gameObject, GameObject.Find(InputWebGLManage.ObjectName));
        var first = new GTextInputEx_WebGL();
        manager.Register(3, first);
        // A second field under a number already taken is ignored, so the first keeps receiving the
        // input.
        manager.Register(3, new GTextInputEx_WebGL());
        Assert.Same(first, manager.GetInputField(3));
        Assert.Null(manager.GetInputField(4));
        // The field number is passed as text here, though Register takes it as an integer. Outside
        // a web build both calls just have to return.
        manager.InputShow("3", "text", "24", "0", "0,0,100,30", false);
        manager.InputHide();
    }

    [Fact]
    public void The_input_manager_found_in_a_scene_is_the_one_used()
    {
        using var h = new HeadlessHost();
        // Placed before Instance is first read in this host, so the getter should adopt it and not
        // create another.
        var placed = new GameObject("ui").AddComponent<InputWebGLManage>();
        Assert.Same(placed, InputWebGLManage.Instance);
    }
}
