/*
 * Checks that secrets are masked in log lines while the script callback still receives the full
 * text. Messages enter through the Android bridge, the built-in adapter or an outgoing GameCall,
 * and SdkHost records both the log and the callbacks for comparison.
 */
using Game;
using Tarn.Engine;

namespace Tarn.Shell.Tests.Sdk;

public class CallbackLogTests
{
    /// <summary>
    /// Gives the bridge an activity to hold without adding any behaviour; its answers play no part
    /// in the assertions.
    /// </summary>
    private sealed class SilentActivity : IAndroidActivity
    {
        public void GameCall(string gameMsg, string data) { }
        public bool GameCallBool(string gameMsg, string data) => false;
        public int GameCallInt(string gameMsg, string data) => 0;
        public string GameCallData(string gameMsg, string data) => "";
    }

    /// <summary>
    /// Each row holds the raw text and its logged form. Masking reaches nested objects, arrays,
    /// JSON inside a string and query strings; a masked number turns into text, so 12345 becomes
    /// "***". Text with no known key, or that is not valid JSON, is logged unchanged.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "{\"token\":\"abc123\",\"uid\":\"7\"}", "{\"token\":\"***\",\"uid\":\"7\"}" },
        { "{\"data\":\"{\\\"accessToken\\\":\\\"zz9\\\",\\\"name\\\":\\\"玩家\\\"}\"}", "{\"data\":\"{\\\"accessToken\\\":\\\"***\\\",\\\"name\\\":\\\"玩家\\\"}\"}" },
        { "{\"user\":{\"sessionId\":12345,\"Password\":\"pw\"},\"list\":[{\"sign\":\"f00\"}]}", "{\"user\":{\"sessionId\":\"***\",\"Password\":\"***\"},\"list\":[{\"sign\":\"***\"}]}" },
        { "{\"data\":\"uid=7&token=q\"}", "{\"data\":\"uid=7&token=***\"}" },
        { "uid=7&ticket=T-1&sign=abc", "uid=7&ticket=***&sign=***" },
        { "{\"sdkMsg\":\"LogoutSuccess\",\"data\":\"{}\"}", "{\"sdkMsg\":\"LogoutSuccess\",\"data\":\"{}\"}" },
        { "not json {at all", "not json {at all" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Credentials_are_masked_in_the_log_but_reach_the_script_whole(string text, string logged)
    {
        AndroidPlayer.currentActivity = new SilentActivity();
        using var sdk = new SdkHost(RuntimePlatform.Android);
        ((SdkBridge)sdk.manager.m_Sdk!).SdkCallback(text);
        Assert.Contains("SdkBridge SdkCallback: " + logged, sdk.log.Texts(LogType.Log));
        // The callback must be exactly the input, which shows that masking works on a copy meant
        // for the log.
        Assert.Equal([text], sdk.callbacks);
    }

    [Fact]
    public void The_built_in_adapter_masks_the_same_way()
    {
        using var sdk = new SdkHost();
        ((TarnSdk)sdk.manager.m_Sdk!).onSdkCallBack("LoginSuccess", "{\"ticket\":\"t1\"}");
        // The adapter wraps the name and data in an envelope where data is an escaped string, so
        // the mask has to look inside that string.
        Assert.Contains("SdkBridge SdkCallback: {\"sdkMsg\":\"LoginSuccess\",\"data\":\"{\\\"ticket\\\":\\\"***\\\"}\"}", sdk.log.Texts(LogType.Log));
        Assert.Equal(["{\"sdkMsg\":\"LoginSuccess\",\"data\":\"{\\\"ticket\\\":\\\"t1\\\"}\"}"], sdk.callbacks);
    }

    [Fact]
    public void Request_arguments_are_masked_in_the_call_log()
    {
        using var sdk = new SdkHost();
        sdk.manager.GameCall("Pay", "{\"orderId\":\"9\",\"sign\":\"abcdef\"}");
        // The order number stays readable, so a payment can still be followed in the log.
        Assert.Contains("[C]GameCall: Pay, {\"orderId\":\"9\",\"sign\":\"***\"}", sdk.log.Texts(LogType.Log));
    }
}
