namespace Tarn.UI;

/// <summary>
/// A text field. With template variables on, "{name=default}" in the text shows a variable set through
/// <see cref="SetVar"/> once <see cref="FlushVars"/> applies the new values.
/// </summary>
public class UiTextField : UiObject
{
    private readonly Dictionary<string, string> _pendingVars = new();
    private readonly Dictionary<string, string> _vars = new();
    private string _text = string.Empty;
    private List<LaidOutRun>? _layout;
    private float _layoutWidth;
    private int _fontSize = 24;
    private uint _color = 0x000000FF;
    private TextAlign _align;
    private bool _templateVars;
    private bool _wordWrap = true;

    public string text
    {
        get => _text;
        set
        {
            _text = value ?? string.Empty;
            _layout = null;
        }
    }

    public int fontSize { get => _fontSize; set => Restyle(ref _fontSize, value); }

    public uint color { get => _color; set => Restyle(ref _color, value); }

    public TextAlign align { get => _align; set => Restyle(ref _align, value); }

    public bool templateVars { get => _templateVars; set => Restyle(ref _templateVars, value); }

    /// <summary>Whether long lines wrap at the field's width.</summary>
    public bool wordWrap { get => _wordWrap; set => Restyle(ref _wordWrap, value); }

    /// <summary>The text as shown: template variables applied, markup removed.</summary>
    public string displayText => string.Concat(GetLayout().Select(r => r.text));

    public UiTextField SetVar(string varName, string value)
    {
        _pendingVars[varName] = value;
        return this;
    }

    public void FlushVars()
    {
        foreach (var (key, value) in _pendingVars) _vars[key] = value;
        _pendingVars.Clear();
        templateVars = true;
        _layout = null;
    }

    /// <summary>
    /// The laid-out runs, relative to the field's top left; laid out again when anything they depend on changed. A
    /// list rather than a read-only view, so drawing them every frame enumerates without boxing.
    /// </summary>
    internal List<LaidOutRun> GetLayout()
    {
        // The size belongs to every object and changes without telling the field, so it is compared here.
        if (_layout is not null && _layoutWidth == width) return _layout;
        _layoutWidth = width;
        return _layout = TextLayout.Layout(BuildRuns(ShownText()), width, align, wordWrap);
    }

    internal override void Setup(UiChildDescription child)
    {
        base.Setup(child);
        fontSize = child.fontSize;
        color = child.color;
        align = child.align;
        templateVars = child.templateVars;
        text = child.text;
    }

    internal override void Draw(UiDrawList list, float originX, float originY, float parentAlpha)
    {
        if (!visible) return;
        float a = parentAlpha * alpha;
        foreach (var run in GetLayout())
        {
            var rect = run.rect with { x = run.rect.x + originX + x, y = run.rect.y + originY + y };
            list.Add(new UiDrawCommand(UiDrawKind.Text, rect, UiDrawList.ApplyAlpha(run.style.color, a), text: run.text, fontSize: run.style.fontSize, underline: run.style.underline));
        }
    }

    private protected virtual List<TextRun> BuildRuns(string shown)
    {
        var style = new TextStyle(color, fontSize);
        var runs = new List<TextRun>();
        var lines = shown.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            if (i > 0) runs.Add(new TextRun("\n", style));
            if (lines[i].Length > 0) runs.Add(new TextRun(lines[i], style));
        }
        return runs;
    }

    private string ShownText() => templateVars ? TemplateText.Apply(_text, _vars) : _text;

    private void Restyle<T>(ref T field, T value)
    {
        field = value;
        _layout = null;
    }
}
