namespace Game;

/// <summary>Reached when every file is in place (or none was needed): it moves on to the cache clean-up at once.</summary>
public sealed class FsmDownloadOver : PatchState
{
    public override void OnEnter() => _machine?.ChangeState<FsmClearCache>();
}
