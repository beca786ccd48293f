using System.Collections;
using System.Globalization;
using System.Text.Json;
using Tarn.Engine;

namespace Game;

/// <summary>
/// Decides the review mode: only the Douyin build asks the review-check server, and only while the stored
/// "reviewCheck" still reads "true"; every other build leaves review mode off.
/// </summary>
public sealed class FsmFetchConfig : PatchRoutineState
{
    public const string ReviewCheckKey = "reviewCheck";
    private const int ReviewTimeoutSeconds = 10;

    protected override string Tips => "初始化配置";

    protected override float Progress => 0.1f;

    protected override IEnumerator Routine() => CheckReview();

    /// <summary>The review server's answer: status 0 with the body, or a failure with its error text.</summary>
    public void onHttpBack(object? obj, string url, int status, string back_str)
    {
        if (status != 0)
        {
            Debug.LogWarning("Review check failed: " + url + " " + back_str);
            UpdateEventDefine.CheckReviewFailed.SendEventMessage(url);
            return;
        }
        GameConst.ReviewMode = IsReviewVersion(back_str);
        PlayerPrefs.SetString(ReviewCheckKey, GameConst.ReviewMode ? "true" : "false");
        PlayerPrefs.Save();
        start();
    }

    public void start() => _machine?.ChangeState<FsmPlatformSettings>();

    /// <summary>The review-check address of this game on the Douyin host.</summary>
    public static string ReviewUrl() =>
        string.Format(CultureInfo.InvariantCulture, GameConst.ReviewServerUrl + "/api/getIosVersion/{0}/{1}", GameConst.GameId, "douyin");

    private IEnumerator CheckReview()
    {
        if (Util.PlatformName != "douyin")
        {
            GameConst.ReviewMode = false;
            start();
        }
        else if (PlayerPrefs.GetString(ReviewCheckKey, "true") == "true")
        {
            SendReviewRequest();
        }
        else
        {
            start();
        }
        yield return null;
    }

    private void SendReviewRequest()
    {
        string url = ReviewUrl();
        var http = GameHttpManager.Instance;
        if (!http.IsAlive())
        {
            onHttpBack(null, url, 1, "GameHttpManager is not in the scene.");
            return;
        }
        http!.Get(url, ReviewTimeoutSeconds, onHttpBack, null);
    }

    /// <summary>
    /// Review mode is on when the answer says "success" true and the installed version reaches its "data". A body that
    /// is not JSON counts as an answer without "success", so a broken server never stops the start.
    /// </summary>
    private static bool IsReviewVersion(string body)
    {
        try
        {
            using var document = StrictJson.Parse(body, StrictJson.machineWritten);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            if (!root.TryGetProperty("success", out var success) || success.ValueKind != JsonValueKind.True) return false;
            if (!root.TryGetProperty("data", out var data)) return AppVersion() >= 0;
            return ReviewVersion(data) is int reviewVersion && AppVersion() >= reviewVersion;
        }
        catch (JsonException)
        {
            Debug.LogWarning("The review check answered with a body that is not JSON; review mode stays off.");
            return false;
        }
    }

    /// <summary>An integer, or a text holding one; anything else is no version, which keeps review mode off.</summary>
    private static int? ReviewVersion(JsonElement data)
    {
        if (data.ValueKind == JsonValueKind.Number) return data.TryGetInt32(out int number) ? number : null;
        if (data.ValueKind != JsonValueKind.String) return null;
        return int.TryParse(data.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int parsed) ? parsed : null;
    }

    private static int AppVersion() => SdkManager.Instance?.GetAppVersion() ?? 1;
}
