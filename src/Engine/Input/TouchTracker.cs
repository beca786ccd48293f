using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// Turns the fingers a device reports as down, frame by frame, into touches with phases: a new finger has begun, a
/// known one has moved or stayed, and a finger no longer reported has ended (once). For input sources whose device
/// gives positions only.
/// </summary>
public sealed class TouchTracker
{
    private readonly Dictionary<int, Vector2> _previous = new();
    private readonly Dictionary<int, Vector2> _current = new();
    private readonly List<int> _order = new();

    /// <summary>One finger down in this frame, at a position in engine screen coordinates.</summary>
    public void Add(int fingerId, Vector2 position)
    {
        if (_current.TryAdd(fingerId, position)) _order.Add(fingerId);
    }

    /// <summary>Writes this frame's touches, in the order the fingers were added, then the ended ones.</summary>
    public void Flush(InputFrame frame)
    {
        foreach (int id in _order)
        {
            var position = _current[id];
            if (!_previous.TryGetValue(id, out var last))
            {
                frame.AddTouch(new Touch(id, position, Vector2.Zero, TouchPhase.Began));
                continue;
            }
            var phase = position == last ? TouchPhase.Stationary : TouchPhase.Moved;
            frame.AddTouch(new Touch(id, position, position - last, phase));
        }
        foreach (var (id, last) in _previous)
            if (!_current.ContainsKey(id)) frame.AddTouch(new Touch(id, last, Vector2.Zero, TouchPhase.Ended));
        _previous.Clear();
        foreach (var (id, position) in _current) _previous[id] = position;
        _current.Clear();
        _order.Clear();
    }
}
