using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tarn.Engine.Raylib;

/// <summary>
/// Reads the window's keyboard, mouse and wheel each frame, and shows the cursor shape the engine asks for. Keys and
/// pointer buttons are reported as the changes they went through since the last frame, so a quick tap whose press
/// and release both came between two frames still reaches the engine: keys through raylib's queue of presses,
/// pointer buttons through the X server's raw button events where there is one (raylib's state stands in until the
/// first raw event arrives). The mouse is the primary pointer and, while its left button is held, also the single
/// touch (finger 0), so touch-driven code works on the desktop. Positions are engine screen coordinates (bottom-left
/// origin). On a screen that reports touch points of its own, those are the touches while the mouse is not pressed.
/// </summary>
internal sealed class RaylibInput : IInputSource, IDisposable
{
    private readonly StringBuilder _typed = new();
    private readonly X11PointerButtons? _rawButtons = X11PointerButtons.TryOpen();
    private readonly List<(int xButton, bool pressed)> _rawEvents = new();
    private readonly List<(bool pressed, Vector2 at)> _primaryChanges = new();
    private readonly bool[] _held = new bool[3];
    private bool _rawButtonsSeen;
    private CursorShape _cursor;
    private Vector2 _lastTouchPosition;
    private readonly TouchTracker _touchPoints = new();

    public void Sample(InputFrame frame)
    {
        int width = RL.GetScreenWidth(), height = RL.GetScreenHeight();
        Screen.SetSize(width, height);
        SampleKeys(frame);
        var mouse = RL.GetMousePosition();
        var position = new Vector2(mouse.X, height - mouse.Y);
        frame.pointerPosition = position;
        SampleButtons(frame, position, height);
        frame.scrollDelta = RL.GetMouseWheelMoveV();
        frame.inputString = TypedThisFrame();
        SampleTouch(frame, position, height);
        ShowCursor();
    }

    public void Dispose() => _rawButtons?.Dispose();

    // A key pressed and released since the last frame is only in raylib's queue of presses: it goes down here and
    // comes up again with the state read after it.
    private static void SampleKeys(InputFrame frame)
    {
        for (int key = RL.GetKeyPressed(); key != 0; key = RL.GetKeyPressed())
            if (KeyMap.TryGetCode((KeyboardKey)key, out var code)) frame.SetKey(code, true);
        foreach (var (key, code) in KeyMap.pairs) frame.SetKey(code, RL.IsKeyDown(key));
    }

    private void SampleButtons(InputFrame frame, Vector2 position, int height)
    {
        _primaryChanges.Clear();
        if (_rawButtons is not null) SampleRawButtons(frame, position, height);
        if (_rawButtonsSeen) return;
        for (int button = 0; button < _held.Length; button++) SetButton(frame, button, RL.IsMouseButtonDown((MouseButton)button), position);
    }

    // A press counts only where the pointer is over this window, since raw events come from the whole display; a
    // release always does, so a button let go outside comes up.
    private void SampleRawButtons(InputFrame frame, Vector2 position, int height)
    {
        _rawEvents.Clear();
        _rawButtons!.Drain(_rawEvents);
        if (_rawEvents.Count == 0) return;
        _rawButtonsSeen = true;
        var onWindow = _rawButtons.PointerOnOwnWindow();
        var at = onWindow is { } p ? new Vector2(p.X, height - p.Y) : position;
        foreach (var (xButton, pressed) in _rawEvents)
        {
            int button = EngineButton(xButton);
            if (button >= 0 && (onWindow is not null || !pressed)) SetButton(frame, button, pressed, at);
        }
    }

    /// <summary>X numbers buttons 1 left, 2 middle, 3 right (4 to 7 are wheel steps); the engine 0 primary, 1 secondary, 2 middle.</summary>
    private static int EngineButton(int xButton) => xButton switch
    {
        1 => 0,
        2 => 2,
        3 => 1,
        _ => -1,
    };

    private void SetButton(InputFrame frame, int button, bool pressed, Vector2 at)
    {
        if (_held[button] == pressed) return;
        _held[button] = pressed;
        frame.SetPointerButton(button, pressed, at);
        if (button == 0) _primaryChanges.Add((pressed, at));
    }

    private string TypedThisFrame()
    {
        _typed.Clear();
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            if (Rune.IsValid(c)) _typed.Append(new Rune(c).ToString());
        return _typed.ToString();
    }

    // Every change of the primary button this frame is a touch of its own (a quick tap is Began, then Ended); a button
    // held through the frame is one Moved or Stationary touch.
    private void SampleTouch(InputFrame frame, Vector2 position, int height)
    {
        if (_primaryChanges.Count == 0 && !_held[0])
        {
            SampleTouchPoints(frame, height);
            return;
        }
        foreach (var (pressed, at) in _primaryChanges)
        {
            var delta = pressed ? Vector2.Zero : at - _lastTouchPosition;
            frame.AddTouch(new Touch(0, at, delta, pressed ? TouchPhase.Began : TouchPhase.Ended));
            _lastTouchPosition = at;
        }
        if (_primaryChanges.Count > 0 || !_held[0]) return;
        var phase = position == _lastTouchPosition ? TouchPhase.Stationary : TouchPhase.Moved;
        frame.AddTouch(new Touch(0, position, position - _lastTouchPosition, phase));
        _lastTouchPosition = position;
    }

    /// <summary>The fingers on a touch screen, with their phases worked out from one frame to the next.</summary>
    private void SampleTouchPoints(InputFrame frame, int height)
    {
        int points = RL.GetTouchPointCount();
        for (int i = 0; i < points; i++)
        {
            var touch = RL.GetTouchPosition(i);
            _touchPoints.Add(RL.GetTouchPointId(i), new Vector2(touch.X, height - touch.Y));
        }
        _touchPoints.Flush(frame);
    }

    private void ShowCursor()
    {
        if (Cursor.shape == _cursor) return;
        _cursor = Cursor.shape;
        RL.SetMouseCursor(_cursor == CursorShape.Hand ? MouseCursor.PointingHand : MouseCursor.Default);
    }
}
