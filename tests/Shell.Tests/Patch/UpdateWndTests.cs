/*
 * Drives the update window by sending the patch flow's events and reading the labels, the message
 * box and the progress bar they change. Each test builds its own UpdateWndFixture, which hosts the
 * window and records in "sent" the user messages that come back. Buttons are pressed either by a
 * simulated pointer, which takes some frames, or by calling OnClickYes directly, which takes none.
 * The expected texts are the literal Chinese strings on screen, so a change of wording in the
 * window must be made here too.
 */
using Game;
using Tarn.Engine;
using Tarn.UI;

namespace Tarn.Shell.Tests.Patch;

public class UpdateWndTests
{
    [Fact]
    public void The_window_shows_versions_the_notice_and_an_empty_bar()
    {
        using var ui = new UpdateWndFixture();
        int appVersion = SdkManager.Instance!.GetAppVersion();

        Assert.Equal($"程序版本：{appVersion}", ui.Label("n9").displayText);
        // With no stored resource version, the label falls back to the application version.
        Assert.Equal($"当前资源版本：{appVersion}", ui.Label("n10").displayText);
        Assert.False(ui.Label("n11").visible);
        var notice = (UiRichTextField)ui.Label("n3");
        Assert.Contains("\n", notice.text);
        Assert.Equal(0f, ui.window.ProgressBar!.value);
        Assert.False(ui.window.ProgressBar.autoTitle);
        Assert.True(UiRoot.inst.children.OfType<UiWindow>().Single().isShowing);
    }

    [Fact]
    public void A_stored_resource_version_replaces_the_default()
    {
        // The fixture runs this callback before it creates the window, so the value is already
        // stored when the window first fills its labels.
        using var ui = new UpdateWndFixture(beforeStart: () => PlayerPrefs.SetString("resVer", "42"));

        Assert.Equal("当前资源版本：42", ui.Label("n10").displayText);
    }

    /// <summary>
    /// Sizes are in units of 1,048,576 bytes with one decimal: 5,242,880 gives 5.0. A size that
    /// would round to nothing is raised, so 1,000 bytes show as 0.1 and not 0.0. The download box
    /// names the file but leaves out the error text, and the review box leaves out the address.
    /// </summary>
    public static TheoryData<string, Action, string, string> Boxes() => new()
    {
        { "3 files of 1,000 bytes", () => UpdateEventDefine.FoundUpdateFiles.SendEventMessage(3, 1000), "发现更新资源，数量： 3 大小： 0.1MB", "UserBeginDownloadWebFiles" },
        { "5 MiB", () => UpdateEventDefine.FoundUpdateFiles.SendEventMessage(7, 5_242_880), "发现更新资源，数量： 7 大小： 5.0MB", "UserBeginDownloadWebFiles" },
        { "initialise", UpdateEventDefine.InitializeFailed.SendEventMessage, "初始化失败", "UserTryInitialize" },
        { "version", UpdateEventDefine.PackageVersionUpdateFailed.SendEventMessage, "获取远程版本失败，请检查网络", "UserTryUpdatePackageVersion" },
        { "manifest", UpdateEventDefine.ManifestUpdateFailed.SendEventMessage, "更新失败，请检查网络", "UserTryUpdatePatchManifest" },
        { "download", () => UpdateEventDefine.WebFileDownloadFailed.SendEventMessage("ab12.bundle", "timeout"), "更新资源下载失败，请稍后重试 : ab12.bundle", "UserTryDownloadWebFiles" },
        { "settings", UpdateEventDefine.RequestPlatformSettingsFailed.SendEventMessage, "获取平台信息失败，请检查网络", "UserTryRequestPlatformSettings" },
        { "review", () => UpdateEventDefine.CheckReviewFailed.SendEventMessage("http://x"), "检测游戏版本失败，请检查网络", "UserTryCheckReview" },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void Each_failure_shows_its_box_and_the_button_sends_its_retry(string _, Action send, string text, string retry)
    {
        using var ui = new UpdateWndFixture();

        send();
        var box = ui.window.ShownMessageBox!;
        Assert.True(box.IsShowing);
        Assert.Equal(text, box.Text);

        // The click goes through the engine's input, so it also proves that the button can be hit
        // where it is drawn.
        ui.Click(box.Button!);
        // Comparing the whole list proves that one press sends one message and nothing else.
        Assert.Equal(new[] { retry }, ui.sent);
        Assert.False(box.IsShowing);
    }

    [Fact]
    public void Two_failures_in_a_row_leave_the_second_text_and_retry()
    {
        using var ui = new UpdateWndFixture();

        UpdateEventDefine.InitializeFailed.SendEventMessage();
        UpdateEventDefine.ManifestUpdateFailed.SendEventMessage();
        Assert.Equal("更新失败，请检查网络", ui.window.ShownMessageBox!.Text);

        ui.window.ShownMessageBox.OnClickYes();
        // The first failure's retry must be gone: one press sends the second retry alone.
        Assert.Equal(new[] { "UserTryUpdatePatchManifest" }, ui.sent);
    }

    [Fact]
    public void A_box_shown_by_the_retry_itself_stays_visible()
    {
        using var ui = new UpdateWndFixture();
        // This listener plays a flow that answers the retry at once with a new question, while the
        // press is still being handled.
        GameEvent.AddListener<UserEventDefine.UserTryDownloadWebFiles>(_ => UpdateEventDefine.FoundUpdateFiles.SendEventMessage(2, 2_097_152));

        UpdateEventDefine.WebFileDownloadFailed.SendEventMessage("a.bundle", "reset");
        ui.window.ShownMessageBox!.OnClickYes();

        // No frame has run since the press, so the new box was shown inside it. The window
        // therefore has to hide the old box before it sends the retry; hiding afterwards would
        // take the new box away.
        Assert.True(ui.window.ShownMessageBox.IsShowing);
        Assert.Equal("发现更新资源，数量： 2 大小： 2.0MB", ui.window.ShownMessageBox.Text);
        ui.window.ShownMessageBox.OnClickYes();
        Assert.Equal(new[] { "UserTryDownloadWebFiles", "UserBeginDownloadWebFiles" }, ui.sent);
    }

    /// <summary>
    /// Download arguments are total files, finished files, total bytes and finished bytes. The bar
    /// follows the files, not the bytes: 1 of 4 files gives 25 although half the bytes are there.
    /// Zero of zero files counts as complete, 100. The title cuts the percentage down, so 2 of 3
    /// files set the bar to 66.667 but read 66%. Finished bytes above zero show at least 0.1, while
    /// exactly zero stays 0.0.
    /// </summary>
    public static TheoryData<Action, float, string> Progress() => new()
    {
        { () => UpdateEventDefine.UpdateStatesChange.SendEventMessage("获取版本号", 0.2f), 20f, "获取版本号" },
        { () => UpdateEventDefine.DownloadProgressUpdate.SendEventMessage(12, 3, 10_485_760, 2_621_440), 25f, "3/12 2.5MB/10.0MB  25%" },
        { () => UpdateEventDefine.DownloadProgressUpdate.SendEventMessage(0, 0, 0, 0), 100f, "0/0 0.0MB/0.0MB  100%" },
        { () => UpdateEventDefine.DownloadProgressUpdate.SendEventMessage(4, 1, 1_048_576, 524_288), 25f, "1/4 0.5MB/1.0MB  25%" },
        // The box said 0.1 MB for these 1,000 bytes; the bar must not say 0.0.
        { () => UpdateEventDefine.DownloadProgressUpdate.SendEventMessage(3, 0, 1_000, 0), 0f, "0/3 0.0MB/0.1MB  0%" },
        { () => UpdateEventDefine.DownloadProgressUpdate.SendEventMessage(3, 2, 1_000, 600), 66.667f, "2/3 0.1MB/0.1MB  66%" },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void Steps_and_downloads_move_the_bar(Action send, float value, string title)
    {
        using var ui = new UpdateWndFixture();

        send();

        // Compared to three decimals, because two thirds has no exact value.
        Assert.Equal(value, ui.window.ProgressBar!.value, 3);
        Assert.Equal(title, ui.window.ProgressBar.displayTitle);
    }

    [Fact]
    public void The_settings_version_label_appears_only_when_the_settings_arrive()
    {
        using var ui = new UpdateWndFixture();

        UpdateEventDefine.RequestPlatformSettingsFailed.SendEventMessage();
        Assert.False(ui.Label("n11").visible);

        // The success event carries no version, so the settings must be parsed before it is sent
        // for the label to show 105.
        PlatformSettings.ParseData("""{"resourceVer":"105"}""");
        UpdateEventDefine.RequestPlatformSettingsSuccess.SendEventMessage();
        Assert.True(ui.Label("n11").visible);
        Assert.Equal("最新资源版本：105", ui.Label("n11").displayText);
    }

    [Fact]
    public void Destroying_the_window_removes_its_listeners_and_package()
    {
        using var ui = new UpdateWndFixture();
        // Opens a box first, so that the window is destroyed while one is showing.
        UpdateEventDefine.InitializeFailed.SendEventMessage();

        Tarn.Engine.Object.Destroy(ui.window.gameObject);
        ui.host.Step();
        // A listener left behind would still react to this event after the window is gone.
        UpdateEventDefine.ManifestUpdateFailed.SendEventMessage();

        Assert.Null(UiPackage.GetByName(UpdateWnd.PackageName));
        Assert.DoesNotContain(UiRoot.inst.children, c => c is UiWindow);
    }

    [Fact]
    public void A_tap_on_the_notice_asks_for_the_filing_page_which_a_desktop_build_does_not_have()
    {
        using var ui = new UpdateWndFixture();

        ui.Click(ui.Label("n3"));

        Assert.Empty(ui.platform.openedUrls);
        // The logged refusal proves that the tap reached the notice; a click that missed would
        // leave the list of opened addresses empty as well.
        Assert.Contains(ui.shell.Messages(LogType.Error), m => m.Contains("OpenURL refused") && m.EndsWith("tarn"));
    }
}
