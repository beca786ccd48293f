using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// The input of the current frame, sampled once at the start of the frame from the host's input source.
/// Held state carries over between frames until the source changes it; "down" and "up" are the changes the source
/// reported for this frame, so a quick tap that went down and up since the last frame is both.
/// </summary>
public static class Input
{
    /// <summary>The scale of the pointer axes: a tenth of a unit per pixel, what desktop engines give them by default.</summary>
    public const float PointerAxisSensitivity = 0.1f;

    private static readonly List<KeyCode> s_keysDown = new();
    private static InputFrame s_current = new();
    private static InputFrame s_previous = new();
    private static Vector2 s_pointerDelta;

    public static Vector3 mousePosition => new(s_current.pointerPosition, 0f);

    public static Vector2 mouseScrollDelta => s_current.scrollDelta;

    public static string inputString => s_current.inputString;

    public static int touchCount => s_current.touches.Count;

    public static bool touchSupported { get; set; }

    public static bool anyKey => s_current.held.Count > 0;

    public static bool anyKeyDown => s_keysDown.Count > 0;

    public static bool GetKey(KeyCode key) => s_current.held.Contains(key);

    public static bool GetKeyDown(KeyCode key) => s_current.wentDown.Contains(key);

    public static bool GetKeyUp(KeyCode key) => s_current.wentUp.Contains(key);

    public static bool GetMouseButton(int button) => GetKey(KeyCode.Mouse0 + button);

    public static bool GetMouseButtonDown(int button) => GetKeyDown(KeyCode.Mouse0 + button);

    public static bool GetMouseButtonUp(int button) => GetKeyUp(KeyCode.Mouse0 + button);

    /// <summary>The keys (and pointer buttons) that went down this frame, in the order of <see cref="KeyCode"/>.</summary>
    public static IReadOnlyList<KeyCode> keysDownThisFrame => s_keysDown;

    /// <summary>This frame's pointer button presses and releases, oldest first, each where it happened.</summary>
    public static IReadOnlyList<PointerButtonEvent> pointerButtonEvents => s_current.buttonEvents;

    public static Touch GetTouch(int index) => s_current.touches[index];

    public static Touch[] touches => s_current.touches.ToArray();

    /// <summary>
    /// "Mouse X" and "Mouse Y": the pointer's movement this frame in pixels times <see cref="PointerAxisSensitivity"/>
    /// (up is positive); "Mouse ScrollWheel" the wheel; other axes are 0.
    /// </summary>
    public static float GetAxis(string axisName) => axisName switch
    {
        "Mouse X" => s_pointerDelta.X * PointerAxisSensitivity,
        "Mouse Y" => s_pointerDelta.Y * PointerAxisSensitivity,
        "Mouse ScrollWheel" => s_current.scrollDelta.Y,
        _ => 0f,
    };

    internal static void BeginFrame(IInputSource? source)
    {
        (s_previous, s_current) = (s_current, s_previous);
        s_current.CopyHeldFrom(s_previous);
        source?.Sample(s_current);
        s_pointerDelta = s_current.pointerPosition - s_previous.pointerPosition;
        s_keysDown.Clear();
        s_keysDown.AddRange(s_current.wentDown);
        s_keysDown.Sort();
    }

    internal static void Reset()
    {
        s_current = new InputFrame();
        s_previous = new InputFrame();
        s_pointerDelta = Vector2.Zero;
        s_keysDown.Clear();
        touchSupported = false;
        Cursor.Reset();
    }
}
