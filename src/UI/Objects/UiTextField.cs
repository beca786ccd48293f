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
    private LayoutInputs _layoutInputs;

    public string text
    {
        get => _text;
        set
        {
            _text = value ?? string.Empty;
            _layout = null;
        }
    }

    public int fontSize { get; set; } = 24;

    public uint color { get; set; } = 0x000000FF;

    public TextAlign align { get; set; }

    public bool templateVars { get; set; }

    /// <summary>Whether long lines wrap at the field's width.</summary>
    public bool wordWrap { get; set; } = true;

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

    /// <summary>The laid-out runs, relative to the field's top left; laid out again when anything they depend on changed.</summary>
    public IReadOnlyList<LaidOutRun> GetLayout()
    {
        var inputs = new LayoutInputs(width, fontSize, color, align, wordWrap, templateVars);
        if (_layout is not null && inputs == _layoutInputs) return _layout;
        _layoutInputs = inputs;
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

    protected virtual List<TextRun> BuildRuns(string shown)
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

    // The text and the variables clear the layout when they change; these are read on every draw instead.
    private readonly record struct LayoutInputs(float Width, int FontSize, uint Color, TextAlign Align, bool WordWrap, bool TemplateVars);
}
