using Tarn.Engine;

namespace Tarn.UI;

/// <summary>Layout metrics from the engine's default font (its real glyph advances), or the approximation when no font was found.</summary>
internal sealed class FontTextMeasurer : ITextMeasurer
{
    private readonly ApproximateTextMeasurer _fallback = new();

    public float MeasureWidth(ReadOnlySpan<char> text, int fontSize)
    {
        var font = Font.defaultFont;
        return font.hasFace ? font.MeasureText(text.ToString(), fontSize).X : _fallback.MeasureWidth(text, fontSize);
    }

    public float LineHeight(int fontSize)
    {
        var font = Font.defaultFont;
        return font.hasFace ? font.LineHeight(fontSize) : _fallback.LineHeight(fontSize);
    }
}
