using System.Globalization;
using Tarn.Engine;
using Tarn.Scripting;
using Tarn.UI;

namespace Game;

/// <summary>
/// The full-screen window of the patch flow: version labels, the legal notice, the progress bar and a message box
/// whose one button retries the failed step or confirms the download. It only listens to the bus and answers with
/// user messages; the update manager turns those into state changes.
/// </summary>
[ScriptVisible]
public class UpdateWnd : Behaviour
{
    public const string PackagePath = "Update/game_launch";
    public const string PackageName = "game_launch";

    // What the window shows for each message of the flow, in the order it registers for them; a failure's box
    // answers with the request that retries the failed step.
    private static readonly MessageTable<UpdateWnd> s_messages = new MessageTable<UpdateWnd>()
        .On<UpdateEventDefine.InitializeFailed>((wnd, _) => wnd.ShowMessageBox("初始化失败", UserEventDefine.UserTryInitialize.SendEventMessage))
        .On<UpdateEventDefine.UpdateStatesChange>((wnd, change) => wnd.SetProgress(change.Progress * 100f, change.Tips))
        .On<UpdateEventDefine.FoundUpdateFiles>((wnd, found) => wnd.ShowFoundFiles(found))
        .On<UpdateEventDefine.DownloadProgressUpdate>((wnd, progress) => wnd.ShowDownloadProgress(progress))
        .On<UpdateEventDefine.PackageVersionUpdateFailed>((wnd, _) => wnd.ShowMessageBox("获取远程版本失败，请检查网络", UserEventDefine.UserTryUpdatePackageVersion.SendEventMessage))
        .On<UpdateEventDefine.ManifestUpdateFailed>((wnd, _) => wnd.ShowMessageBox("更新失败，请检查网络", UserEventDefine.UserTryUpdatePatchManifest.SendEventMessage))
        .On<UpdateEventDefine.WebFileDownloadFailed>((wnd, failed) => wnd.ShowMessageBox("更新资源下载失败，请稍后重试 : " + failed.FileName, UserEventDefine.UserTryDownloadWebFiles.SendEventMessage))
        .On<UpdateEventDefine.RequestPlatformSettingsFailed>((wnd, _) => wnd.ShowMessageBox("获取平台信息失败，请检查网络", UserEventDefine.UserTryRequestPlatformSettings.SendEventMessage))
        .On<UpdateEventDefine.RequestPlatformSettingsSuccess>((wnd, _) => wnd.ShowResourceVersion())
        .On<UpdateEventDefine.CheckReviewFailed>((wnd, _) => wnd.ShowMessageBox("检测游戏版本失败，请检查网络", UserEventDefine.UserTryCheckReview.SendEventMessage));

    private readonly EventGroup _eventGroup = new();
    private MessageBox? _message;
    private UiProgressBar? _pProcess;
    private UiWindow? _window;
    private UiComponent? _view;

    /// <summary>The message box, once a failure or a confirmation has shown it.</summary>
    public MessageBox? ShownMessageBox => _message;

    /// <summary>The window content ("loadingframe").</summary>
    public UiComponent? View => _view;

    public UiProgressBar? ProgressBar => _pProcess;

    protected override void Start()
    {
        // An existing window means the set-up has already succeeded; going on would build a second
        // one and subscribe twice.
        if (_window is not null) return;
        // The package is added only if it is not already registered under its name. If adding
        // fails, the method ends with no window and no listeners.
        if (UiPackage.GetByName(PackageName) is null && UiPackage.AddPackage(PackagePath) is null) return;
        _view = UiPackage.CreateObject(PackageName, "loadingframe") as UiComponent;
        if (_view is null)
        {
            Debug.LogError($"[UpdateWnd] The package {PackagePath} has no component \"loadingframe\".");
            return;
        }
        _window = new UiWindow { contentPane = _view };
        // Without an SDK manager the version shown is 1. The same number stands in for the
        // resource version below when no "resVer" has been saved.
        int appVersion = SdkManager.Instance?.GetAppVersion() ?? 1;
        SetVersion("n9", appVersion.ToString(CultureInfo.InvariantCulture));
        SetVersion("n10", PlayerPrefs.GetString("resVer", appVersion.ToString(CultureInfo.InvariantCulture)));
        // Stays hidden until the platform settings arrive, because its text needs their
        // "resourceVer".
        if (_view.GetChild("n11") is { } n11) n11.visible = false;
        if (_view.GetChild("n3") is UiRichTextField notice)
        {
            notice.text = Meta("company_info1") + Meta("company_info2") + "\n" + Meta("company_info3");
            notice.onClick.Add(onClickInfo);
        }
        _pProcess = _view.GetChild("n7") as UiProgressBar;
        if (_pProcess is not null)
        {
            _pProcess.value = 0;
            // SetProgress writes the title itself, as a step text or as file counts and sizes.
            _pProcess.autoTitle = false;
        }
        _window.MakeFullScreen();
        _window.Show();
        Register();
    }

    protected override void OnDestroy()
    {
        // Goes first, so that no message can reopen the box or touch the view while they are being
        // torn down.
        _eventGroup.RemoveAllListener();
        if (_window is not null)
        {
            _window.Hide();
            _window.Dispose();
            _window = null;
        }
        UiPackage.RemovePackage(PackageName);
        _message?.Dispose();
        _message = null;
    }

    /// <summary>Opens the filing web page that the SDK names for "gov_url".</summary>
    [ScriptVisible]
    public void onClickInfo()
    {
        var url = SdkManager.Instance?.GetAppData("gov_url") ?? string.Empty;
        WebApi.OpenURL(url);
    }

    public void OnClickReload() => Debug.Log("Call WebApi.ReloadGame!");

    public void ShowMessageBox(string content, Action ok)
    {
        // If creation failed earlier the field is still null, so the next call tries again; until
        // one succeeds the request shows nothing and its callback is not kept.
        _message ??= MessageBox.Create();
        _message?.Show(content, ok);
    }

    public void OnHandleEventMessage(IEventMessage message)
    {
        if (!s_messages.Dispatch(this, message)) throw new NotImplementedException(message?.GetType().FullName);
    }

    private void ShowFoundFiles(UpdateEventDefine.FoundUpdateFiles found)
    {
        float size = Math.Max(0.1f, found.TotalSizeBytes * (1f / 1048576f));
        var text = string.Format(CultureInfo.InvariantCulture, "发现更新资源，数量： {0} 大小： {1}MB", found.TotalCount, size.ToString("F1", CultureInfo.InvariantCulture));
        ShowMessageBox(text, UserEventDefine.UserBeginDownloadWebFiles.SendEventMessage);
    }

    private void ShowDownloadProgress(UpdateEventDefine.DownloadProgressUpdate p)
    {
        // A downloader that reports no files at all counts as done instead of dividing by zero.
        float percent = p.TotalDownloadCount > 0 ? (float)p.CurrentDownloadCount / p.TotalDownloadCount * 100f : 100f;
        var sizes = string.Format(CultureInfo.InvariantCulture, "{0}/{1} {2}MB/{3}MB",
            p.CurrentDownloadCount, p.TotalDownloadCount, Megabytes(p.CurrentDownloadSizeBytes), Megabytes(p.TotalDownloadSizeBytes));
        SetProgress(percent, sizes + PercentLabel(percent));
    }

    private void ShowResourceVersion()
    {
        if (_view?.GetChild("n11") is not UiTextField n11) return;
        n11.visible = true;
        n11.SetVar("ver", PlatformSettings.Get("resourceVer")).FlushVars();
    }

    private void Register() => s_messages.Register(_eventGroup, OnHandleEventMessage);

    private void SetVersion(string child, string version)
    {
        // Fills the "ver" variable in the field's text template, so the wording around the number
        // stays in the UI package.
        if (_view?.GetChild(child) is UiTextField field) field.SetVar("ver", version).FlushVars();
    }

    private void SetProgress(float value, string title)
    {
        if (_pProcess is null) return;
        _pProcess.value = value;
        _pProcess.title = title;
    }

    // A size that is not zero never prints as 0.0: the box before the download raises its size to 0.1 MB, and the
    // bar's figures agree with it.
    private static string Megabytes(long bytes) =>
        (bytes > 0 ? Math.Max(0.1f, bytes * (1f / 1048576f)) : 0f).ToString("F1", CultureInfo.InvariantCulture);

    // Our own label after the bar's sizes: the share of files done, which is how far the bar is filled.
    private static string PercentLabel(float done) => string.Format(CultureInfo.InvariantCulture, "  {0:F0}%", Math.Floor(done));

    private static string Meta(string key) => SdkManager.Instance?.GameCallData("GetMeta", key) ?? string.Empty;

    /// <summary>The modal box with one button; it is created once and reused.</summary>
    public sealed class MessageBox
    {
        private UiRichTextField? _content;
        private Action? _clickOK;
        private UiWindow? _window;

        public bool IsShowing => _window?.isShowing ?? false;

        public string Text => _content?.text ?? string.Empty;

        /// <summary>The box's button, for whoever presses it on the user's behalf.</summary>
        public UiButton? Button { get; private set; }

        public static MessageBox? Create()
        {
            if (UiPackage.CreateObject(PackageName, "messagebox") is not UiComponent content)
            {
                Debug.LogError($"[UpdateWnd] The package {PackagePath} has no component \"messagebox\".");
                return null;
            }
            var box = new MessageBox { _window = new UiWindow { contentPane = content, modal = true } };
            box._window.Center();
            box._content = content.GetChild("n3") as UiRichTextField;
            box.Button = content.GetChild("n4") as UiButton;
            box.Button?.onClick.Add(box.OnClickYes);
            return box;
        }

        /// <summary>
        /// The latest request wins: a call while the box is open replaces both the text and the
        /// callback, and the earlier callback is never run.
        /// </summary>
        public void Show(string content, Action clickOK)
        {
            if (_content is not null) _content.text = content;
            _clickOK = clickOK;
            _window?.Show();
        }

        public void Hide()
        {
            // Clearing the text and the callback means a closed box reports empty text and a late
            // click does nothing.
            if (_content is not null) _content.text = string.Empty;
            _clickOK = null;
            _window?.Hide();
        }

        public void OnClickYes()
        {
            // The callback is copied because Hide clears the field. It runs after Hide so that, if
            // it leads at once to another Show, the new box stays open.
            var callback = _clickOK;
            Hide();
            callback?.Invoke();
        }

        public void Dispose()
        {
            _window?.Dispose();
            _window = null;
        }
    }
}
