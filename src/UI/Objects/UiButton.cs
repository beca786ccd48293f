namespace Tarn.UI;

/// <summary>
/// A button: a tap anywhere on it is a click on the button. Its look is either a skin component of the package
/// (with a text child "title") or, without a skin, a rounded panel of the authored colour with a centred title.
/// Under the pointer it lightens, and while it is held down under the pointer it darkens: the plain look shades its
/// panel, a skin gets a light or dark veil.
/// </summary>
public sealed class UiButton : UiComponent
{
    private const float HoverLighten = 0.15f;
    private const float PressedDarken = 0.2f;
    private const uint HoverVeil = 0xFFFFFF26;
    private const uint PressedVeil = 0x00000040;

    private UiTextField? _titleField;
    private UiGraph? _plainPanel;
    private uint _plainColor;

    public string title
    {
        get => _titleField?.text ?? string.Empty;
        set
        {
            if (_titleField is not null) _titleField.text = value;
        }
    }

    /// <summary>Whether the pointer is over the button (and not holding it down).</summary>
    public bool isHovered => CurrentLook == UiButtonLook.Hovered;

    /// <summary>Whether the button is held down by a pointer that is still over it.</summary>
    public bool isPressed => CurrentLook == UiButtonLook.Pressed;

    private UiButtonLook CurrentLook
    {
        get
        {
            var root = UiRoot.current;
            if (root is null || !touchable) return UiButtonLook.Normal;
            if (root.IsHeldDown(this)) return UiButtonLook.Pressed;
            var hovered = root.hovered;
            return hovered is not null && (hovered == this || IsAncestorOf(hovered)) ? UiButtonLook.Hovered : UiButtonLook.Normal;
        }
    }

    internal override UiObject? HitTest(float parentX, float parentY)
    {
        if (!visible || !touchable) return null;
        return new UiRect(x, y, width, height).Contains(parentX, parentY) ? this : null;
    }

    internal override void Setup(UiChildDescription child)
    {
        base.Setup(child);
        _titleField = GetChild("title") as UiTextField;
        if (_titleField is null) BuildPlainLook(child);
        title = child.text;
    }

    internal override void Draw(UiDrawList list, float originX, float originY, float parentAlpha)
    {
        if (!visible) return;
        var current = CurrentLook;
        if (_plainPanel is not null) _plainPanel.color = Shade(_plainColor, current);
        base.Draw(list, originX, originY, parentAlpha);
        if (_plainPanel is not null || current == UiButtonLook.Normal) return;
        uint veil = current == UiButtonLook.Pressed ? PressedVeil : HoverVeil;
        list.Add(new UiDrawCommand(UiDrawKind.Rect, new UiRect(originX + x, originY + y, width, height), UiDrawList.ApplyAlpha(veil, parentAlpha * alpha)));
    }

    /// <summary>The plain panel's colour for a look: lighter towards white when hovered, darker when pressed.</summary>
    internal static uint Shade(uint rgba, UiButtonLook look)
    {
        if (look == UiButtonLook.Normal) return rgba;
        float target = look == UiButtonLook.Hovered ? 255f : 0f;
        float amount = look == UiButtonLook.Hovered ? HoverLighten : PressedDarken;
        uint Channel(int shift) => (uint)MathF.Round(((rgba >> shift) & 0xFF) + (target - ((rgba >> shift) & 0xFF)) * amount) << shift;
        return Channel(24) | Channel(16) | Channel(8) | (rgba & 0xFF);
    }

    private void BuildPlainLook(UiChildDescription child)
    {
        _plainColor = child.color;
        _plainPanel = new UiGraph { name = "bg", color = child.color, cornerRadius = child.cornerRadius > 0 ? child.cornerRadius : height / 4f };
        _plainPanel.SetSize(width, height);
        AddChild(_plainPanel);
        _titleField = new UiTextField { name = "title", fontSize = child.fontSize, color = 0xFFFFFFFF, align = TextAlign.Center, wordWrap = false };
        _titleField.SetXY(0, (height - UiText.measurer.LineHeight(child.fontSize)) / 2f);
        _titleField.SetSize(width, height);
        AddChild(_titleField);
    }
}
