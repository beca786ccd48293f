namespace Game;

/// <summary>The entry state of the patch flow: it moves on to the remote configuration at once.</summary>
public sealed class FsmPatchPrepare : IStateNode
{
    private StateMachine? _machine;

    public void OnCreate(StateMachine machine) => _machine = machine;

    public void OnEnter() => _machine?.ChangeState<FsmFetchConfig>();

    public void OnUpdate()
    {
    }

    public void OnExit()
    {
    }
}
