using System.Numerics;
using Tarn.Engine;
using Tarn.Scripting;
using Tarn.UI;

namespace Game;

/// <summary>
/// Keeps its camera on a target. Orthographic: straight over the target's ground position at the camera's own
/// height. Perspective: orbiting at a distance, turned by a one-finger drag and zoomed by two fingers in fixed steps
/// of 0.5 (on the desktop the mouse wheel zooms too). The orbit centre is (0, target y, target z): the target's x is
/// not followed.
/// </summary>
public sealed class CameraController : Behaviour
{
    private const float ZoomStep = 0.5f;
    private const float DragFactor = 0.02f;

    [ScriptVisible] public Transform? target;
    [ScriptVisible] public float DistanceMin = 1f;
    [ScriptVisible] public float DistanceMax = 20f;
    [ScriptVisible] public float ZoomIntensity = 10f;
    private float distance = 20f;
    [ScriptVisible] public float xSpeed = 200f;
    [ScriptVisible] public float ySpeed = 100f;
    [ScriptVisible] public bool IsAutoLimit = true;
    [ScriptVisible] public float yMinLimit = -10f;
    [ScriptVisible] public float yMaxLimit = 30f;
    [ScriptVisible] public float xMinLimit = -30f;
    [ScriptVisible] public float xMaxLimit = 30f;
    private float x;
    private float y;
    private Vector2 oldPosition1;
    private Vector2 oldPosition2;
    private Camera? m_Camera;

    /// <summary>
    /// Orthographic with that half-height and the camera turned to the Euler angles (x, y, z); or perspective with
    /// that field of view in degrees, nothing else changed.
    /// </summary>
    [ScriptVisible]
    public void SetCameraType(bool bOrthOgraphic, float size, float x, float y, float z)
    {
        var camera = Own();
        if (camera is null) return;
        camera.orthographic = bOrthOgraphic;
        if (!bOrthOgraphic)
        {
            camera.fieldOfView = size;
            return;
        }
        camera.orthographicSize = size;
        transform.rotation = MathEx.Euler(x, y, z);
    }

    [ScriptVisible]
    public Camera? getCamera() => Own();

    internal float Distance => distance;

    internal (float Yaw, float Pitch) Angles => (x, y);

    protected override void Start()
    {
        var euler = transform.eulerAngles;
        x = euler.Y;
        y = euler.X;
        m_Camera = GetComponent<Camera>();
    }

    protected override void Update()
    {
        if (m_Camera is null || m_Camera.orthographic) return;
        OrbitByTouches();
        ZoomByWheel();
    }

    protected override void LateUpdate()
    {
        if (m_Camera is null || !target.IsAlive()) return;
        var t = target!.position;
        if (m_Camera.orthographic)
        {
            transform.position = new Vector3(t.X, transform.position.Y, t.Z);
            return;
        }
        y = ClampAngle(y, yMinLimit, yMaxLimit);
        x = ClampAngle(x, xMinLimit, xMaxLimit);
        var rotation = MathEx.Euler(y, x, 0f);
        var offset = Vector3.Transform(new Vector3(0f, 0f, -distance), rotation);
        transform.rotation = rotation;
        transform.position = new Vector3(offset.X, t.Y + offset.Y, t.Z + offset.Z);
    }

    /// <summary>One moving finger turns the orbit; two fingers, one of them moving, zoom by one step.</summary>
    private void OrbitByTouches()
    {
        Touch first = default, second = default;
        int count = 0;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var touch = Input.GetTouch(i);
            if (UiRoot.current?.IsTouchOverUi(touch.fingerId) == true) continue;
            if (count == 0) first = touch;
            else if (count == 1) second = touch;
            count++;
        }
        if (count == 1)
        {
            if (first.phase != TouchPhase.Moved) return;
            x += Input.GetAxis("Mouse X") * xSpeed * DragFactor;
            y -= Input.GetAxis("Mouse Y") * ySpeed * DragFactor;
            return;
        }
        if (count < 2 || first.phase != TouchPhase.Moved && second.phase != TouchPhase.Moved) return;
        Zoom(closer: isEnlarge(oldPosition1, oldPosition2, first.position, second.position));
        oldPosition1 = first.position;
        oldPosition2 = second.position;
    }

    /// <summary>A desktop addition: each wheel notch away from the user zooms in one step, toward the user out.</summary>
    private void ZoomByWheel()
    {
        float wheel = Input.mouseScrollDelta.Y;
        if (wheel == 0f || UiRoot.current?.IsPointerOverUi() == true) return;
        Zoom(closer: wheel > 0f);
    }

    /// <summary>The check comes before the step, so the distance may end up to one step beyond a limit.</summary>
    private void Zoom(bool closer)
    {
        if (closer)
        {
            if (distance > DistanceMin) distance -= ZoomStep;
        }
        else if (distance < DistanceMax)
        {
            distance += ZoomStep;
        }
    }

    private Camera? Own() => m_Camera ??= GetComponent<Camera>();

    /// <summary>Whether the fingers are farther apart now than at the last step.</summary>
    private static bool isEnlarge(Vector2 oP1, Vector2 oP2, Vector2 nP1, Vector2 nP2) =>
        Vector2.Distance(oP1, oP2) < Vector2.Distance(nP1, nP2);

    /// <summary>One correction of a full turn each way (no loop), then the clamp.</summary>
    internal static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        // Limits the scripts set the wrong way round must not throw every frame.
        return angle < min ? min : angle > max ? max : angle;
    }
}
