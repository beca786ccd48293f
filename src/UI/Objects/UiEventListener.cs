namespace Tarn.UI;

/// <summary>A list of callbacks for one kind of UI event; scripts add and remove their functions.</summary>
public sealed class UiEventListener
{
    private readonly List<Action> _callbacks = new();

    public bool isEmpty => _callbacks.Count == 0;

    public void Add(Action callback)
    {
        if (!_callbacks.Contains(callback)) _callbacks.Add(callback);
    }

    public void Remove(Action callback) => _callbacks.Remove(callback);

    /// <summary>Replaces every callback with this one (or none).</summary>
    public void Set(Action? callback)
    {
        _callbacks.Clear();
        if (callback is not null) _callbacks.Add(callback);
    }

    public void Clear() => _callbacks.Clear();

    public void Call()
    {
        foreach (var callback in _callbacks.ToArray()) callback();
    }
}
