namespace Tarn.UI;

/// <summary>Widths of text, for layout. The window backend installs one built on its glyph atlas.</summary>
internal interface ITextMeasurer
{
    float MeasureWidth(ReadOnlySpan<char> text, int fontSize);

    float LineHeight(int fontSize);
}
