/*
 * Checks how raw device changes become the state that `Input` shows for one frame. ScriptedInput
 * hands the host one queued change per step, and the test reads `Input` after each step, so the
 * order of the Enqueue calls is the order of the frames. What happened in a frame must be gone on
 * the next, while held keys and the pointer position last. The tracker test needs no host: it
 * feeds finger positions to a TouchTracker and reads the touches it writes to a frame.
 */
using System.Numerics;

namespace Tarn.Engine.Tests;

public class InputTests
{
    /// <summary>Plays one change of device state per frame.</summary>
    private sealed class ScriptedInput : IInputSource
    {
        public readonly Queue<Action<InputFrame>> frames = new();

        public void Sample(InputFrame frame)
        {
            // With the queue empty the frame is left untouched, so an extra step means that no
            // device changed.
            if (frames.TryDequeue(out var change)) change(frame);
        }
    }

    [Fact]
    public void Keys_that_went_down_this_frame_come_in_key_order_and_only_on_that_frame()
    {
        var input = new ScriptedInput();
        using var h = new HeadlessHost(input: input);
        input.frames.Enqueue(f =>
        {
            // Pressed in another order than the one expected below, so the result can't simply be
            // the order of arrival.
            f.SetKey(KeyCode.Space, true);
            f.SetKey(KeyCode.A, true);
            f.SetKey(KeyCode.Escape, true);
            f.SetPointerButton(0, true);
        });
        input.frames.Enqueue(f => f.SetKey(KeyCode.B, true));
        input.frames.Enqueue(f => f.SetKey(KeyCode.A, false));

        h.host.Step();
        Assert.Equal(new[] { KeyCode.Escape, KeyCode.Space, KeyCode.A, KeyCode.Mouse0 }, Input.keysDownThisFrame);
        Assert.True(Input.GetKeyDown(KeyCode.A) && Input.GetMouseButtonDown(0) && Input.anyKeyDown);

        h.host.Step();
        Assert.Equal(new[] { KeyCode.B }, Input.keysDownThisFrame);
        Assert.True(Input.GetKey(KeyCode.A) && !Input.GetKeyDown(KeyCode.A) && Input.GetMouseButton(0));

        h.host.Step();
        // B and the mouse button are still held here, so `anyKeyDown` must be about new presses
        // and not about keys that are down.
        Assert.True(Input.GetKeyUp(KeyCode.A) && !Input.GetKey(KeyCode.A) && !Input.anyKeyDown);
    }

    [Fact]
    public void A_tap_whose_press_and_release_both_came_since_the_last_frame_goes_down_and_up_in_one_frame()
    {
        var input = new ScriptedInput();
        using var h = new HeadlessHost(input: input);
        input.frames.Enqueue(f =>
        {
            f.SetKey(KeyCode.Space, true);
            f.SetKey(KeyCode.Space, false);
            // Press and release carry their own positions, and the pointer then moves on to (40,
            // 40). The events must keep (10, 20) and (12, 20), or a quick tap would land where the
            // pointer ended up.
            f.SetPointerButton(0, true, new Vector2(10, 20));
            f.SetPointerButton(0, false, new Vector2(12, 20));
            f.pointerPosition = new Vector2(40, 40);
        });

        h.host.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Space) && Input.GetKeyUp(KeyCode.Space) && !Input.GetKey(KeyCode.Space));
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButtonUp(0) && !Input.GetMouseButton(0));
        Assert.Equal(new[] { KeyCode.Space, KeyCode.Mouse0 }, Input.keysDownThisFrame);
        Assert.Equal(new[] { new PointerButtonEvent(0, true, new Vector2(10, 20)), new PointerButtonEvent(0, false, new Vector2(12, 20)) }, Input.pointerButtonEvents);

        h.host.Step();
        // The key was already up at the end of the last frame, so both the press and the release
        // must be forgotten now.
        Assert.False(Input.GetKeyDown(KeyCode.Space) || Input.GetKeyUp(KeyCode.Space) || Input.GetMouseButtonUp(0));
        Assert.Empty(Input.pointerButtonEvents);
    }

    [Fact]
    public void The_pointer_axes_are_its_movement_this_frame_at_a_tenth_per_pixel()
    {
        var input = new ScriptedInput();
        using var h = new HeadlessHost(input: input);
        input.frames.Enqueue(f => f.pointerPosition = new Vector2(100, 200));
        // From (100, 200) to (110, 190) is 10 and -10 pixels, which at a tenth per pixel gives 1
        // and -1. The frame before only sets the starting point.
        input.frames.Enqueue(f => f.pointerPosition = new Vector2(110, 190));
        input.frames.Enqueue(_ => { });

        h.host.RunFrames(2);
        Assert.Equal((1f, -1f), (Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y")));
        Assert.Equal(new Vector3(110, 190, 0), Input.mousePosition);
        // A frame without movement must bring the axes back to zero instead of repeating the last
        // values.
        h.host.Step();
        Assert.Equal((0f, 0f), (Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y")));
    }

    [Fact]
    public void Touches_carry_finger_id_and_phase_and_last_one_frame()
    {
        var input = new ScriptedInput();
        using var h = new HeadlessHost(input: input);
        input.frames.Enqueue(f =>
        {
            f.AddTouch(new Touch(3, new Vector2(5, 6), Vector2.Zero, TouchPhase.Began));
            f.AddTouch(new Touch(7, new Vector2(1, 1), new Vector2(2, 0), TouchPhase.Moved));
        });

        h.host.Step();
        Assert.Equal(2, Input.touchCount);
        Assert.Equal((3, TouchPhase.Began, new Vector2(5, 6)), (Input.GetTouch(0).fingerId, Input.GetTouch(0).phase, Input.GetTouch(0).position));
        Assert.Equal((7, TouchPhase.Moved), (Input.GetTouch(1).fingerId, Input.GetTouch(1).phase));
        // The queue is empty, so the source reports no touches, and those of the last frame must
        // not linger.
        h.host.Step();
        Assert.Equal(0, Input.touchCount);
    }

    [Fact]
    public void A_tracker_gives_reported_fingers_their_phases_and_ends_a_finger_once_when_it_is_gone()
    {
        // Finger 0 moves from x 10 to 12, which gives a delta of 2, and is then missing, so it
        // ends at its last place with no delta, listed after the fingers still reported. Two empty
        // frames close the list: the first ends finger 1, and the second must give nothing, or a
        // finger would end twice.
        var tracker = new TouchTracker();
        var frames = new[]
        {
            new[] { (0, new Vector2(10, 10)) },
            new[] { (0, new Vector2(12, 10)), (1, new Vector2(50, 50)) },
            new[] { (1, new Vector2(50, 50)) },
            Array.Empty<(int, Vector2)>(),
            Array.Empty<(int, Vector2)>(),
        };
        var expected = new[]
        {
            "0 Began (10, 10) (0, 0)",
            "0 Moved (12, 10) (2, 0); 1 Began (50, 50) (0, 0)",
            "1 Stationary (50, 50) (0, 0); 0 Ended (12, 10) (0, 0)",
            "1 Ended (50, 50) (0, 0)",
            "",
        };

        for (int i = 0; i < frames.Length; i++)
        {
            // The frame is new each time while the tracker is kept, so what is remembered between
            // frames lives in the tracker.
            var frame = new InputFrame();
            foreach (var (id, position) in frames[i]) tracker.Add(id, position);
            // Must follow all the Add calls of the frame, since a finger counts as gone when it
            // wasn't added before Flush.
            tracker.Flush(frame);
            var touches = string.Join("; ", frame.touches.Select(t => $"{t.fingerId} {t.phase} ({t.position.X}, {t.position.Y}) ({t.deltaPosition.X}, {t.deltaPosition.Y})"));
            Assert.True(expected[i] == touches, $"frame {i}: {touches}");
        }
    }
}
