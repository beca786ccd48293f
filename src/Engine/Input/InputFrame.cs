using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// The raw device state of one frame, as an input source reports it: which keys and pointer buttons are held,
/// where the pointer is (pixels from the bottom-left corner), the wheel, and the touches. A source reports changes
/// in the order they happened; every change is kept as an edge of the frame, so a key or button pressed and released
/// between two frames still went down and came up in this one.
/// </summary>
public sealed class InputFrame
{
    internal readonly HashSet<KeyCode> held = new();
    internal readonly HashSet<KeyCode> wentDown = new();
    internal readonly HashSet<KeyCode> wentUp = new();
    internal readonly List<PointerButtonEvent> buttonEvents = new();
    internal readonly List<Touch> touches = new();

    public Vector2 pointerPosition { get; set; }

    public Vector2 scrollDelta { get; set; }

    /// <summary>Characters typed this frame, in order.</summary>
    public string inputString { get; set; } = string.Empty;

    public void SetKey(KeyCode key, bool isHeld)
    {
        if (isHeld && held.Add(key)) wentDown.Add(key);
        else if (!isHeld && held.Remove(key)) wentUp.Add(key);
    }

    /// <summary>Sets pointer button 0 (primary), 1 (secondary) or 2 (middle), pressed or released at the pointer's position.</summary>
    public void SetPointerButton(int button, bool isHeld) => SetPointerButton(button, isHeld, pointerPosition);

    /// <summary>Sets a pointer button at the position where it changed, which may differ from the frame's last position.</summary>
    public void SetPointerButton(int button, bool isHeld, Vector2 position)
    {
        var key = KeyCode.Mouse0 + button;
        if (held.Contains(key) == isHeld) return;
        SetKey(key, isHeld);
        buttonEvents.Add(new PointerButtonEvent(button, isHeld, position));
    }

    public void AddTouch(Touch touch) => touches.Add(touch);

    internal void CopyHeldFrom(InputFrame previous)
    {
        held.Clear();
        held.UnionWith(previous.held);
        wentDown.Clear();
        wentUp.Clear();
        buttonEvents.Clear();
        pointerPosition = previous.pointerPosition;
        scrollDelta = Vector2.Zero;
        inputString = string.Empty;
        touches.Clear();
    }
}
