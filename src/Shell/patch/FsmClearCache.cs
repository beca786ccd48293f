using Tarn.Assets;
using Tarn.Scripting;

namespace Game;

/// <summary>Removes cached files that the active manifest no longer uses, then goes on whatever the outcome.</summary>
[ScriptVisible]
public sealed class FsmClearCache : PatchState
{
    public override void OnEnter()
    {
        UpdateEventDefine.UpdateStatesChange.SendEventMessage("优化存储空间", 0.9f);
        var package = PatchPackage.Find(nameof(FsmClearCache));
        if (package is null)
        {
            _machine?.ChangeState<FsmLoadLua>();
            return;
        }
        package.ClearUnusedCacheFilesAsync().Completed += Operation_Completed;
    }

    public void Operation_Completed(PackageOperation obj) => _machine?.ChangeState<FsmLoadLua>();
}
