/*
 * Records each listener under its message type while passing it on to GameEvent, then walks that
 * record to unregister them all; the group can be filled again afterwards.
 */
using Tarn.Engine;
using Tarn.Scripting;

namespace Game;

/// <summary>
/// The bus registrations of one owner, kept so that the owner can take back exactly what it registered without
/// touching anybody else's listeners.
/// </summary>
[ScriptVisible]
public sealed class EventGroup
{
    [ScriptVisible]
    public EventGroup()
    {
    }

    /// <summary>
    /// A listener appears at most once per type, but the same one may stand under several types.
    /// </summary>
    private readonly Dictionary<Type, List<Action<IEventMessage>>> _cachedListener = new();

    public void AddListener<TEvent>(Action<IEventMessage> listener) where TEvent : IEventMessage =>
        AddListener(typeof(TEvent), listener);

    internal void AddListener(Type eventType, Action<IEventMessage> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!_cachedListener.TryGetValue(eventType, out var listeners))
        {
            listeners = new List<Action<IEventMessage>>();
            _cachedListener.Add(eventType, listeners);
        }
        // Delegates compare by target and method, so a second delegate made from the same method
        // of the same object counts as a duplicate.
        if (listeners.Contains(listener))
        {
            Debug.LogWarning(string.Format("Event listener is exist : {0}", eventType.Name));
            return;
        }
        listeners.Add(listener);
        GameEvent.AddListener(eventType, listener);
    }

    [ScriptVisible]
    public void RemoveAllListener()
    {
        foreach (var (eventType, listeners) in _cachedListener)
        {
            // Does nothing for a listener the bus has already dropped, for example after
            // GameEvent.ClearAll.
            foreach (var listener in listeners) GameEvent.RemoveListener(eventType, listener);
            listeners.Clear();
        }
        _cachedListener.Clear();
    }
}
