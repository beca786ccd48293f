namespace Tarn.UI;

/// <summary>A window on the root: a content component shown above everything else, optionally modal.</summary>
public class UiWindow : UiComponent
{
    private UiComponent? _contentPane;

    public UiComponent? contentPane
    {
        get => _contentPane;
        set
        {
            if (_contentPane == value) return;
            if (_contentPane is not null) RemoveChild(_contentPane);
            _contentPane = value;
            if (value is null) return;
            value.SetXY(0, 0);
            AddChild(value);
            SetSize(value.width, value.height);
        }
    }

    /// <summary>A modal window blocks taps on everything below it while it shows.</summary>
    public bool modal { get; set; }

    public bool isShowing => parent is not null;

    public void Show() => UiRoot.inst.ShowWindow(this);

    public void Hide()
    {
        if (isShowing) UiRoot.inst.HideWindow(this);
    }

    /// <summary>Places the window in the middle of the root.</summary>
    public void Center()
    {
        var root = UiRoot.inst;
        SetXY(MathF.Round((root.width - width) / 2f), MathF.Round((root.height - height) / 2f));
    }

    /// <summary>Makes the window, and its content, as large as the root.</summary>
    public void MakeFullScreen()
    {
        var root = UiRoot.inst;
        SetXY(0, 0);
        SetSize(root.width, root.height);
        _contentPane?.SetSize(root.width, root.height);
    }

    public override void Dispose()
    {
        if (isDisposed) return;
        Hide();
        _contentPane = null;
        base.Dispose();
    }

    internal override UiObject? HitTest(float parentX, float parentY)
    {
        if (!visible) return null;
        return base.HitTest(parentX, parentY);
    }
}
