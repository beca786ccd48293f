using StbTrueTypeSharp;

namespace Tarn.Engine;

/// <summary>One face of a .ttf or .ttc file, loaded with stb_truetype: metrics and glyph rasterising.</summary>
internal sealed unsafe class FontFace : IDisposable
{
    // The offset table of a TrueType file: a version tag, the table count and three search fields.
    private const int MinimumFileLength = 12;

    private readonly StbTrueType.stbtt_fontinfo _info;

    private FontFace(StbTrueType.stbtt_fontinfo info, FontSource source)
    {
        _info = info;
        this.source = source;
        int ascent, descent, lineGap;
        StbTrueType.stbtt_GetFontVMetrics(_info, &ascent, &descent, &lineGap);
        this.ascent = ascent;
        this.descent = descent;
        this.lineGap = lineGap;
    }

    public FontSource source { get; }

    /// <summary>Font units above the baseline.</summary>
    public int ascent { get; }

    /// <summary>Font units below the baseline (negative).</summary>
    public int descent { get; }

    public int lineGap { get; }

    public static FontFace Load(FontSource source)
    {
        var data = File.ReadAllBytes(source.path);
        // stb_truetype reads the header before it checks anything: a file shorter than one is no font.
        if (data.Length < MinimumFileLength) throw new InvalidDataException($"{source.path} is too short to be a font file.");
        int offset;
        fixed (byte* p = data)
        {
            int faces = Math.Max(1, StbTrueType.stbtt_GetNumberOfFonts(p));
            if (source.index < 0 || source.index >= faces) throw new InvalidDataException($"{source.path} has no face {source.index}.");
            offset = StbTrueType.stbtt_GetFontOffsetForIndex(p, source.index);
        }
        if (offset < 0) throw new InvalidDataException($"{source.path} is not a font file.");
        var info = StbTrueType.CreateFont(data, offset) ?? throw new InvalidDataException($"{source.path} is not a font file stb_truetype can read.");
        return new FontFace(info, source);
    }

    public bool HasGlyph(int codepoint) => StbTrueType.stbtt_FindGlyphIndex(_info, codepoint) != 0;

    /// <summary>Scale from font units to pixels for an em of <paramref name="pixelSize"/> pixels.</summary>
    public float ScaleFor(float pixelSize) => StbTrueType.stbtt_ScaleForMappingEmToPixels(_info, pixelSize);

    public float Advance(int codepoint, float scale)
    {
        int advance, bearing;
        StbTrueType.stbtt_GetCodepointHMetrics(_info, codepoint, &advance, &bearing);
        return advance * scale;
    }

    /// <summary>The bitmap box relative to the pen on the baseline, y down.</summary>
    public (int x0, int y0, int x1, int y1) BitmapBox(int codepoint, float scale)
    {
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetCodepointBitmapBox(_info, codepoint, scale, scale, &x0, &y0, &x1, &y1);
        return (x0, y0, x1, y1);
    }

    /// <summary>Rasterises the codepoint into a coverage buffer of width x height bytes, top row first.</summary>
    public void Rasterise(int codepoint, float scale, byte[] coverage, int width, int height)
    {
        fixed (byte* p = coverage)
            StbTrueType.stbtt_MakeCodepointBitmap(_info, p, width, height, width, scale, scale, codepoint);
    }

    public void Dispose() => _info.Dispose();
}
