/*
 * Requests the package version in a coroutine and passes it to FsmUpdateManifest through
 * UpdateManager. A missing package or failed request sends PackageVersionUpdateFailed and ends the
 * routine without a state change, leaving the flow in this state.
 */
using System.Collections;
using Tarn.Assets;
using Tarn.Engine;

namespace Game;

/// <summary>Asks the resource server for the package's current version and keeps it on the update manager.</summary>
public sealed class FsmUpdateVersion : PatchRoutineState
{
    private const int TimeoutSeconds = 60;

    protected override string Tips => "获取版本号";

    protected override float Progress => 0.2f;

    protected override IEnumerator Routine() => GetStaticVersion();

    public IEnumerator GetStaticVersion()
    {
        var package = PatchPackage.Find(nameof(FsmUpdateVersion));
        if (package is null)
        {
            UpdateEventDefine.PackageVersionUpdateFailed.SendEventMessage();
            yield break;
        }
        var operation = package.RequestPackageVersionAsync(appendTimeTicks: true, timeout: TimeoutSeconds);
        yield return operation;
        if (operation.Status != OperationStatus.Succeed)
        {
            Debug.LogWarning(operation.Error);
            UpdateEventDefine.PackageVersionUpdateFailed.SendEventMessage();
            yield break;
        }
        // Stored before the state change, because FsmUpdateManifest reads it from UpdateManager to
        // choose the manifest; a failed request never reaches this assignment.
        UpdateManager.Instance.PackageVersion = operation.PackageVersion;
        _machine?.ChangeState<FsmUpdateManifest>();
    }
}
