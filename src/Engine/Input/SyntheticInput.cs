using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// Input made by code in place of a person's: a bot or a demo queues taps, drags, pinches, wheel steps and key
/// presses, and each frame plays the next step of the queue, one frame of device state a step. The window's own
/// source is still sampled, so the window keeps reporting its size, but what it read of the pointer, the keys and the
/// touches is dropped: nothing a person does mixes into what the code plays. The mouse's primary button is finger 0,
/// as on the desktop, so a tap or a drag is both a click and a touch. Positions are screen pixels from the
/// bottom-left corner.
/// </summary>
public sealed class SyntheticInput : IInputSource
{
    private readonly IInputSource? _device;
    private readonly Queue<Action<InputFrame>> _steps = new();
    private InputFrame _deviceFrame = new();
    private InputFrame _previousDeviceFrame = new();

    /// <param name="device">The window's source, sampled for its side effects only; null when there is none.</param>
    public SyntheticInput(IInputSource? device = null) => _device = device;

    /// <summary>Frames of queued input not played yet.</summary>
    public int pendingFrames => _steps.Count;

    /// <summary>The primary button pressed at a point on one frame and released there on the next.</summary>
    public void Tap(float x, float y)
    {
        var at = new Vector2(x, y);
        _steps.Enqueue(f => Press(f, at));
        _steps.Enqueue(f => Release(f, at));
    }

    /// <summary>
    /// One finger pressed at the start, moved in equal steps over <paramref name="frames"/> frames (at least one), and
    /// lifted at the end on the frame after.
    /// </summary>
    public void Drag(float fromX, float fromY, float toX, float toY, int frames)
    {
        var from = new Vector2(fromX, fromY);
        var to = new Vector2(toX, toY);
        int count = Math.Max(1, frames);
        _steps.Enqueue(f => Press(f, from));
        for (int i = 1; i <= count; i++)
        {
            var at = Vector2.Lerp(from, to, i / (float)count);
            var last = Vector2.Lerp(from, to, (i - 1) / (float)count);
            _steps.Enqueue(f => Hold(f, at, at - last));
        }
        _steps.Enqueue(f => Release(f, to));
    }

    /// <summary>
    /// Two fingers side by side about a centre, from one distance apart to another in equal steps over
    /// <paramref name="frames"/> frames (at least one), then lifted; the mouse's buttons stay up.
    /// </summary>
    public void Pinch(float centreX, float centreY, float fromDistance, float toDistance, int frames)
    {
        var centre = new Vector2(centreX, centreY);
        int count = Math.Max(1, frames);
        _steps.Enqueue(f => TwoFingers(f, centre, fromDistance, 0f, TouchPhase.Began));
        for (int i = 1; i <= count; i++)
        {
            float distance = fromDistance + (toDistance - fromDistance) * i / count;
            float step = (toDistance - fromDistance) / count;
            _steps.Enqueue(f => TwoFingers(f, centre, distance, step, TouchPhase.Moved));
        }
        _steps.Enqueue(f => TwoFingers(f, centre, toDistance, 0f, TouchPhase.Ended));
    }

    /// <summary>The mouse wheel turned by this many steps (positive away from the user) on one frame.</summary>
    public void Scroll(float steps) => _steps.Enqueue(f => f.scrollDelta = new Vector2(0, steps));

    /// <summary>A key pressed on one frame and released on the next.</summary>
    public void PressKey(KeyCode key)
    {
        _steps.Enqueue(f => f.SetKey(key, true));
        _steps.Enqueue(f => f.SetKey(key, false));
    }

    /// <summary>Frames with nothing new: what is held stays held.</summary>
    public void Wait(int frames)
    {
        for (int i = 0; i < frames; i++) _steps.Enqueue(static _ => { });
    }

    /// <summary>Forgets every step not played yet; a button or finger still down stays down until a later step lifts it.</summary>
    public void Clear() => _steps.Clear();

    public void Sample(InputFrame frame)
    {
        SampleDevice();
        if (_steps.TryDequeue(out var step)) step(frame);
    }

    private void SampleDevice()
    {
        if (_device is null) return;
        (_previousDeviceFrame, _deviceFrame) = (_deviceFrame, _previousDeviceFrame);
        _deviceFrame.CopyHeldFrom(_previousDeviceFrame);
        _device.Sample(_deviceFrame);
    }

    private static void Press(InputFrame frame, Vector2 at)
    {
        frame.pointerPosition = at;
        frame.SetPointerButton(0, true, at);
        frame.AddTouch(new Touch(0, at, Vector2.Zero, TouchPhase.Began));
    }

    private static void Release(InputFrame frame, Vector2 at)
    {
        frame.pointerPosition = at;
        frame.SetPointerButton(0, false, at);
        frame.AddTouch(new Touch(0, at, Vector2.Zero, TouchPhase.Ended));
    }

    private static void Hold(InputFrame frame, Vector2 at, Vector2 delta)
    {
        frame.pointerPosition = at;
        frame.AddTouch(new Touch(0, at, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
    }

    private static void TwoFingers(InputFrame frame, Vector2 centre, float distance, float step, TouchPhase phase)
    {
        var half = new Vector2(distance / 2, 0);
        var move = phase == TouchPhase.Moved ? new Vector2(step / 2, 0) : Vector2.Zero;
        frame.AddTouch(new Touch(0, centre - half, -move, phase));
        frame.AddTouch(new Touch(1, centre + half, move, phase));
    }
}
