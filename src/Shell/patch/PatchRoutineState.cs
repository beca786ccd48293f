using System.Collections;

namespace Game;

/// <summary>
/// A patch step that reports itself to the update window on entry and then does its work in a routine on the
/// driver, so the work survives the boot scene.
/// </summary>
public abstract class PatchRoutineState : PatchState
{
    /// <summary>The step text and progress (0 to 1) that the state reports first thing on entry.</summary>
    protected abstract string Tips { get; }

    protected abstract float Progress { get; }

    public sealed override void OnEnter()
    {
        UpdateEventDefine.UpdateStatesChange.SendEventMessage(Tips, Progress);
        GameDriver.StartCoroutine(Routine());
    }

    /// <summary>The step's work, started on the driver by <see cref="OnEnter"/>.</summary>
    protected abstract IEnumerator Routine();
}
