using System.Collections;
using Tarn.Engine;
using Tarn.Scripting;

namespace Game;

/// <summary>
/// Makes a downloader of every package file not yet in place. With nothing to fetch the flow goes on; otherwise it
/// announces the files and waits for the user's confirmation.
/// </summary>
[ScriptVisible]
public sealed class FsmCreateDownloader : PatchRoutineState
{
    private const int DownloadingMaxNumber = 10;
    private const int FailedTryAgain = 3;

    protected override string Tips => "准备更新资源";

    protected override float Progress => 0.5f;

    protected override IEnumerator Routine() => CreateDownloader();

    public IEnumerator CreateDownloader()
    {
        var package = PatchPackage.Find(nameof(FsmCreateDownloader));
        if (package is null) yield break;
        var downloader = package.CreateResourceDownloader(DownloadingMaxNumber, FailedTryAgain);
        UpdateManager.Instance.Downloader = downloader;
        if (downloader.TotalDownloadCount == 0)
        {
            Debug.Log("Not found any download files !");
            _machine?.ChangeState<FsmDownloadOver>();
            yield break;
        }
        Debug.Log(string.Format("Found total {0} files that need download ！", downloader.TotalDownloadCount));
        UpdateEventDefine.FoundUpdateFiles.SendEventMessage(downloader.TotalDownloadCount, downloader.TotalDownloadBytes);
    }
}
