namespace Tarn.UI;

/// <summary>A text field whose text is UBB markup; a tap on a [url] run raises <see cref="onClickLink"/> with its address.</summary>
public sealed class UiRichTextField : UiTextField
{
    public event Action<string>? onClickLink;

    /// <summary>The link address under a point of the field's own space, or null.</summary>
    public string? LinkAt(float localX, float localY)
    {
        foreach (var run in GetLayout())
            if (run.style.href is not null && run.rect.Contains(localX, localY)) return run.style.href;
        return null;
    }

    internal bool TryClickLink(float localX, float localY)
    {
        var href = LinkAt(localX, localY);
        if (href is null) return false;
        onClickLink?.Invoke(href);
        return true;
    }

    public override void Dispose()
    {
        onClickLink = null;
        base.Dispose();
    }

    private protected override List<TextRun> BuildRuns(string shown) => UbbParser.Parse(shown, new TextStyle(color, fontSize));
}
