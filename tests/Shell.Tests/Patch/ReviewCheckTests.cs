/*
 * Runs the patch flow from its start to the end of its review step, once for each row of a table,
 * and checks what the step leaves behind. A row seeds the stored preference and scripts the dev
 * server's reply, then the flow runs until it moves on to the platform settings or asks the user
 * something. The outcome is read from GameConst.ReviewMode and from the stored key. A second test
 * checks the request address alone, without running the flow.
 */
using System.Text.Json.Nodes;
using Game;
using Tarn.DevServer;
using Tarn.Engine;

namespace Tarn.Shell.Tests.Patch;

/// <summary>The review check of the Douyin build; the desktop SDK's application version is 11.</summary>
public class ReviewCheckTests
{
    /// <summary>
    /// Stored null leaves the key unset, and StoredAfter null expects it to be absent at the end.
    /// Answer may be null only where ExpectRequest is false, because Arrange reads it in every
    /// other row.
    /// </summary>
    public sealed record ReviewCase(string Name, string? Platform, string? Stored, string? Answer, bool ExpectRequest, bool ReviewMode, string? StoredAfter)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Whole numbers up to the application version switch review mode on: 10 and 11 do, 12 does
    /// not, and missing data counts as 0. The fraction 1.5 is refused although it is below 11. Only
    /// an absent key or the exact text "true" leads to a request; "True" is neither asked about nor
    /// rewritten.
    /// </summary>
    public static TheoryData<ReviewCase> Cases => new()
    {
        new ReviewCase("not douyin: never asks", null, null, null, false, false, null),
        new ReviewCase("first start, data equals the app version", "douyin", null, """{"success":true,"data":11}""", true, true, "true"),
        new ReviewCase("stored true asks again", "douyin", "true", """{"success":true,"data":10}""", true, true, "true"),
        new ReviewCase("data above the app version", "douyin", null, """{"success":true,"data":12}""", true, false, "false"),
        new ReviewCase("stored false: no request", "douyin", "false", null, false, false, "false"),
        new ReviewCase("stored True is not true", "douyin", "True", null, false, false, "True"),
        new ReviewCase("success false", "douyin", null, """{"success":false,"data":1}""", true, false, "false"),
        new ReviewCase("no data counts as 0", "douyin", null, """{"success":true}""", true, true, "true"),
        new ReviewCase("body not JSON", "douyin", null, "<html>not json</html>", true, false, "false"),
        new ReviewCase("data as a numeric text", "douyin", null, """{"success":true,"data":"11"}""", true, true, "true"),
        new ReviewCase("data as a numeric text above the app version", "douyin", null, """{"success":true,"data":"12"}""", true, false, "false"),
        new ReviewCase("data a fraction", "douyin", null, """{"success":true,"data":1.5}""", true, false, "false"),
        new ReviewCase("data a word", "douyin", null, """{"success":true,"data":"soon"}""", true, false, "false"),
        new ReviewCase("data an object", "douyin", null, """{"success":true,"data":{}}""", true, false, "false"),
        new ReviewCase("repeated key", "douyin", null, """{"success":true,"data":1,"data":99}""", true, false, "false"),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_review_check_decides_review_mode_and_stores_the_outcome(ReviewCase review)
    {
        using var bed = new PatchFlowBed(platformName: review.Platform, arrange: b => Arrange(b, review));
        // With answers on, the test user would reply to a failure with a retry; off, the flow
        // stays in the failed state and the question remains to be checked.
        bed.user.answers = false;
        bed.Start();

        // A question also ends the wait, so a failed check is reported by the assertions below and
        // not as a timeout.
        Assert.True(bed.RunUntil(() => bed.transitions.Contains("Game.FsmFetchConfig --> Game.FsmPlatformSettings") || bed.user.asked.Count > 0),
            "the review step never finished");

        // Unusable replies, such as HTML or a word as data, must settle as "no review" and not ask
        // the user to retry.
        Assert.Empty(bed.user.Asked<UpdateEventDefine.CheckReviewFailed>());
        Assert.Equal(review.ReviewMode, GameConst.ReviewMode);
        Assert.Equal(review.StoredAfter, PlayerPrefs.HasKey(FsmFetchConfig.ReviewCheckKey) ? PlayerPrefs.GetString(FsmFetchConfig.ReviewCheckKey) : null);
    }

    [Fact]
    public void The_review_address_names_the_game_and_douyin()
    {
        // The address is static state, so it is put back even when the assertion throws.
        string saved = GameConst.ReviewServerUrl;
        try
        {
            GameConst.ReviewServerUrl = "http://review.test";
            Assert.Equal("http://review.test/api/getIosVersion/21/douyin", FsmFetchConfig.ReviewUrl());
        }
        finally
        {
            GameConst.ReviewServerUrl = saved;
        }
    }

    /// <summary>
    /// The answer comes from the server's settings; where no request may be sent, the review path fails instead, so a
    /// stray request shows as a failure message.
    /// </summary>
    private static void Arrange(PatchFlowBed bed, ReviewCase review)
    {
        if (review.Stored is not null) PlayerPrefs.SetString(FsmFetchConfig.ReviewCheckKey, review.Stored);
        if (!review.ExpectRequest)
        {
            bed.http.Faults.Set("/api/getIosVersion", new HttpFault { Status = 500 });
            return;
        }
        // Only the first character of the answer counts here: text that does not start with a
        // brace selects the server's non-JSON fault and is not itself sent.
        if (review.Answer!.StartsWith('{')) bed.http.Settings.ReviewAnswer = (JsonObject)JsonNode.Parse(review.Answer)!;
        else bed.http.Faults.Set("/api/getIosVersion", new HttpFault { NonJsonBody = true });
    }
}
