using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tarn.Engine.Raylib;

/// <summary>
/// Reads the window's keyboard, mouse and wheel each frame. The mouse is the primary pointer and, while its left
/// button is held, also the single touch (finger 0), so touch-driven code works on the desktop. Positions are
/// turned into engine screen coordinates (bottom-left origin).
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private readonly StringBuilder _typed = new();
    private Vector2 _lastTouchPosition;
    private bool _touching;

    public void Sample(InputFrame frame)
    {
        int width = RL.GetScreenWidth(), height = RL.GetScreenHeight();
        Screen.SetSize(width, height);
        foreach (var (key, code) in KeyMap.pairs) frame.SetKey(code, RL.IsKeyDown(key));
        for (int button = 0; button < 3; button++) frame.SetPointerButton(button, RL.IsMouseButtonDown((MouseButton)button));
        var mouse = RL.GetMousePosition();
        var position = new Vector2(mouse.X, height - mouse.Y);
        frame.pointerPosition = position;
        frame.scrollDelta = RL.GetMouseWheelMoveV();
        frame.inputString = TypedThisFrame();
        SampleTouch(frame, position);
    }

    private string TypedThisFrame()
    {
        _typed.Clear();
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            if (Rune.IsValid(c)) _typed.Append(new Rune(c).ToString());
        return _typed.ToString();
    }

    private void SampleTouch(InputFrame frame, Vector2 position)
    {
        bool held = RL.IsMouseButtonDown(MouseButton.Left);
        if (!held && !_touching) return;
        TouchPhase phase;
        if (held && !_touching) phase = TouchPhase.Began;
        else if (!held) phase = TouchPhase.Ended;
        else phase = position == _lastTouchPosition ? TouchPhase.Stationary : TouchPhase.Moved;
        var delta = phase == TouchPhase.Began ? Vector2.Zero : position - _lastTouchPosition;
        frame.AddTouch(new Touch(0, position, delta, phase));
        _touching = held;
        _lastTouchPosition = position;
    }
}
