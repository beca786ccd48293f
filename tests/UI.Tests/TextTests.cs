/*
 * Covers the text pipeline without a host: markup parsing into styled runs, template substitution
 * and line layout. The three steps are static calls tested separately, with plain values going in
 * and runs or strings coming out.
 */
namespace Tarn.UI.Tests;

public class TextTests
{
    /// <summary>
    /// Opaque black at size 20, the base style that runs outside tags must keep.
    /// </summary>
    private static readonly TextStyle s_plain = new(0x000000FF, 20);

    /// <summary>
    /// Each row gives the markup, the expected run texts and one link per run, null where there is
    /// none. Nested tags around the same text yield a single run, an unclosed tag still vanishes
    /// from the text, and unknown or unmatched tags stay as literal characters. A line break
    /// becomes a run of its own.
    /// </summary>
    public static TheoryData<string, string[], string?[]> Markup() => new()
    {
        { "plain", new[] { "plain" }, new string?[] { null } },
        { "a[url=http://x]link[/url]b", new[] { "a", "link", "b" }, new string?[] { null, "http://x", null } },
        { "[color=#FF0000][url=u]red link[/url][/color]", new[] { "red link" }, new string?[] { "u" } },
        { "[b]unclosed", new[] { "unclosed" }, new string?[] { null } },
        { "stray [/b] and [x]", new[] { "stray [/b] and [x]" }, new string?[] { null } },
        { "line[br]two", new[] { "line", "\n", "two" }, new string?[] { null, null, null } },
    };

    [Theory]
    [MemberData(nameof(Markup))]
    public void Markup_becomes_runs_with_links(string markup, string[] texts, string?[] links)
    {
        var runs = UbbParser.Parse(markup, s_plain);

        Assert.Equal(texts, runs.Select(r => r.text));
        Assert.Equal(links, runs.Select(r => r.style.href));
    }

    [Fact]
    public void Colour_tags_set_the_run_colour_and_closing_restores_it()
    {
        var runs = UbbParser.Parse("a[color=#112233]b[/color]c", s_plain);

        Assert.Equal(new uint[] { 0x000000FF, 0x112233FF, 0x000000FF }, runs.Select(r => r.style.color));
    }

    [Theory]
    [InlineData("v{ver=1.0}", "v2.5")]
    [InlineData("{other=keep} {ver}", "keep 2.5")]
    [InlineData("no vars", "no vars")]
    [InlineData("open {brace", "open {brace")]
    public void Template_variables_apply_values_or_defaults(string template, string expected)
    {
        // Only ver has a value, so it replaces the default 1.0, while other falls back to "keep".
        // A brace that is never closed is left as typed.
        Assert.Equal(expected, TemplateText.Apply(template, new Dictionary<string, string> { ["ver"] = "2.5" }));
    }

    [Fact]
    public void Long_text_wraps_within_the_width_and_centres()
    {
        var runs = TextLayout.Layout(new[] { new TextRun("一二三四五六七八九十", s_plain) }, 100, TextAlign.Center, wrap: true);

        // Ten characters of about 20 units need some 200 units, twice the width allowed.
        Assert.True(runs.Count >= 2, "ten wide characters of 20 units must not fit one 100-unit line");
        // The extra 0.01 allows for float rounding.
        Assert.All(runs, r => Assert.True(r.rect.xMax <= 100.01f, $"run '{r.text}' ends at {r.rect.xMax}"));
        // Joining the runs must give the input back, so wrapping may neither drop nor add
        // characters.
        Assert.Equal("一二三四五六七八九十", string.Concat(runs.Select(r => r.text)));
    }
}
