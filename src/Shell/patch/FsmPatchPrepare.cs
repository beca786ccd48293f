namespace Game;

/// <summary>The entry state of the patch flow: it moves on to the remote configuration at once.</summary>
public sealed class FsmPatchPrepare : PatchState
{
    public override void OnEnter() => _machine?.ChangeState<FsmFetchConfig>();
}
