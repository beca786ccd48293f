/*
 * Scans markup once from left to right, buffering plain characters and cutting a run whenever the
 * style changes or a line breaks. Parse offers each '[' to TryReadTag, which checks only the tag's
 * shape, and then to Apply, which checks its meaning and updates the style and the stack. If
 * either refuses, the bracket is buffered as an ordinary character and the scan moves on by one.
 * Flush has to come before a style change, or the buffered text would take the new style.
 */
using System.Text;

namespace Tarn.UI;

/// <summary>
/// Turns UBB markup into styled runs: [color=#RRGGBB], [size=N], [b], [i], [u], [url=...] and [br], each closed by
/// its [/tag]. Unknown or unbalanced tags are kept as plain text, so a stray bracket never loses characters.
/// </summary>
internal static class UbbParser
{
    public static List<TextRun> Parse(string markup, TextStyle baseStyle)
    {
        var runs = new List<TextRun>();
        var styles = new Stack<(string Tag, TextStyle Style)>();
        var style = baseStyle;
        var text = new StringBuilder();
        int i = 0;
        while (i < markup.Length)
        {
            if (markup[i] == '[' && TryReadTag(markup, i, out var tag, out var value, out var closing, out int end) && Apply(tag, value, closing, ref style, styles, baseStyle, runs, text))
            {
                i = end;
                continue;
            }
            if (markup[i] == '\n')
            {
                Flush(runs, text, style);
                runs.Add(new TextRun("\n", style));
                i++;
                continue;
            }
            text.Append(markup[i++]);
        }
        Flush(runs, text, style);
        return runs;
    }

    /// <summary>The text without its markup.</summary>
    public static string StripTags(string markup) => string.Concat(Parse(markup, new TextStyle(0, 0)).Select(r => r.text));

    /// <summary>
    /// Returns false before it touches the style, the stack or the runs, so Parse can still treat a
    /// refused tag as text.
    /// </summary>
    private static bool Apply(string tag, string? value, bool closing, ref TextStyle style, Stack<(string Tag, TextStyle Style)> styles, TextStyle baseStyle, List<TextRun> runs, StringBuilder text)
    {
        if (closing)
        {
            // Tags close in reverse order: in [b][i]x[/b] the closing tag finds i on top of the
            // stack and stays visible as text.
            if (styles.Count == 0 || styles.Peek().Tag != tag) return false;
            Flush(runs, text, style);
            styles.Pop();
            // Each stack entry holds the full style in force after its tag opened, so the new top
            // is the style to return to.
            style = styles.Count > 0 ? styles.Peek().Style : baseStyle;
            return true;
        }
        if (tag == "br")
        {
            // Nothing is pushed for a line break, so a [/br] finds no partner and is kept as text.
            Flush(runs, text, style);
            runs.Add(new TextRun("\n", style));
            return true;
        }
        // A known tag with an unusable value, such as [size=0], falls through to null and is shown
        // as written.
        TextStyle? next = tag switch
        {
            "color" when TryParseColor(value, out var c) => style with { color = c },
            "size" when int.TryParse(value, out var size) && size > 0 => style with { fontSize = size },
            "b" => style with { bold = true },
            "i" => style with { italic = true },
            "u" => style with { underline = true },
            "url" => style with { href = value ?? string.Empty, underline = true },
            _ => null,
        };
        if (next is null) return false;
        Flush(runs, text, style);
        style = next.Value;
        styles.Push((tag, style));
        return true;
    }

    private static bool TryReadTag(string s, int start, out string tag, out string? value, out bool closing, out int end)
    {
        tag = string.Empty;
        value = null;
        closing = false;
        end = s.IndexOf(']', start + 1);
        if (end < 0) return false;
        var body = s.AsSpan(start + 1, end - start - 1);
        end++;
        if (body.Length > 0 && body[0] == '/')
        {
            closing = true;
            body = body[1..];
        }
        int eq = body.IndexOf('=');
        var name = (eq >= 0 ? body[..eq] : body).ToString().ToLowerInvariant();
        // Names are lowercased, so [B] can be closed by [/b]; an empty name or one with anything
        // but ASCII letters, as in [1], is not a tag.
        if (name.Length == 0 || !name.All(char.IsAsciiLetter)) return false;
        tag = name;
        if (eq >= 0) value = body[(eq + 1)..].ToString();
        return true;
    }

    /// <summary>
    /// Yields red, green, blue and alpha from the highest byte to the lowest. Six digits are
    /// shifted up one byte and made opaque, so #FF8000 becomes 0xFF8000FF; eight digits are taken
    /// as they are.
    /// </summary>
    internal static bool TryParseColor(string? value, out uint rgba)
    {
        rgba = 0;
        if (value is null || value.Length is not (7 or 9) || value[0] != '#') return false;
        if (!uint.TryParse(value.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out var raw)) return false;
        rgba = value.Length == 7 ? (raw << 8) | 0xFF : raw;
        return true;
    }

    private static void Flush(List<TextRun> runs, StringBuilder text, TextStyle style)
    {
        if (text.Length == 0) return;
        runs.Add(new TextRun(text.ToString(), style));
        text.Clear();
    }
}
