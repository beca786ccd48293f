using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarn.Engine;

/// <summary>
/// A dynamic font: characters are rasterised into atlas pages (textures) the first time text asks for them at a
/// size. A font without a face (no font file could be found) rasterises nothing; the backend then draws its text
/// with its own built-in Latin font.
/// </summary>
public sealed class Font : Object
{
    public const int PageSize = 1024;
    private const int Padding = 1;
    private static Font? s_default;
    private static readonly object s_loadingGate = new();
    private static DefaultLoading s_loading;
    private static StrongBox<FontFace?>? s_preloaded;

    private readonly FontFace? _face;
    private readonly Dictionary<long, Glyph> _glyphs = new();
    private readonly List<Texture2D> _pages = new();
    private byte[] _coverage = new byte[64 * 64];
    private int _penX = Padding, _penY = Padding, _shelfHeight;

    private Font(string name, FontFace? face) : base(name)
    {
        _face = face;
    }

    /// <summary>The font file that <see cref="defaultFont"/> prefers (from the settings); null to search the system.</summary>
    public static string? preferredPath { get; set; }

    /// <summary>The CJK-capable system font, found on first use; a Latin font with one warning when there is none.</summary>
    public static Font defaultFont
    {
        get
        {
            if (s_default is null || s_default.isDestroyed) s_default = LoadDefault();
            return s_default;
        }
    }

    /// <summary>True when the font rasterises its own glyphs; false for the built-in fallback.</summary>
    public bool hasFace => _face is not null;

    public FontSource? source => _face?.source;

    /// <summary>The atlas pages so far, in the order they were made.</summary>
    public IReadOnlyList<Texture2D> pages => _pages;

    public static Font FromSource(FontSource source) => new(Path.GetFileNameWithoutExtension(source.path), FontFace.Load(source));

    /// <summary>A font with no face: its text is drawn by the backend's built-in Latin font.</summary>
    public static Font CreateFallback() => new("Built-in Latin", null);

    public bool HasCharacter(int codepoint) => _face?.HasGlyph(codepoint) ?? codepoint < 128;

    /// <summary>Pixels from one line's top to the next line's top.</summary>
    public float LineHeight(float size)
    {
        if (_face is null) return size * 1.2f;
        float scale = _face.ScaleFor(size);
        return (_face.ascent - _face.descent + _face.lineGap) * scale;
    }

    /// <summary>Pixels from the top of the line to the baseline.</summary>
    public float Ascent(float size) => _face is null ? size : _face.ascent * _face.ScaleFor(size);

    /// <summary>The glyph of the codepoint at a size, rasterising it into the atlas first when needed.</summary>
    public bool TryGetGlyph(int codepoint, int size, out Glyph glyph)
    {
        glyph = default;
        if (_face is null || size <= 0) return false;
        size = Math.Min(size, 512);
        long key = ((long)codepoint << 10) | (uint)size;
        if (_glyphs.TryGetValue(key, out glyph)) return true;
        glyph = Rasterise(codepoint, size);
        _glyphs[key] = glyph;
        return true;
    }

    /// <summary>Makes sure every character of the text is in the atlas at that size.</summary>
    public void RequestCharactersInTexture(string text, int size)
    {
        foreach (var rune in text.EnumerateRunes()) TryGetGlyph(rune.Value, size, out _);
    }

    /// <summary>Width of the widest line and the height of all lines, in pixels.</summary>
    public Vector2 MeasureText(string text, float size)
    {
        float width = 0, line = 0;
        int lines = 1;
        int px = (int)MathF.Round(size);
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                width = MathF.Max(width, line);
                line = 0;
                lines++;
                continue;
            }
            line += TryGetGlyph(rune.Value, px, out var g) ? g.advance : size * 0.5f;
        }
        return new Vector2(MathF.Max(width, line), lines * LineHeight(size));
    }

    /// <summary>
    /// Starts the search for the default font, the read of its file and a first glyph on a pool thread, so that the
    /// first text of the run does not wait for them (fontconfig, a font file of many megabytes and the rasteriser's
    /// first compilation take tens of milliseconds); <see cref="defaultFont"/> takes the result when it is there by
    /// then, and otherwise loads the font itself as it would without this.
    /// </summary>
    public static void BeginLoadingDefault()
    {
        lock (s_loadingGate)
        {
            if (s_loading != DefaultLoading.None) return;
            s_loading = DefaultLoading.Running;
        }
        ThreadPool.QueueUserWorkItem(static _ =>
        {
            FontFace? face = null;
            bool loaded = false;
            try
            {
                face = LoadDefaultFace();
                loaded = true;
            }
            catch (Exception)
            {
                // Nothing may escape a pool thread; the main thread loads the font again when it needs it and meets
                // the same fault there, where it is reported.
            }
            lock (s_loadingGate)
            {
                if (s_loading == DefaultLoading.Running && loaded)
                {
                    s_preloaded = new StrongBox<FontFace?>(face);
                    s_loading = DefaultLoading.Done;
                    return;
                }
                s_loading = DefaultLoading.Done;
            }
            face?.Dispose();
        });
    }

    private static Font LoadDefault()
    {
        StrongBox<FontFace?>? preloaded;
        lock (s_loadingGate)
        {
            preloaded = s_preloaded;
            s_preloaded = null;
            // A search still running is not waited for: its result is dropped when it comes.
            if (s_loading == DefaultLoading.Running) s_loading = DefaultLoading.Abandoned;
        }
        var face = preloaded is null ? LoadDefaultFace() : preloaded.Value;
        return face is null ? CreateFallback() : new Font(Path.GetFileNameWithoutExtension(face.source.path), face);
    }

    private static FontFace? LoadDefaultFace()
    {
        var cjk = FontLocator.Locate(preferredPath);
        if (cjk is { } found) return Prepared(FontFace.Load(found));
        var latin = FontLocator.LocateAny();
        Debug.LogWarning(latin is null
            ? "No font was found on this system; text uses the built-in Latin font and Chinese characters will not show. Name a .ttf or .ttc file in the settings (\"font\") to fix this."
            : $"No font with Chinese characters was found; text uses {latin.Value.path} and Chinese characters will show as boxes. Install a CJK font (fonts-noto-cjk) or name one in the settings (\"font\").");
        return latin is null ? null : Prepared(FontFace.Load(latin.Value));
    }

    // One glyph rasterised into a scratch buffer, so the rasteriser is compiled before the first text needs it.
    private static FontFace Prepared(FontFace face)
    {
        float scale = face.ScaleFor(24);
        var (x0, y0, x1, y1) = face.BitmapBox(FontLocator.ProbeCodepoint, scale);
        int w = Math.Max(0, x1 - x0), h = Math.Max(0, y1 - y0);
        if (w > 0 && h > 0) face.Rasterise(FontLocator.ProbeCodepoint, scale, new byte[w * h], w, h);
        return face;
    }

    private Glyph Rasterise(int codepoint, int size)
    {
        var face = _face!;
        float scale = face.ScaleFor(size);
        var (x0, y0, x1, y1) = face.BitmapBox(codepoint, scale);
        int w = Math.Max(0, x1 - x0), h = Math.Max(0, y1 - y0);
        float advance = face.Advance(codepoint, scale);
        float ascent = face.ascent * scale;
        if (w == 0 || h == 0) return new Glyph(CurrentPage(), default, 0, 0, 0, 0, advance);

        var (page, px, py) = Allocate(w, h);
        if (_coverage.Length < w * h) _coverage = new byte[w * h];
        Array.Clear(_coverage, 0, w * h);
        face.Rasterise(codepoint, scale, _coverage, w, h);
        Blit(page, px, py, w, h);
        var uv = new Rect((float)px / PageSize, (float)(PageSize - py - h) / PageSize, (float)w / PageSize, (float)h / PageSize);
        return new Glyph(page, uv, x0, ascent + y0, w, h, advance);
    }

    // Shelf packing: glyphs fill a row left to right; a glyph that does not fit starts a new row, or a new page.
    private (Texture2D page, int x, int y) Allocate(int w, int h)
    {
        if (w + 2 * Padding > PageSize || h + 2 * Padding > PageSize) throw new ArgumentOutOfRangeException(nameof(w), "A glyph larger than an atlas page was requested.");
        if (_pages.Count == 0) AddPage();
        if (_penX + w + Padding > PageSize)
        {
            _penX = Padding;
            _penY += _shelfHeight + Padding;
            _shelfHeight = 0;
        }
        if (_penY + h + Padding > PageSize) AddPage();
        var at = (_pages[^1], _penX, _penY);
        _penX += w + Padding;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return at;
    }

    private Texture2D CurrentPage()
    {
        if (_pages.Count == 0) AddPage();
        return _pages[^1];
    }

    private void AddPage()
    {
        var page = new Texture2D(PageSize, PageSize) { name = $"{name} atlas {_pages.Count}", wrapMode = TextureWrapMode.Clamp };
        // White everywhere, so that filtering at a glyph's edge blends its alpha, never towards black.
        for (int i = 0; i < page.pixels.Length; i += 4)
        {
            page.pixels[i] = 255;
            page.pixels[i + 1] = 255;
            page.pixels[i + 2] = 255;
        }
        page.Apply();
        _pages.Add(page);
        _penX = Padding;
        _penY = Padding;
        _shelfHeight = 0;
    }

    private void Blit(Texture2D page, int px, int py, int w, int h)
    {
        var pixels = page.pixels;
        for (int row = 0; row < h; row++)
        {
            int storedRow = PageSize - 1 - (py + row);
            int dst = (storedRow * PageSize + px) * 4 + 3;
            int src = row * w;
            for (int col = 0; col < w; col++, dst += 4) pixels[dst] = _coverage[src + col];
        }
        page.ApplyRows(PageSize - py - h, h);
    }

    internal override void TearDown()
    {
        base.TearDown();
        _face?.Dispose();
        foreach (var page in _pages) DestroyImmediate(page);
    }

    private enum DefaultLoading
    {
        None,
        Running,
        Abandoned,
        Done,
    }
}
