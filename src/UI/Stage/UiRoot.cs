using Tarn.Engine;

namespace Tarn.UI;

/// <summary>
/// The root of all UI: a design space of 720 x 1280 units scaled uniformly to fit the window and centred in it.
/// Around it the window shows what lies beneath the UI, except while a full-screen window whose first child is an
/// opaque backdrop of the whole design shows: then the margins take the backdrop's colour, so the design seems to
/// reach the window's edges. Windows sit above the other children; a modal window puts a dimming layer under itself
/// that covers the whole window and swallows taps. The root takes pointer and touch input from the engine each frame:
/// every press and release in the order they came (a quick click between two frames still clicks), the object under
/// the pointer for hover looks, and the hand cursor over what can be clicked.
/// </summary>
public sealed class UiRoot : UiComponent
{
    public const float DesignWidth = 720f;
    public const float DesignHeight = 1280f;

    private static UiRoot? s_inst;
    private readonly UiGraph _modalLayer = new() { name = "modalLayer", color = 0x00000066 };
    private readonly Dictionary<int, UiObject> _pressed = new();
    private UiObject? _hovered;
    private CursorShape _cursor;
    private int _surfaceWidth;
    private int _surfaceHeight;

    private UiRoot()
    {
        name = "root";
        Resize();
    }

    /// <summary>The root, created with its engine object on first use.</summary>
    public static UiRoot inst
    {
        get
        {
            if (s_inst is not null) return s_inst;
            s_inst = new UiRoot();
            var go = new GameObject("[UiRoot]");
            Tarn.Engine.Object.DontDestroyOnLoad(go);
            go.AddComponent<UiStage>();
            return s_inst;
        }
    }

    /// <summary>The root if it exists, without creating it.</summary>
    public static UiRoot? current => s_inst;

    /// <summary>Screen pixels per design unit.</summary>
    public float contentScale { get; private set; } = 1f;

    /// <summary>The whole window in design units: the design area's width with both margins.</summary>
    public float viewWidth => _surfaceWidth / contentScale;

    /// <summary>The whole window in design units: the design area's height with both margins.</summary>
    public float viewHeight => _surfaceHeight / contentScale;

    /// <summary>The margins left and above the design area, in whole window pixels.</summary>
    public float marginX { get; private set; }

    public float marginY { get; private set; }

    /// <summary>The object under the mouse pointer as of this frame's input, or null.</summary>
    public UiObject? hovered => _hovered;

    /// <summary>The draw commands of the last frame, in design units: pixels are units times <see cref="contentScale"/> plus the margins.</summary>
    public UiDrawList drawList { get; } = new();

    /// <summary>Raised after the draw list of a frame is built, for the backend that draws it.</summary>
    public static event Action<UiRoot>? drawListReady;

    public void ShowWindow(UiWindow window)
    {
        AddChild(window);
        UpdateModalLayer();
    }

    public void HideWindow(UiWindow window)
    {
        RemoveChild(window);
        UpdateModalLayer();
    }

    /// <summary>The object under a point in screen pixels (origin bottom left), or null.</summary>
    public UiObject? HitTestScreen(float screenX, float screenY)
    {
        var (ux, uy) = ScreenToDesign(screenX, screenY);
        var hit = HitTest(ux, uy);
        return hit == this ? null : hit;
    }

    /// <summary>Whether the mouse pointer is over a UI object.</summary>
    public bool IsPointerOverUi() => HitTestScreen(Input.mousePosition.X, Input.mousePosition.Y) is not null;

    /// <summary>Whether the finger with that id is over a UI object.</summary>
    public bool IsTouchOverUi(int fingerId)
    {
        for (int i = 0; i < Input.touchCount; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.fingerId == fingerId) return HitTestScreen(touch.position.X, touch.position.Y) is not null;
        }
        return false;
    }

    /// <summary>A point in screen pixels (origin bottom left) in design units (origin top left of the design area).</summary>
    public (float X, float Y) ScreenToDesign(float screenX, float screenY) =>
        ((screenX - marginX) / contentScale, (Screen.height - screenY - marginY) / contentScale);

    /// <summary>A point in design units in screen pixels (origin bottom left).</summary>
    public (float X, float Y) DesignToScreen(float designX, float designY) =>
        (designX * contentScale + marginX, Screen.height - (designY * contentScale + marginY));

    /// <summary>Fits the design size to the current surface, centred, in whole pixels so text stays sharp.</summary>
    public void Resize()
    {
        _surfaceWidth = Screen.width;
        _surfaceHeight = Screen.height;
        contentScale = Math.Min(_surfaceWidth / DesignWidth, _surfaceHeight / DesignHeight);
        marginX = MathF.Floor((_surfaceWidth - DesignWidth * contentScale) / 2f);
        marginY = MathF.Floor((_surfaceHeight - DesignHeight * contentScale) / 2f);
        SetSize(DesignWidth, DesignHeight);
        CoverSurface(_modalLayer);
    }

    /// <summary>
    /// Whether an object is held down by a pointer that is still over it: the pressed look of a button.
    /// </summary>
    public bool IsHeldDown(UiObject target)
    {
        if (_hovered is null || (_hovered != target && !target.IsAncestorOf(_hovered))) return false;
        foreach (var pressed in _pressed.Values)
            if (pressed == target || target.IsAncestorOf(pressed)) return true;
        return false;
    }

    internal void ProcessInput()
    {
        if (_surfaceWidth != Screen.width || _surfaceHeight != Screen.height) Resize();
        if (Input.touchCount > 0)
        {
            foreach (var touch in Input.touches) ProcessPointer(touch.fingerId, touch.position.X, touch.position.Y, touch.phase == TouchPhase.Began, touch.phase is TouchPhase.Ended);
        }
        else
        {
            foreach (var e in Input.pointerButtonEvents)
                if (e.button == 0) ProcessPointer(-1, e.position.X, e.position.Y, e.pressed, !e.pressed);
        }
        var mouse = Input.mousePosition;
        _hovered = HitTestScreen(mouse.X, mouse.Y);
        ShowCursor(IsClickable(_hovered, mouse.X, mouse.Y) ? CursorShape.Hand : CursorShape.Arrow);
    }

    internal void BuildDrawList()
    {
        drawList.Clear();
        if (BackdropColor() is uint backdrop) drawList.Add(new UiDrawCommand(UiDrawKind.Rect, SurfaceRect(), backdrop));
        DrawInto(drawList);
        drawListReady?.Invoke(this);
    }

    internal static void OnStageDestroyed()
    {
        if (s_inst is null) return;
        var root = s_inst;
        s_inst = null;
        root.RemoveChildren();
        root._pressed.Clear();
        root._hovered = null;
        root.ShowCursor(CursorShape.Arrow);
    }

    private void ProcessPointer(int fingerId, float screenX, float screenY, bool began, bool ended)
    {
        if (began)
        {
            var target = HitTestScreen(screenX, screenY);
            if (target is null) _pressed.Remove(fingerId);
            else _pressed[fingerId] = target;
        }
        if (!ended || !_pressed.Remove(fingerId, out var pressed)) return;
        var released = HitTestScreen(screenX, screenY);
        if (released is null || (released != pressed && !pressed.IsAncestorOf(released))) return;
        Click(pressed, screenX, screenY);
    }

    private bool IsClickable(UiObject? target, float screenX, float screenY)
    {
        for (var o = target; o is not null && o != this; o = o.parent)
        {
            if (o is UiButton || !o.onClick.isEmpty) return true;
            if (o is UiRichTextField rich && LinkUnder(rich, screenX, screenY) is not null) return true;
        }
        return false;
    }

    private string? LinkUnder(UiRichTextField rich, float screenX, float screenY)
    {
        var (lx, ly) = ScreenToLocal(rich, screenX, screenY);
        return rich.LinkAt(lx, ly);
    }

    private (float X, float Y) ScreenToLocal(UiObject target, float screenX, float screenY)
    {
        var (ux, uy) = ScreenToDesign(screenX, screenY);
        return target.GlobalToLocal(ux, uy);
    }

    // The root changes the engine's cursor only when its own answer changes, so game code may set another shape.
    private void ShowCursor(CursorShape shape)
    {
        if (shape == _cursor) return;
        _cursor = shape;
        Cursor.shape = shape;
    }

    private void Click(UiObject target, float screenX, float screenY)
    {
        if (target is UiRichTextField rich)
        {
            var (lx, ly) = ScreenToLocal(rich, screenX, screenY);
            rich.TryClickLink(lx, ly);
        }
        for (UiObject? o = target; o is not null && o != this; o = o.parent)
            if (!o.isDisposed) o.onClick.Call();
    }

    /// <summary>The whole window in design units: the design area and its margins.</summary>
    private UiRect SurfaceRect() => new(-marginX / contentScale, -marginY / contentScale, viewWidth, viewHeight);

    private void CoverSurface(UiObject layer)
    {
        var surface = SurfaceRect();
        layer.SetXY(surface.x, surface.y);
        layer.SetSize(surface.width, surface.height);
    }

    // The lowest full-screen window with an opaque backdrop of the whole design lends its colour to the margins.
    private uint? BackdropColor()
    {
        if (marginX <= 0 && marginY <= 0) return null;
        for (int i = 0; i < numChildren; i++)
        {
            if (GetChildAt(i) is not UiWindow { visible: true, contentPane: { } content } window || window.x != 0 || window.y != 0) continue;
            if (content.numChildren == 0 || content.GetChildAt(0) is not UiGraph { visible: true } backdrop) continue;
            bool coversDesign = backdrop.x <= 0 && backdrop.y <= 0 && backdrop.width >= DesignWidth && backdrop.height >= DesignHeight;
            if (coversDesign && (backdrop.color & 0xFF) == 0xFF) return backdrop.color;
        }
        return null;
    }

    private void UpdateModalLayer()
    {
        RemoveChild(_modalLayer);
        for (int i = numChildren - 1; i >= 0; i--)
        {
            if (GetChildAt(i) is not UiWindow { modal: true }) continue;
            CoverSurface(_modalLayer);
            AddChildAt(_modalLayer, i);
            return;
        }
    }
}
