namespace Game;

/// <summary>Reached when every file is in place (or none was needed): it moves on to the cache clean-up at once.</summary>
public sealed class FsmDownloadOver : IStateNode
{
    private StateMachine? _machine;

    public void OnCreate(StateMachine machine) => _machine = machine;

    public void OnEnter() => _machine?.ChangeState<FsmClearCache>();

    public void OnUpdate()
    {
    }

    public void OnExit()
    {
    }
}
