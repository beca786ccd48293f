using System.Numerics;
using Tarn.Engine;

namespace Tarn.Testing;

/// <summary>Plays input into the engine: each queued step is applied to one frame's device state.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<Action<InputFrame>> _steps = new();

    public void Then(Action<InputFrame> step) => _steps.Enqueue(step);

    /// <summary>A mouse press at a screen pixel (origin bottom left) on one frame and the release on the next.</summary>
    public void Click(float x, float y)
    {
        Then(f => { f.pointerPosition = new Vector2(x, y); f.SetPointerButton(0, true); });
        Then(f => f.SetPointerButton(0, false));
    }

    /// <summary>A press and its release both on one frame: a click quicker than the frame rate.</summary>
    public void QuickClick(float x, float y) => Then(f =>
    {
        f.pointerPosition = new Vector2(x, y);
        f.SetPointerButton(0, true);
        f.SetPointerButton(0, false);
    });

    /// <summary>The pointer moves to a screen pixel (origin bottom left) without a button change.</summary>
    public void MoveTo(float x, float y) => Then(f => f.pointerPosition = new Vector2(x, y));

    public void Sample(InputFrame frame)
    {
        if (_steps.TryDequeue(out var step)) step(frame);
    }
}
