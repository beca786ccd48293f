/*
 * Activates the manifest of the version that FsmUpdateVersion stored on UpdateManager, so that
 * state has to run first. A missing package or failed operation sends ManifestUpdateFailed and
 * ends the routine without a state change; success chooses the next state by play mode.
 */
using System.Collections;
using Tarn.Assets;
using Tarn.Engine;
using Tarn.Scripting;

namespace Game;

/// <summary>Makes the manifest of the found version active; web play mode has no download step after it.</summary>
[ScriptVisible]
public sealed class FsmUpdateManifest : PatchRoutineState
{
    private const int TimeoutSeconds = 60;
    /// <summary>
    /// Must match the number that FsmInitialize maps to WebPlayModeParameters.
    /// </summary>
    private const int WebPlayMode = 3;

    protected override string Tips => "获取资源列表";

    protected override float Progress => 0.4f;

    protected override IEnumerator Routine() => UpdateManifest();

    public IEnumerator UpdateManifest()
    {
        var package = PatchPackage.Find(nameof(FsmUpdateManifest));
        if (package is null)
        {
            UpdateEventDefine.ManifestUpdateFailed.SendEventMessage();
            yield break;
        }
        var operation = package.UpdatePackageManifestAsync(UpdateManager.Instance.PackageVersion ?? string.Empty, autoSaveVersion: true, timeout: TimeoutSeconds);
        yield return operation;
        if (operation.Status != OperationStatus.Succeed)
        {
            Debug.LogWarning(operation.Error);
            UpdateEventDefine.ManifestUpdateFailed.SendEventMessage();
            yield break;
        }
        // Mode 3 goes straight to FsmDownloadOver; modes such as 0, 1 and 2 pass through
        // FsmCreateDownloader, which itself skips ahead when nothing needs fetching.
        bool web = UpdateManager.Instance.PlayMode == WebPlayMode;
        if (web) _machine?.ChangeState<FsmDownloadOver>();
        else _machine?.ChangeState<FsmCreateDownloader>();
    }
}
