using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// The raw device state of one frame, as an input source reports it: which keys and pointer buttons are held,
/// where the pointer is (pixels from the bottom-left corner), the wheel, and the touches.
/// </summary>
public sealed class InputFrame
{
    internal readonly HashSet<KeyCode> held = new();
    internal readonly List<Touch> touches = new();

    public Vector2 pointerPosition { get; set; }

    public Vector2 scrollDelta { get; set; }

    /// <summary>Characters typed this frame, in order.</summary>
    public string inputString { get; set; } = string.Empty;

    public void SetKey(KeyCode key, bool isHeld)
    {
        if (isHeld) held.Add(key);
        else held.Remove(key);
    }

    /// <summary>Sets pointer button 0 (primary), 1 (secondary) or 2 (middle).</summary>
    public void SetPointerButton(int button, bool isHeld) => SetKey(KeyCode.Mouse0 + button, isHeld);

    public void AddTouch(Touch touch) => touches.Add(touch);

    internal void CopyHeldFrom(InputFrame previous)
    {
        held.Clear();
        held.UnionWith(previous.held);
        pointerPosition = previous.pointerPosition;
        scrollDelta = Vector2.Zero;
        inputString = string.Empty;
        touches.Clear();
    }
}
