namespace Game;

/// <summary>A state of a <see cref="StateMachine"/>; the machine knows it by the full name of its class.</summary>
public interface IStateNode
{
    /// <summary>Called once, when the node is added; the node keeps the machine to change state later.</summary>
    void OnCreate(StateMachine machine);

    void OnEnter();

    /// <summary>Called on every tick of the machine while this node is current.</summary>
    void OnUpdate();

    void OnExit();
}
