namespace Game;

/// <summary>
/// The base of the patch flow's states. It keeps the machine the state belongs to, so that the state can move it
/// on, and does nothing on update or exit: a state says only what it does on entry.
/// To add a state: 1. derive it from this class, or from <see cref="PatchRoutineState"/> when its work waits for
/// something (the base then reports the state's step on entry and runs its routine on the driver); 2. add it to
/// <see cref="UpdateManager"/>'s machine at its place in the flow; 3. add it at the same place to the flow-order test
/// (UpdateManagerTests), which pins that order.
/// </summary>
public abstract class PatchState : IStateNode
{
    protected StateMachine? _machine;

    public void OnCreate(StateMachine machine) => _machine = machine;

    public abstract void OnEnter();

    public void OnUpdate()
    {
    }

    public void OnExit()
    {
    }
}
