/*
 * Checks the path from text and rectangles to overlay commands, and the search for a font that can
 * draw Chinese. Drawing calls append to the shared list Graphics2D.commands, which the tests read
 * directly or let a host step turn into the overlay of the recorded frame. The font tests run
 * FontLocator against fonts installed on the machine, so their outcome depends on a CJK font being
 * present.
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
        // Copied before the second DrawText, which writes to the same list, so that the checks
        // below see only the quads of the first call.
        var first = Graphics2D.commands.ToArray();
        var glyphCount = CountGlyphs(font, "你好", 32);
        Graphics2D.DrawText("你好你好", new Vector2(10, 60), 32, Color.white, font);

        Assert.Equal(2, first.Length);
        Assert.All(first, c => Assert.True(c.rect.width > 10 && c.rect.height > 10, $"glyph quad {c.rect}"));
        Assert.True(first[1].rect.x > first[0].rect.x);
        // Drawing the same characters again leaves the number of available glyphs as it was, and
        // the atlas still has a single page.
        Assert.Equal(glyphCount, CountGlyphs(font, "你好", 32));
        Assert.Single(font.pages);
        // A pixel takes four bytes with alpha last, so i % 4 == 3 picks the alpha values. One
        // value of 255 shows that a glyph was really drawn into the page.
        Assert.Contains(font.pages[0].pixels.Where((_, i) => i % 4 == 3), alpha => alpha == 255);
    }

    [Fact]
    public void A_font_without_a_face_hands_its_text_to_the_backend()
    {
        using var f = new RenderFixture();
        var fallback = Font.CreateFallback();

        Graphics2D.DrawText("Hello", new Vector2(1, 2), 20, Color.white, fallback);

        // The whole string stays one Text command here, where a font with a face gives one quad
        // for each character.
        var command = Assert.Single(Graphics2D.commands);
        Assert.Equal(OverlayCommandKind.Text, command.kind);
        Assert.Equal("Hello", command.text);
    }

    [Theory]
    [InlineData("missing", "does not exist")]
    [InlineData("text", "cannot be read as a font")]
    [InlineData("empty", "cannot be read as a font")]
    [InlineData("latin", "has no Chinese characters")]
    public void A_font_named_in_the_settings_that_cannot_serve_is_one_warning_naming_it_and_a_system_font_stands_in(string kind, string problem)
    {
        using var f = new RenderFixture();
        var folder = Directory.CreateTempSubdirectory("tarn-font-");
        try
        {
            var named = NamedFont(kind, folder.FullName);
            if (named is null) return; // This machine has no Latin-only font to name; the other rows still run.
            var warnings = new List<string>();
            // Listening starts after NamedFont, whose "latin" case probes fonts itself, so only
            // warnings raised by Locate are counted.
            Application.logMessageReceived += (message, _, type) => { if (type == LogType.Warning) warnings.Add(message); };

            var found = FontLocator.Locate(named);

            var warning = Assert.Single(warnings);
            Assert.Contains(named, warning);
            Assert.Contains(problem, warning);
            Assert.True(found is { } system && system.path != named && FontLocator.Covers(system, FontLocator.ProbeCodepoint), "the search did not go on to a CJK font of the system");
        }
        finally
        {
            // The finally block also runs on the early return above, so the folder goes away even
            // when the row has nothing to test.
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Gives the path of a font file that fails in the way the kind names. "missing" takes the
    /// default branch, which returns a path where nothing was written. Null comes only from
    /// "latin", when no fitting font is installed.
    /// </summary>
    private static string? NamedFont(string kind, string folder)
    {
        var path = Path.Combine(folder, "named.ttf");
        switch (kind)
        {
            case "text":
                File.WriteAllText(path, "not a font, only a text file that is long enough to hold a header");
                return path;
            case "empty":
                File.WriteAllBytes(path, []);
                return path;
            case "latin":
                // The file must lack the probe character yet cover 'A'. The second condition keeps
                // out files that fail the first one merely because they hold no ordinary letters.
                return Directory.Exists("/usr/share/fonts")
                    ? Directory.EnumerateFiles("/usr/share/fonts", "*.ttf", SearchOption.AllDirectories).FirstOrDefault(file => !FontLocator.Covers(new FontSource(file), FontLocator.ProbeCodepoint) && FontLocator.Covers(new FontSource(file), 'A'))
                    : null;
            default:
                return path;
        }
    }

    [Fact]
    public void The_2d_layer_clips_nested_rectangles_and_starts_empty_each_frame()
    {
        using var f = new RenderFixture();
        Graphics2D.PushClip(new Rect(0, 0, 100, 100));
        Graphics2D.PushClip(new Rect(50, 50, 100, 100));
        Graphics2D.DrawRect(new Rect(60, 60, 10, 10), Color.red);
        Graphics2D.PopClip();
        Graphics2D.DrawRect(new Rect(0, 0, 10, 10), Color.green);

        f.host.Step();

        var overlay = f.graphics.lastFrame!.overlay;
        // The inner clip is cut to the outer one: 50 to 150 within 0 to 100 leaves 50 to 100, a
        // width of 50. After PopClip the outer rectangle applies again.
        Assert.Equal(new Rect(50, 50, 50, 50), overlay[0].clip);
        Assert.Equal(new Rect(0, 0, 100, 100), overlay[1].clip);
        // The step has moved the commands into the frame, so the next step, with nothing drawn in
        // between, records an empty overlay.
        Assert.Empty(Graphics2D.commands);
        f.host.Step();
        Assert.Empty(f.graphics.lastFrame!.overlay);
    }

    /// <summary>
    /// Counts by rune, so a character made of two UTF-16 units counts once, and leaves out glyphs
    /// that have no width.
    /// </summary>
    private static int CountGlyphs(Font font, string text, int size) =>
        text.EnumerateRunes().Count(r => font.TryGetGlyph(r.Value, size, out var g) && g.width > 0);
}
