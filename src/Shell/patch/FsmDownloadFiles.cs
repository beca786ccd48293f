using System.Collections;
using Tarn.Assets;
using Tarn.Engine;
using Tarn.Scripting;

namespace Game;

/// <summary>
/// Runs the confirmed downloader. A failed file is reported by the downloader's error callback; the retry goes back
/// to a new downloader, which asks again for only the files still missing.
/// </summary>
[ScriptVisible]
public sealed class FsmDownloadFiles : PatchRoutineState
{
    protected override string Tips => "开始资源更新";

    protected override float Progress => 0.6f;

    protected override IEnumerator Routine() => BeginDownload();

    public IEnumerator BeginDownload()
    {
        var downloader = UpdateManager.Instance.Downloader;
        if (downloader is null)
        {
            Debug.LogError("No downloader to start: the download was confirmed before one was created.");
            yield break;
        }
        downloader.OnDownloadErrorCallback = UpdateEventDefine.WebFileDownloadFailed.SendEventMessage;
        downloader.OnDownloadProgressCallback = UpdateEventDefine.DownloadProgressUpdate.SendEventMessage;
        downloader.BeginDownload();
        yield return downloader;
        if (downloader.Status == OperationStatus.Succeed) _machine?.ChangeState<FsmDownloadOver>();
    }
}
