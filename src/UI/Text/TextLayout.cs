/*
 * Turns styled runs into positioned rectangles in two stages. Layout moves a pen over the runs,
 * asks FitCount how much of each fits in the room left, and collects finished lines; Align then
 * shifts each line sideways and flattens them into one list. Without wrapping, only "\n" runs end
 * a line early.
 */
namespace Tarn.UI;

/// <summary>Places styled runs on lines within a width, breaking at spaces, between wide characters, or anywhere when a word does not fit.</summary>
internal static class TextLayout
{
    public static List<LaidOutRun> Layout(IReadOnlyList<TextRun> runs, float maxWidth, TextAlign align, bool wrap)
    {
        var measurer = UiText.measurer;
        var lines = new List<List<LaidOutRun>>();
        var line = new List<LaidOutRun>();
        float penX = 0, penY = 0, lineHeight = 0;

        // Expects lineHeight to hold the tallest run of the line already, since that is how far
        // penY moves down.
        void EndLine()
        {
            lines.Add(line);
            penY += lineHeight;
            line = new List<LaidOutRun>();
            penX = 0;
            lineHeight = 0;
        }

        foreach (var run in runs)
        {
            float height = measurer.LineHeight(run.style.fontSize);
            if (run.text == "\n")
            {
                // A break on an empty line still takes its own style's height, so two breaks in a
                // row leave a blank line.
                lineHeight = Math.Max(lineHeight, height);
                EndLine();
                continue;
            }
            var rest = run.text.AsSpan();
            while (rest.Length > 0)
            {
                lineHeight = Math.Max(lineHeight, height);
                int fit = wrap ? FitCount(rest, maxWidth - penX, run.style.fontSize, penX == 0) : rest.Length;
                // Zero is returned only when penX is past 0. EndLine resets penX, and FitCount
                // then returns at least 1, so the loop cannot stall.
                if (fit == 0)
                {
                    EndLine();
                    continue;
                }
                var piece = rest[..fit].ToString();
                float w = measurer.MeasureWidth(piece, run.style.fontSize);
                line.Add(new LaidOutRun(piece, run.style, new UiRect(penX, penY, w, height)));
                penX += w;
                rest = rest[fit..];
                if (rest.Length > 0)
                {
                    EndLine();
                    rest = rest.TrimStart(' ');
                }
            }
        }
        if (line.Count > 0) EndLine();
        return Align(lines, maxWidth, align);
    }

    /// <summary>
    /// Counts the leading characters to place in the room left. With characters 10 wide and room
    /// for 45, "ab cdef" overflows at n = 4 and breaks after the space, giving 3; "abcdef" has no
    /// break, giving 4 on an empty line and 0 on a started one.
    /// </summary>
    private static int FitCount(ReadOnlySpan<char> text, float room, int fontSize, bool lineIsEmpty)
    {
        var measurer = UiText.measurer;
        if (measurer.MeasureWidth(text, fontSize) <= room) return text.Length;
        int lastBreak = 0, n = 0;
        float width = 0;
        for (; n < text.Length; n++)
        {
            width += measurer.MeasureWidth(text.Slice(n, 1), fontSize);
            if (width > room) break;
            if (text[n] == ' ' || ApproximateTextMeasurer.IsWide(text[n])) lastBreak = n + 1;
        }
        if (lastBreak > 0) return lastBreak;
        return lineIsEmpty ? Math.Max(1, n) : 0;
    }

    private static List<LaidOutRun> Align(List<List<LaidOutRun>> lines, float maxWidth, TextAlign align)
    {
        var result = new List<LaidOutRun>();
        foreach (var line in lines)
        {
            float lineWidth = line.Count == 0 ? 0 : line[^1].rect.xMax;
            float shift = align switch
            {
                TextAlign.Center => (maxWidth - lineWidth) / 2f,
                TextAlign.Right => maxWidth - lineWidth,
                _ => 0f,
            };
            foreach (var run in line) result.Add(run with { rect = run.rect with { x = run.rect.x + shift } });
        }
        return result;
    }
}
