namespace Tarn.UI;

/// <summary>
/// Layout metrics without a font: wide (CJK and full-width) characters are one em, others about half an em. Headless
/// runs lay text out with it; the window backend replaces it with real glyph advances.
/// </summary>
internal sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, int fontSize)
    {
        float width = 0;
        foreach (var c in text) width += IsWide(c) ? fontSize : fontSize * 0.55f;
        return width;
    }

    public float LineHeight(int fontSize) => fontSize * 1.25f;

    public static bool IsWide(char c) => c >= 0x1100 && (c <= 0x115F || (c >= 0x2E80 && c <= 0xA4CF) || (c >= 0xAC00 && c <= 0xD7A3) || (c >= 0xF900 && c <= 0xFAFF) || (c >= 0xFE30 && c <= 0xFE4F) || (c >= 0xFF00 && c <= 0xFF60) || (c >= 0xFFE0 && c <= 0xFFE6));
}
