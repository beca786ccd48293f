/*
 * Starts an asynchronous clean-up of unused cache files when the state is entered and hands over
 * to FsmLoadLua from the operation's completion callback, so OnUpdate has nothing to poll.
 */
using Tarn.Assets;
using Tarn.Scripting;

namespace Game;

/// <summary>Removes cached files that the active manifest no longer uses, then goes on whatever the outcome.</summary>
[ScriptVisible]
public sealed class FsmClearCache : IStateNode
{
    private StateMachine? _machine;

    public void OnCreate(StateMachine machine) => _machine = machine;

    public void OnEnter()
    {
        UpdateEventDefine.UpdateStatesChange.SendEventMessage("优化存储空间", 0.9f);
        var package = PatchPackage.Find(nameof(FsmClearCache));
        if (package is null)
        {
            // Without a package there is no operation whose completion could move the flow on, so
            // the change is made here.
            _machine?.ChangeState<FsmLoadLua>();
            return;
        }
        package.ClearUnusedCacheFilesAsync().Completed += Operation_Completed;
    }

    public void OnUpdate()
    {
    }

    public void OnExit()
    {
    }

    public void Operation_Completed(PackageOperation obj) => _machine?.ChangeState<FsmLoadLua>();
}
