namespace Game;

/// <summary>The component of the driver object: it delivers the bus's posted messages each frame and hosts routines.</summary>
public sealed class DriverBehaviour : Tarn.Engine.Behaviour
{
    protected override void Update() => GameEvent.Update();
}
