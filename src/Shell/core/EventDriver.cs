namespace Game;

/// <summary>Delivers the bus's posted messages each frame, like the driver; a scene may carry it.</summary>
public sealed class EventDriver : Tarn.Engine.Behaviour
{
    protected override void Update() => GameEvent.Update();
}
