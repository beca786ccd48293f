/*
 * Checks SyntheticInput by queueing gestures and stepping a host that uses it as its input source.
 * A queued call changes nothing until the next step; each step then plays one queued frame, which
 * the tests read through the static Input class. Gestures queued one after another play in that
 * order. The expected values are worked out frame by frame from the arguments of each call.
 */
using System.Numerics;

namespace Tarn.Engine.Tests;

/// <summary>Input played by code: what the engine sees frame by frame, and that a person's device never mixes in.</summary>
public class SyntheticInputTests
{
    /// <summary>A window whose person holds A, moves the mouse, presses its button and touches the screen every frame.</summary>
    private sealed class BusyDevice : IInputSource
    {
        public int samples;

        /// <summary>
        /// Finger 3 and the point (500, 500) occur in none of the gestures played here, so anything
        /// that leaks through can be told from synthetic input.
        /// </summary>
        public void Sample(InputFrame frame)
        {
            samples++;
            frame.SetKey(KeyCode.A, true);
            frame.pointerPosition = new Vector2(500, 500);
            frame.SetPointerButton(0, true);
            frame.AddTouch(new Touch(3, new Vector2(500, 500), Vector2.Zero, TouchPhase.Began));
        }
    }

    [Fact]
    public void A_tap_presses_on_one_frame_and_releases_on_the_next_as_button_and_finger_0()
    {
        var input = new SyntheticInput();
        using var h = new HeadlessHost(input: input);
        input.Tap(40, 60);
        // One frame for the press and one for the release. Both are still waiting, because no step
        // has run.
        Assert.Equal(2, input.pendingFrames);

        h.host.Step();
        Assert.True(Input.GetMouseButtonDown(0) && Input.mousePosition == new Vector3(40, 60, 0), "the tap did not press at its point");
        Assert.Equal(new Touch(0, new Vector2(40, 60), Vector2.Zero, TouchPhase.Began), Input.GetTouch(0));

        h.host.Step();
        Assert.True(Input.GetMouseButtonUp(0) && !Input.GetMouseButton(0), "the tap was not released on the next frame");
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);

        // A third step with an empty queue: the finger is gone and the button's release is not
        // reported a second time.
        h.host.Step();
        Assert.True(input.pendingFrames == 0 && Input.touchCount == 0 && !Input.GetMouseButtonUp(0), "the tap went on");
    }

    [Fact]
    public void A_drag_moves_one_held_finger_in_equal_steps_that_the_pointer_axes_report()
    {
        var input = new SyntheticInput();
        using var h = new HeadlessHost(input: input);
        // The way from (100, 200) to (160, 170) in 3 steps is (20, -10) a step. With the press
        // before and the release after, the drag lasts five frames.
        input.Drag(100, 200, 160, 170, 3);

        h.host.Step();
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        for (int step = 1; step <= 3; step++)
        {
            h.host.Step();
            Assert.True(Input.GetMouseButton(0), $"step {step}: the button is not held");
            Assert.Equal(new Touch(0, new Vector2(100 + 20 * step, 200 - 10 * step), new Vector2(20, -10), TouchPhase.Moved), Input.GetTouch(0));
            // The axes give a tenth of the pointer's movement: 20 becomes 2 and -10 becomes -1.
            Assert.Equal((2f, -1f), (Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y")));
        }
        h.host.Step();
        Assert.True(Input.GetMouseButtonUp(0) && Input.GetTouch(0) is { phase: TouchPhase.Ended, position: var end } && end == new Vector2(160, 170), "the drag did not end at its point");
    }

    [Fact]
    public void A_pinch_moves_two_fingers_apart_about_its_centre_with_the_mouse_buttons_up()
    {
        var input = new SyntheticInput();
        using var h = new HeadlessHost(input: input);
        // The distance between the fingers goes from 100 to 300 in 2 steps, so it reads 100, 200
        // and 300. A fourth frame lifts both fingers at the last distance.
        input.Pinch(300, 400, 100, 300, 2);

        var seen = new List<(float, TouchPhase)>();
        for (int frame = 0; frame < 4; frame++)
        {
            h.host.Step();
            Assert.True(Input.touchCount == 2 && !Input.GetMouseButton(0), $"frame {frame}: not two fingers alone");
            var (a, b) = (Input.GetTouch(0), Input.GetTouch(1));
            // The mean of the two positions is the centre of the pinch, so this fails if one
            // finger moves further than the other.
            Assert.True(a.phase == b.phase && (a.position + b.position) / 2 == new Vector2(300, 400), $"frame {frame}: the fingers are not a pair about the centre");
            seen.Add((Vector2.Distance(a.position, b.position), a.phase));
        }
        Assert.Equal([(100f, TouchPhase.Began), (200f, TouchPhase.Moved), (300f, TouchPhase.Moved), (300f, TouchPhase.Ended)], seen);
    }

    [Fact]
    public void The_window_is_still_sampled_but_nothing_a_person_does_reaches_the_engine()
    {
        var device = new BusyDevice();
        var input = new SyntheticInput(device);
        using var h = new HeadlessHost(input: input);
        input.PressKey(KeyCode.Space);
        // Queued behind the key, which takes one frame to go down and one to come up, so the
        // scroll arrives on the third frame.
        input.Scroll(2);

        var seen = new List<(bool, bool, float)>();
        for (int frame = 0; frame < 3; frame++)
        {
            h.host.Step();
            Assert.True(!Input.GetKey(KeyCode.A) && !Input.GetMouseButton(0) && Input.touchCount == 0 && Input.mousePosition == Vector3.Zero, $"frame {frame}: the person's input reached the engine");
            seen.Add((Input.GetKeyDown(KeyCode.Space), Input.GetKeyUp(KeyCode.Space), Input.mouseScrollDelta.Y));
        }
        // The device is sampled once a frame although its values are dropped.
        Assert.Equal(3, device.samples);
        Assert.Equal([(true, false, 0f), (false, true, 0f), (false, false, 2f)], seen);
    }
}
