namespace Tarn.UI;

/// <summary>
/// A button: a tap anywhere on it is a click on the button. Its look is either a skin component of the package
/// (with a text child "title") or, without a skin, a rounded panel of the authored colour with a centred title.
/// </summary>
public sealed class UiButton : UiComponent
{
    private UiTextField? _titleField;

    public string title
    {
        get => _titleField?.text ?? string.Empty;
        set
        {
            if (_titleField is not null) _titleField.text = value;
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

    private void BuildPlainLook(UiChildDescription child)
    {
        var panel = new UiGraph { name = "bg", color = child.color, cornerRadius = child.cornerRadius > 0 ? child.cornerRadius : height / 4f };
        panel.SetSize(width, height);
        AddChild(panel);
        _titleField = new UiTextField { name = "title", fontSize = child.fontSize, color = 0xFFFFFFFF, align = TextAlign.Center, wordWrap = false };
        _titleField.SetXY(0, (height - UiText.measurer.LineHeight(child.fontSize)) / 2f);
        _titleField.SetSize(width, height);
        AddChild(_titleField);
    }
}
