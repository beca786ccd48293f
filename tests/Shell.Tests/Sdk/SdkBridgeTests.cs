/*
 * Covers the adapter used on mobile platforms, which passes calls from SdkManager to an Android
 * activity and carries callbacks back to the script. Tests place a fake in the static
 * AndroidPlayer.currentActivity, create an SdkHost for the platform, and compare the calls the
 * fake recorded. SdkHost clears the activity when disposed, so a fake does not leak into the next
 * test.
 */
using Game;
using Tarn.Engine;

namespace Tarn.Shell.Tests.Sdk;

public class SdkBridgeTests
{
    /// <summary>The Java activity's stand-in: answers from a table and records every call.</summary>
    private sealed class FakeActivity : IAndroidActivity
    {
        public readonly List<string> calls = new();
        /// <summary>
        /// Looked up by the data argument, not by the message name, so GetMeta with appVersion
        /// finds 57.
        /// </summary>
        public readonly Dictionary<string, string> meta = new() { ["game_platform"] = "android_sdk", ["appVersion"] = "57" };

        public void GameCall(string gameMsg, string data) => calls.Add($"GameCall({gameMsg},{data})");

        public bool GameCallBool(string gameMsg, string data)
        {
            calls.Add($"GameCallBool({gameMsg},{data})");
            return true;
        }

        public int GameCallInt(string gameMsg, string data)
        {
            calls.Add($"GameCallInt({gameMsg},{data})");
            // An unknown key yields -1, a value that stands apart from a real version. A stored
            // text that is no number would throw, as game_platform would.
            return int.Parse(meta.GetValueOrDefault(data, "-1"));
        }

        public string GameCallData(string gameMsg, string data)
        {
            calls.Add($"GameCallData({gameMsg},{data})");
            return meta.GetValueOrDefault(data, "");
        }
    }

    private sealed class FakeWifiTools : IAndroidWifiTools
    {
        /// <summary>
        /// Answers with the highest level on a scale that starts at zero, so 5 levels give 4.
        /// </summary>
        public int GetWifiLevel(int numberOfLevels) => numberOfLevels - 1;
    }

    [Theory]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.IPhonePlayer)]
    public void Mobile_platforms_forward_every_call_to_the_activity(RuntimePlatform platform)
    {
        var activity = new FakeActivity();
        AndroidPlayer.currentActivity = activity;
        using var sdk = new SdkHost(platform);
        Assert.IsType<SdkBridge>(sdk.manager.m_Sdk);
        Assert.Equal(57, sdk.manager.GetAppVersion());
        Assert.Equal("android_sdk", sdk.manager.GetSdkName());
        Assert.True(sdk.manager.GameCallBool("IsLogin", "x"));
        sdk.manager.GameCall("Login", "{}");
        // The list is compared whole and in order, which also proves that the two getters are
        // GetMeta calls underneath and that nothing else reaches the activity.
        Assert.Equal(
            ["GameCallInt(GetMeta,appVersion)", "GameCallData(GetMeta,game_platform)", "GameCallBool(IsLogin,x)", "GameCall(Login,{})"],
            activity.calls);
    }

    [Fact]
    public void The_activity_is_fetched_once_and_kept()
    {
        var first = new FakeActivity();
        AndroidPlayer.currentActivity = first;
        using var sdk = new SdkHost(RuntimePlatform.Android);
        sdk.manager.GameCall("a", "");
        // Swapped after the first call, so the second call shows whether the bridge kept the
        // activity it had fetched.
        AndroidPlayer.currentActivity = new FakeActivity();
        sdk.manager.GameCall("b", "");
        Assert.Equal(["GameCall(a,)", "GameCall(b,)"], first.calls);
    }

    [Fact]
    public void Without_a_java_side_a_call_raises_a_clear_error()
    {
        // No activity is set here; the test depends on earlier hosts having cleared theirs.
        using var sdk = new SdkHost(RuntimePlatform.Android);
        var error = Assert.Throws<InvalidOperationException>(() => sdk.manager.GameCall("Login", ""));
        Assert.Contains("Android activity", error.Message);
    }

    [Fact]
    public void A_java_callback_from_another_thread_reaches_the_script_unchanged()
    {
        AndroidPlayer.currentActivity = new FakeActivity();
        using var sdk = new SdkHost(RuntimePlatform.Android);
        const string json = "{\"sdkMsg\":\"LoginSuccess\",\"data\":{\"uid\":\"42\",\"token\":\"s3cr3t\"}}";
        // The message is addressed by object name and method name, as a Java caller would do it,
        // and is sent from a thread that is not the engine's.
        var sender = new Thread(() => AndroidPlayer.SendMessage(SdkManager.ListenerName, "SdkCallback", json));
        sender.Start();
        sender.Join();
        // The sender has already ended, yet the callback is awaited by running frames, since
        // delivery takes place on the host's side.
        Assert.True(sdk.host.RunUntil(() => sdk.callbacks.Count > 0, 5));
        Assert.Equal([json], sdk.callbacks);
        var line = Assert.Single(sdk.log.Texts(LogType.Log), t => t.StartsWith("SdkBridge SdkCallback: "));
        // The callback text is untouched while the log line hides the token and keeps the uid.
        Assert.DoesNotContain("s3cr3t", line);
        Assert.Contains("\"uid\":\"42\"", line);
    }

    [Fact]
    public void A_callback_before_the_scripts_install_theirs_is_logged_and_dropped()
    {
        AndroidPlayer.currentActivity = new FakeActivity();
        using var sdk = new SdkHost(RuntimePlatform.Android);
        // SdkHost installs a callback in its constructor, so it has to be removed to reach the
        // state before the scripts are ready.
        sdk.manager.m_LuaCallback = null;
        ((SdkBridge)sdk.manager.m_Sdk!).SdkCallback("{\"sdkMsg\":\"InitSuccess\"}");
        Assert.Contains("SdkBridge SdkCallback: {\"sdkMsg\":\"InitSuccess\"}", sdk.log.Texts(LogType.Log));
    }

    [Fact]
    public void The_wifi_level_comes_from_the_java_helper_class()
    {
        AndroidPlayer.RegisterClass(AndroidTools.CLASS_NAME, () => new FakeWifiTools());
        Assert.Equal("com.game.tools.Tools", AndroidTools.CLASS_NAME);
        // The helper is made by the factory registered under CLASS_NAME, so the registration must
        // come before this call.
        Assert.Equal(4, AndroidTools.GetWifiLevel(5));
    }
}
