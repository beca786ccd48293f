namespace Game;

/// <summary>
/// The bus messages one kind of listener handles, each with its handler, in the order the listener registers for
/// them. The same table registers the listener and dispatches what arrives, so a message can be neither registered
/// without a handler nor handled without being registered.
/// </summary>
internal sealed class MessageTable<TListener>
{
    private readonly List<Type> _order = new();
    private readonly Dictionary<Type, Action<TListener, IEventMessage>> _handlers = new();

    public MessageTable<TListener> On<TMessage>(Action<TListener, TMessage> handle) where TMessage : IEventMessage
    {
        _order.Add(typeof(TMessage));
        _handlers.Add(typeof(TMessage), (listener, message) => handle(listener, (TMessage)message));
        return this;
    }

    /// <summary>Adds the listener to the group for every message of the table, in the table's order.</summary>
    public void Register(EventGroup group, Action<IEventMessage> listener)
    {
        foreach (var type in _order) group.AddListener(type, listener);
    }

    /// <summary>Hands the message to its handler (the one of its class, else of its nearest base); false when none has one.</summary>
    public bool Dispatch(TListener listener, IEventMessage? message)
    {
        for (var type = message?.GetType(); type is not null; type = type.BaseType)
        {
            if (!_handlers.TryGetValue(type, out var handle)) continue;
            handle(listener, message!);
            return true;
        }
        return false;
    }
}
