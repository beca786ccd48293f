/*
 * Expands placeholders in one pass from left to right: the text before each brace pair is copied,
 * the pair is replaced, and the scan resumes after it, so braces inside an inserted value are not
 * expanded.
 */
using System.Text;

namespace Tarn.UI;

/// <summary>Template variables in text: "{name=default}" shows the variable's value, or the default when it has none.</summary>
internal static class TemplateText
{
    public static string Apply(string template, IReadOnlyDictionary<string, string> values)
    {
        var result = new StringBuilder(template.Length);
        int i = 0;
        while (i < template.Length)
        {
            int open = template.IndexOf('{', i);
            if (open < 0) break;
            int close = template.IndexOf('}', open + 1);
            // An opening brace that is not closed ends the scan, and the final append copies it
            // unchanged.
            if (close < 0) break;
            result.Append(template, i, open - i);
            var body = template.AsSpan(open + 1, close - open - 1);
            // The first '=' splits: {a=b=c} has the name a and the default b=c.
            int eq = body.IndexOf('=');
            var name = (eq >= 0 ? body[..eq] : body).ToString();
            var fallback = eq >= 0 ? body[(eq + 1)..].ToString() : string.Empty;
            result.Append(values.TryGetValue(name, out var value) ? value : fallback);
            i = close + 1;
        }
        result.Append(template, i, template.Length - i);
        return result.ToString();
    }
}
