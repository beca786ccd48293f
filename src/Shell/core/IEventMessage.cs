namespace Game;

/// <summary>Marks a class whose objects travel over the event bus; the class itself is the message's address.</summary>
public interface IEventMessage
{
}
