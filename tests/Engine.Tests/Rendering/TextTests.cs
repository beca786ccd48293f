/*
 * Checks text drawing, font lookup and the clip stack of the 2D layer. Draw calls add to
 * Graphics2D.commands, which the tests read directly or, after a step, as the overlay of the
 * recorded frame. A font with a face yields one quad per glyph from an atlas, and one without a
 * face yields a single text command.
 */
using System.Numerics;

namespace Tarn.Engine.Tests;

public class TextTests
{
    [Fact]
    public void Chinese_text_is_rasterised_once_into_the_atlas_and_drawn_as_quads()
    {
        using var f = new RenderFixture();
        var source = FontLocator.Locate();
        Assert.True(source is not null, "no CJK-capable font on this machine (CI installs fonts-noto-cjk)");
        var font = Font.FromSource(source!.Value);

        Graphics2D.DrawText("你好", new Vector2(10, 20), 32, Color.white, font);
        // Copied before the second draw call, which adds its own commands to the same list.
        var first = Graphics2D.commands.ToArray();
        var glyphCount = CountGlyphs(font, "你好", 32);
        Graphics2D.DrawText("你好你好", new Vector2(10, 60), 32, Color.white, font);

        Assert.Equal(2, first.Length);
        Assert.All(first, c => Assert.True(c.rect.width > 10 && c.rect.height > 10, $"glyph quad {c.rect}"));
        Assert.True(first[1].rect.x > first[0].rect.x);
        Assert.Equal(glyphCount, CountGlyphs(font, "你好", 32));
        Assert.Single(font.pages);
        // Pixels hold four bytes each with alpha last, so every index with i % 4 == 3 is an alpha
        // value. One at 255 proves that a glyph was really painted into the page.
        Assert.Contains(font.pages[0].pixels.Where((_, i) => i % 4 == 3), alpha => alpha == 255);
    }

    [Fact]
    public void A_font_without_a_face_hands_its_text_to_the_backend()
    {
        using var f = new RenderFixture();
        var fallback = Font.CreateFallback();

        Graphics2D.DrawText("Hello", new Vector2(1, 2), 20, Color.white, fallback);

        var command = Assert.Single(Graphics2D.commands);
        Assert.Equal(OverlayCommandKind.Text, command.kind);
        Assert.Equal("Hello", command.text);
    }

    [Fact]
    public void A_font_named_in_the_settings_that_does_not_exist_is_a_warning_and_the_search_goes_on()
    {
        using var f = new RenderFixture();
        var warnings = new List<string>();
        Application.logMessageReceived += (message, _, type) => { if (type == LogType.Warning) warnings.Add(message); };

        // The path names a missing file in the temp folder, so the search has to fall through to
        // other fonts.
        var found = FontLocator.Locate(Path.Combine(Path.GetTempPath(), "no-such-font.ttf"));

        Assert.Contains(warnings, w => w.Contains("no-such-font.ttf"));
        // Null is accepted because the machine may have no suitable font; a font that is found
        // must cover the probe character.
        Assert.True(found is null || FontLocator.Covers(found.Value, FontLocator.ProbeCodepoint));
    }

    [Fact]
    public void The_2d_layer_clips_nested_rectangles_and_starts_empty_each_frame()
    {
        using var f = new RenderFixture();
        Graphics2D.PushClip(new Rect(0, 0, 100, 100));
        // A nested clip is cut to its parent: 50 to 150 within 0 to 100 leaves 50 to 100, hence
        // the expected 50 x 50 rectangle.
        Graphics2D.PushClip(new Rect(50, 50, 100, 100));
        Graphics2D.DrawRect(new Rect(60, 60, 10, 10), Color.red);
        Graphics2D.PopClip();
        Graphics2D.DrawRect(new Rect(0, 0, 10, 10), Color.green);

        f.host.Step();

        var overlay = f.graphics.lastFrame!.overlay;
        Assert.Equal(new Rect(50, 50, 50, 50), overlay[0].clip);
        Assert.Equal(new Rect(0, 0, 100, 100), overlay[1].clip);
        // The step moved the commands into the frame's overlay and emptied the list, so a second
        // step with no drawing records an empty overlay.
        Assert.Empty(Graphics2D.commands);
        f.host.Step();
        Assert.Empty(f.graphics.lastFrame!.overlay);
    }

    /// <summary>
    /// Counts by rune rather than by char, so a character outside the basic plane counts once.
    /// Glyphs without width are skipped.
    /// </summary>
    private static int CountGlyphs(Font font, string text, int size) =>
        text.EnumerateRunes().Count(r => font.TryGetGlyph(r.Value, size, out var g) && g.width > 0);
}
