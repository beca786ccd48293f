using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// The 2D layer of a frame (the UI): rectangles and text in window pixels, top-left origin, y down, drawn after
/// every camera in the order submitted. Submit during Update or LateUpdate; the list is handed to the backend
/// with the frame and starts empty for the next one. Canvas images go beneath everything else of the layer.
/// </summary>
public static class Graphics2D
{
    private static readonly Rect s_fullUv = new(0, 0, 1, 1);
    private static readonly Rect s_noClip = new(-1e6f, -1e6f, 2e6f, 2e6f);
    private static readonly Stack<Rect> s_clips = new();
    private static List<OverlayCommand> s_commands = new();
    private static List<OverlayCommand> s_beneath = new();

    public static IReadOnlyList<OverlayCommand> commands => s_commands;

    public static Rect currentClip => s_clips.Count > 0 ? s_clips.Peek() : s_noClip;

    public static void DrawRect(Rect rect, Color color) => DrawTexture(rect, null, s_fullUv, color);

    public static void DrawTexture(Rect rect, Texture? texture, Color color) => DrawTexture(rect, texture, s_fullUv, color);

    public static void DrawTexture(Rect rect, Texture? texture, Rect uv, Color color)
    {
        if (texture is { isDestroyed: true }) return;
        s_commands.Add(new OverlayCommand(OverlayCommandKind.Quad, texture, rect, uv, color, currentClip));
    }

    /// <summary>Draws text with its first line's top-left corner at <paramref name="topLeft"/>; returns the size it took.</summary>
    public static Vector2 DrawText(string text, Vector2 topLeft, float size, Color color, Font? font = null)
    {
        font ??= Font.defaultFont;
        if (!font.hasFace)
        {
            s_commands.Add(new OverlayCommand(OverlayCommandKind.Text, null, new Rect(topLeft.X, topLeft.Y, 0, size), s_fullUv, color, currentClip, text, size));
            return new Vector2(text.Length * size * 0.6f, size);
        }
        int px = Math.Max(1, (int)MathF.Round(size));
        float lineHeight = font.LineHeight(px);
        float x = topLeft.X, y = topLeft.Y, widest = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                widest = MathF.Max(widest, x - topLeft.X);
                x = topLeft.X;
                y += lineHeight;
                continue;
            }
            if (!font.TryGetGlyph(rune.Value, px, out var glyph)) continue;
            if (glyph.width > 0)
                s_commands.Add(new OverlayCommand(OverlayCommandKind.Quad, glyph.page, new Rect(MathF.Round(x + glyph.offsetX), MathF.Round(y + glyph.offsetY), glyph.width, glyph.height), glyph.uv, color, currentClip));
            x += glyph.advance;
        }
        return new Vector2(MathF.Max(widest, x - topLeft.X), y - topLeft.Y + lineHeight);
    }

    /// <summary>Draws a textured rectangle under everything else of this frame's layer, unclipped (canvas images).</summary>
    internal static void DrawBeneath(Rect rect, Texture? texture, Rect uv, Color color)
    {
        if (texture is { isDestroyed: true }) return;
        s_beneath.Add(new OverlayCommand(OverlayCommandKind.Quad, texture, rect, uv, color, s_noClip));
    }

    /// <summary>Limits what follows to the rectangle (within any clip already in force) until <see cref="PopClip"/>.</summary>
    public static void PushClip(Rect rect) => s_clips.Push(currentClip.Intersect(rect));

    public static void PopClip()
    {
        if (s_clips.Count > 0) s_clips.Pop();
    }

    /// <summary>Hands this frame's list over and starts an empty one.</summary>
    internal static List<OverlayCommand> TakeFrame(List<OverlayCommand> recycled)
    {
        recycled.Clear();
        List<OverlayCommand> frame;
        if (s_beneath.Count == 0)
        {
            frame = s_commands;
            s_commands = recycled;
        }
        else
        {
            s_beneath.AddRange(s_commands);
            s_commands.Clear();
            frame = s_beneath;
            s_beneath = recycled;
        }
        s_clips.Clear();
        return frame;
    }

    internal static void Reset()
    {
        s_commands = new List<OverlayCommand>();
        s_beneath = new List<OverlayCommand>();
        s_clips.Clear();
    }
}
