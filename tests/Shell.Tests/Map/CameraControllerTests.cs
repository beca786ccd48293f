/*
 * Tests CameraController frame by frame with scripted input. Each call to Frame queues one action
 * and steps the host once, and QueuedInput applies that action when the host samples input, so a
 * test decides exactly what the pointer, fingers and wheel do in each frame. The results are read
 * from the controller's angles and distance or from the camera's transform. Most tests first call
 * SetCameraType to choose the mode; the orbit starts at a distance of 20 and zooms in steps of
 * 0.5.
 */
using System.Numerics;
using Game;
using Tarn.Engine;
using Tarn.UI;

namespace Tarn.Shell.Tests.Map;

/// <summary>The follow camera: orthographic tracking, and the perspective orbit driven by fingers and the wheel.</summary>
public sealed class CameraControllerTests : IDisposable
{
    /// <summary>
    /// Shared with QueuedInput: tests add at one end and the host's sampling takes from the other,
    /// one action per frame.
    /// </summary>
    private readonly Queue<Action<InputFrame>> _input = new();
    private readonly HeadlessHost _host;
    private readonly CameraController _controller;
    private readonly Camera _camera;
    private readonly Transform _target;

    public CameraControllerTests()
    {
        _host = new HeadlessHost(input: new QueuedInput(_input));
        var cameraObject = new GameObject("Orbit Camera");
        _camera = cameraObject.AddComponent<Camera>();
        _controller = cameraObject.AddComponent<CameraController>();
        _target = new GameObject("Target").transform;
        _target.position = new Vector3(5, 1, 3);
        // Lets the controller go through its first frame before a test changes it; the queue is
        // still empty, so this frame carries no input.
        _host.host.Step();
    }

    public void Dispose() => _host.Dispose();

    private void Frame(Action<InputFrame> input)
    {
        _input.Enqueue(input);
        _host.host.Step();
    }

    /// <summary>
    /// A finger's place in the argument list becomes its id, so keep the order the same across
    /// frames. The delta is zero, which leaves positions and phases as the only sign of movement.
    /// </summary>
    private static Action<InputFrame> Fingers(params (Vector2 Position, TouchPhase Phase)[] fingers) => f =>
    {
        for (int i = 0; i < fingers.Length; i++) f.AddTouch(new Touch(i, fingers[i].Position, Vector2.Zero, fingers[i].Phase));
    };

    /// <summary>
    /// Moves the pointer and a touch together: the touch marks a moving finger, while the amount of
    /// turn comes from the pointer axes.
    /// </summary>
    private static Action<InputFrame> Drag(Vector2 to) => f =>
    {
        f.pointerPosition = to;
        f.AddTouch(new Touch(0, to, Vector2.Zero, TouchPhase.Moved));
    };

    /// <summary>
    /// 400 loses one turn to become 40 and is cut to 30, while 800 loses only one and stays at 440.
    /// In the last row the limits are swapped: 10 is below the minimum of 30, and that check wins.
    /// </summary>
    [Theory]
    [InlineData(400f, -30f, 30f, 30f)]
    [InlineData(380f, -30f, 30f, 20f)]
    [InlineData(-20f, -10f, 30f, -10f)]
    [InlineData(-400f, -90f, 90f, -40f)]
    [InlineData(800f, -1000f, 1000f, 440f)]
    [InlineData(10f, 30f, -30f, 30f)]
    public void Angles_get_one_full_turn_of_correction_each_way_then_the_limits(float angle, float min, float max, float expected)
    {
        Assert.Equal(expected, CameraController.ClampAngle(angle, min, max), 4);
    }

    [Fact]
    public void One_moving_finger_turns_the_orbit_by_the_pointer_axes()
    {
        _controller.SetCameraType(false, 60, 0, 0, 0);
        // Sets the starting point, so the drag that follows measures (10, -5) and not the way from
        // the pointer's earlier place.
        Frame(f => f.pointerPosition = new Vector2(100, 100));

        Frame(Drag(new Vector2(110, 95)));

        // Mouse X = 1, Mouse Y = -0.5: yaw 1 x 200 x 0.02, pitch 0.5 x 100 x 0.02.
        var (yaw, pitch) = _controller.Angles;
        Assert.Equal(4f, yaw, 4);
        Assert.Equal(1f, pitch, 4);
    }

    [Fact]
    public void A_drag_on_a_UI_element_does_not_turn_the_camera()
    {
        _controller.SetCameraType(false, 60, 0, 0, 0);
        var panel = new UiGraph();
        // The panel fills the root, so the pointer is over it wherever the drag goes. Without it,
        // 50 pixels on x would turn the yaw by 5 x 200 x 0.02 = 20.
        panel.SetSize(UiRoot.inst.width, UiRoot.inst.height);
        UiRoot.inst.AddChild(panel);
        Frame(f => f.pointerPosition = new Vector2(100, 100));

        Frame(Drag(new Vector2(150, 150)));

        Assert.Equal((0f, 0f), _controller.Angles);
    }

    [Fact]
    public void Two_fingers_zoom_a_fixed_step_when_either_moves_and_rest_without_forgetting_their_places()
    {
        _controller.SetCameraType(false, 60, 0, 0, 0);
        var a = new Vector2(100, 100);

        // The first step compares with the stored places (0, 0): the fingers count as spread.
        Frame(Fingers((a, TouchPhase.Moved), (new Vector2(200, 200), TouchPhase.Stationary)));
        Assert.Equal(19.5f, _controller.Distance);
        // The gap shrinks from about 141 to 71, so the camera backs off by one step, however large
        // the change is.
        Frame(Fingers((a, TouchPhase.Stationary), (new Vector2(150, 150), TouchPhase.Moved)));
        Assert.Equal(20f, _controller.Distance);
        Frame(Fingers((a, TouchPhase.Stationary), (new Vector2(900, 900), TouchPhase.Stationary)));
        Assert.Equal(20f, _controller.Distance);
        // The gap is now about 99. Against the stored 71 that is a spread and zooms in; had the
        // resting frame stored (900, 900), it would count as a pinch and give 20.5.
        Frame(Fingers((a, TouchPhase.Moved), (new Vector2(170, 170), TouchPhase.Stationary)));
        Assert.Equal(19.5f, _controller.Distance);
    }

    [Fact]
    public void The_zoom_checks_the_limit_before_the_step_so_it_may_pass_it_by_one_step()
    {
        _controller.SetCameraType(false, 60, 0, 0, 0);
        // 20 is above 19.8, so the first notch goes through to 19.5; the second finds the distance
        // already past the limit and does nothing.
        _controller.DistanceMin = 19.8f;

        Frame(f => f.scrollDelta = new Vector2(0, 1));
        Frame(f => f.scrollDelta = new Vector2(0, 1));
        Assert.Equal(19.5f, _controller.Distance);

        // From 19.5 the notches give 20 and then 20.5, past 20.2, and the third is refused.
        _controller.DistanceMax = 20.2f;
        Frame(f => f.scrollDelta = new Vector2(0, -1));
        Frame(f => f.scrollDelta = new Vector2(0, -1));
        Frame(f => f.scrollDelta = new Vector2(0, -1));
        Assert.Equal(20.5f, _controller.Distance);
    }

    [Fact]
    public void An_orthographic_camera_ignores_fingers_and_tracks_the_ground_position_at_its_own_height()
    {
        _controller.SetCameraType(true, 8, 90, 0, 0);
        _camera.transform.position = new Vector3(0, 20, 0);
        _controller.target = _target;

        // In perspective, two moving fingers would zoom; here the distance must stay at 20.
        Frame(Fingers((new Vector2(10, 10), TouchPhase.Moved), (new Vector2(300, 300), TouchPhase.Moved)));

        Assert.Equal(new Vector3(5, 20, 3), _camera.transform.position);
        Assert.Equal(20f, _controller.Distance);
        Assert.True(_camera.orthographic && _camera.orthographicSize == 8);
        Assert.True(Quaternion.Dot(MathEx.Euler(90, 0, 0), _camera.transform.rotation) > 0.9999f);
    }

    /// <summary>
    /// The pivot is (0, 1, 3), the target with x set to 0, and the camera stands 20 behind it. A
    /// pitch of 30 gives y = 1 + 20 sin 30 = 11 and z = 3 - 20 cos 30 = -14.3205.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, -17f)]
    [InlineData(30f, 0f, 0f, 11f, -14.3205f)]
    [InlineData(0f, 20f, -6.8404f, 1f, -15.7939f)]
    // A pitch of -20 reads back as 340, which the limits hold at 30.
    [InlineData(-20f, 0f, 0f, 11f, -14.3205f)]
    public void A_perspective_camera_orbits_the_target_as_if_it_stood_at_x_0(float pitch, float yaw, float x, float y, float z)
    {
        // The first controller has already run a frame. A fresh one is added after the rotation is
        // set, so that it takes its starting angles from the camera.
        Tarn.Engine.Object.DestroyImmediate(_controller);
        _camera.orthographic = false;
        _camera.transform.rotation = MathEx.Euler(pitch, yaw, 0);
        var controller = _camera.gameObject.AddComponent<CameraController>();
        controller.target = _target;

        _host.host.Step();

        var position = _camera.transform.position;
        Assert.True(Vector3.Distance(new Vector3(x, y, z), position) < 1e-3f, $"camera at {position}, expected ({x}, {y}, {z})");
    }

    [Fact]
    public void Perspective_with_a_size_changes_only_the_field_of_view()
    {
        // Starts from the opposite mode and a rotation unlike the 10, 20, 30 passed below, so a
        // change to either would show.
        _camera.orthographic = true;
        _camera.transform.rotation = MathEx.Euler(90, 0, 0);

        _controller.SetCameraType(false, 45, 10, 20, 30);

        Assert.False(_camera.orthographic);
        Assert.Equal(45f, _camera.fieldOfView);
        Assert.True(Quaternion.Dot(MathEx.Euler(90, 0, 0), _camera.transform.rotation) > 0.9999f);
        Assert.Same(_camera, _controller.getCamera());
    }

    /// <summary>
    /// When the queue is empty the frame is left as the host supplies it, so extra steps need no
    /// queued action.
    /// </summary>
    private sealed class QueuedInput(Queue<Action<InputFrame>> steps) : IInputSource
    {
        public void Sample(InputFrame frame)
        {
            if (steps.TryDequeue(out var step)) step(frame);
        }
    }
}
