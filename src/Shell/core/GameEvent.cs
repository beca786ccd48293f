// Boot and core services: the message bus, the state machine, the per-frame driver, the entry component and the
// build constants. Everything here runs on the main thread of the engine host (Tarn.Engine) and keeps process-wide
// static state; the bus is how the patch flow, the update window and the scripts talk without knowing each other.

using Tarn.Engine;
using Tarn.Scripting;

namespace Game;

/// <summary>
/// The process-wide message bus. A message is addressed by an integer id (for typed messages, the hash code of the
/// message's class). A sent message reaches the listeners registered at that moment, newest first; a posted message
/// waits for the driver's tick of a later frame.
/// </summary>
[ScriptVisible]
public static class GameEvent
{
    private sealed class PostWrapper
    {
        public int PostFrame;
        public int EventID;
        public IEventMessage? Message;
    }

    private static bool _isInitialize;
    private static GameObject? _driver;
    private static readonly Dictionary<int, LinkedList<Action<IEventMessage>>> _listeners = new(1000);
    private static readonly List<PostWrapper> _postingList = new(1000);

    public static void AddListener<TEvent>(Action<IEventMessage> listener) where TEvent : IEventMessage =>
        AddListener(typeof(TEvent), listener);

    [ScriptVisible]
    public static void AddListener(Type eventType, Action<IEventMessage> listener) => AddListener(IdOf(eventType), listener);

    [ScriptVisible]
    public static void AddListener(int eventId, Action<IEventMessage> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!_listeners.TryGetValue(eventId, out var list))
        {
            list = new LinkedList<Action<IEventMessage>>();
            _listeners.Add(eventId, list);
        }
        if (list.Contains(listener)) return;
        list.AddLast(listener);
    }

    public static void RemoveListener<TEvent>(Action<IEventMessage> listener) where TEvent : IEventMessage =>
        RemoveListener(typeof(TEvent), listener);

    [ScriptVisible]
    public static void RemoveListener(Type eventType, Action<IEventMessage> listener) => RemoveListener(IdOf(eventType), listener);

    [ScriptVisible]
    public static void RemoveListener(int eventId, Action<IEventMessage> listener)
    {
        if (_listeners.TryGetValue(eventId, out var list)) list.Remove(listener);
    }

    [ScriptVisible]
    public static void SendMessage(IEventMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        SendMessage(IdOf(message.GetType()), message);
    }

    /// <summary>
    /// Delivers now, walking the live list from the newest listener to the oldest. A listener added meanwhile is
    /// not reached; a listener that removes itself ends this delivery, because its node no longer has a predecessor.
    /// </summary>
    [ScriptVisible]
    public static void SendMessage(int eventId, IEventMessage? message)
    {
        if (!_listeners.TryGetValue(eventId, out var list)) return;
        for (var node = list.Last; node is not null; node = node.Previous)
        {
            // Scripts may post an id of their own without a message object.
            node.Value(message!);
        }
    }

    [ScriptVisible]
    public static void PostMessage(IEventMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        PostMessage(IdOf(message.GetType()), message);
    }

    [ScriptVisible]
    public static void PostMessage(int eventId, IEventMessage? message) =>
        _postingList.Add(new PostWrapper { PostFrame = Time.frameCount, EventID = eventId, Message = message });

    /// <summary>Delivers the posted messages of earlier frames, newest first. Called once a frame by the driver.</summary>
    [ScriptVisible]
    public static void Update()
    {
        int count = _postingList.Count;
        for (int i = count - 1; i >= 0; i--)
        {
            // A listener may have cleared the list during this walk.
            if (i >= _postingList.Count) continue;
            var wrapper = _postingList[i];
            if (Time.frameCount <= wrapper.PostFrame) continue;
            // Taken off before delivery, so a failing listener cannot make the message come back every frame.
            _postingList.RemoveAt(i);
            SendMessage(wrapper.EventID, wrapper.Message);
        }
    }

    [ScriptVisible]
    public static void ClearAll()
    {
        foreach (var list in _listeners.Values) list.Clear();
        _listeners.Clear();
        _postingList.Clear();
    }

    [ScriptVisible]
    public static void Destroy()
    {
        if (!_isInitialize) return;
        ClearAll();
        _isInitialize = false;
        if (_driver.IsAlive()) Tarn.Engine.Object.Destroy(_driver);
        _driver = null;
        Debug.Log("GameEvent destroy all !");
    }

    /// <summary>The id of a message class: one fixed integer per class for the whole run.</summary>
    public static int IdOf(Type eventType)
    {
        ArgumentNullException.ThrowIfNull(eventType);
        return eventType.GetHashCode();
    }

    /// <summary>Forgets the listeners, the posted messages and the driver, as at a fresh start (see <see cref="ShellStatics"/>).</summary>
    internal static void Reset()
    {
        ClearAll();
        _isInitialize = false;
        _driver = null;
    }
}
