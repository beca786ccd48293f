/*
 * Converts each draw command from design units to window pixels by one scale and margin, then
 * issues the engine calls in list order, so later commands land on top. Submit picks the call by
 * kind and leaves rounded rectangles to DrawRect, which pieces them together from quads and
 * quarters of the texture that Disc builds and keeps between frames.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.UI;

/// <summary>
/// Hands a UI draw list to the engine's 2D layer in window pixels. Rounded rectangles are built from quarters of
/// one anti-aliased disc texture and plain quads, so they stay smooth at every scale.
/// </summary>
internal static class UiRenderer
{
    private const int DiscSize = 256;
    private static Texture2D? s_disc;

    /// <summary>Draws the list at a scale, its origin shifted by the design area's margins (pixels, origin top left).</summary>
    public static void Submit(UiDrawList list, float scale, float marginX, float marginY)
    {
        // Indexed: enumerating the read-only view would box an enumerator each frame.
        var commands = list.commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var command = commands[i];
            var rect = new Rect(command.rect.x * scale + marginX, command.rect.y * scale + marginY, command.rect.width * scale, command.rect.height * scale);
            var color = ToColor(command.color);
            // A clip without area, such as the default one, means unclipped. The result is kept so
            // that every push below is matched by one pop, even when no case draws anything.
            bool clipped = command.clip.width > 0 && command.clip.height > 0;
            if (clipped) Graphics2D.PushClip(new Rect(command.clip.x * scale + marginX, command.clip.y * scale + marginY, command.clip.width * scale, command.clip.height * scale));
            switch (command.kind)
            {
                case UiDrawKind.Rect:
                    DrawRect(rect, color, command.cornerRadius * scale);
                    break;
                case UiDrawKind.Texture when command.texture?.nativeTexture is Texture texture:
                    Graphics2D.DrawTexture(rect, texture, ToUv(command.source, texture), color);
                    break;
                case UiDrawKind.Text when command.text is not null:
                    var size = Graphics2D.DrawText(command.text, rect.position, command.fontSize * scale, color);
                    // The underline takes its width from the measured text, not from the command's
                    // rectangle. Both minimums keep it at least one pixel thick and inside the
                    // text's height: at scale 0.4 it fills the last pixel row.
                    if (command.underline) Graphics2D.DrawRect(new Rect(rect.x, rect.y + size.Y - Math.Max(1f, scale * 2f), size.X, Math.Max(1f, scale)), color);
                    break;
            }
            if (clipped) Graphics2D.PopClip();
        }
    }

    public static Color ToColor(uint rgba) =>
        new((rgba >> 24) / 255f, ((rgba >> 16) & 0xFF) / 255f, ((rgba >> 8) & 0xFF) / 255f, (rgba & 0xFF) / 255f);

    /// <summary>A pixel rectangle of a texture (top-left origin) as texture coordinates (bottom-left origin).</summary>
    public static Rect ToUv(UiRect source, Texture texture)
    {
        // An empty source rectangle selects the whole texture, and a zero-sized texture never
        // reaches the divisions.
        if (source.width <= 0 || source.height <= 0 || texture.width == 0 || texture.height == 0) return new Rect(0, 0, 1, 1);
        float w = texture.width, h = texture.height;
        // Flips the vertical axis: source (0, 0, 64, 32) in a 256 x 128 texture gives v = (128 - 0
        // - 32) / 128 = 0.75 and height 0.25.
        return new Rect(source.x / w, (h - source.y - source.height) / h, source.width / w, source.height / h);
    }

    private static void DrawRect(Rect rect, Color color, float radius)
    {
        // Corners may meet but not cross: a 100 x 40 rectangle with radius 30 gets 20.
        radius = Math.Min(radius, Math.Min(rect.width, rect.height) / 2f);
        if (radius < 1f)
        {
            Graphics2D.DrawRect(rect, color);
            return;
        }
        var disc = Disc();
        float r = radius, x0 = rect.x, y0 = rect.y, x1 = rect.xMax, y1 = rect.yMax;
        // The three quads and four corners do not overlap, so a translucent colour is blended only
        // once anywhere.
        Graphics2D.DrawRect(new Rect(x0 + r, y0, rect.width - 2 * r, rect.height), color);
        Graphics2D.DrawRect(new Rect(x0, y0 + r, r, rect.height - 2 * r), color);
        Graphics2D.DrawRect(new Rect(x1 - r, y0 + r, r, rect.height - 2 * r), color);
        // Texture coordinates start at the bottom, so the top corners use the disc's upper half.
        Graphics2D.DrawTexture(new Rect(x0, y0, r, r), disc, new Rect(0, 0.5f, 0.5f, 0.5f), color);
        Graphics2D.DrawTexture(new Rect(x1 - r, y0, r, r), disc, new Rect(0.5f, 0.5f, 0.5f, 0.5f), color);
        Graphics2D.DrawTexture(new Rect(x0, y1 - r, r, r), disc, new Rect(0, 0, 0.5f, 0.5f), color);
        Graphics2D.DrawTexture(new Rect(x1 - r, y1 - r, r, r), disc, new Rect(0.5f, 0, 0.5f, 0.5f), color);
    }

    private static Texture2D Disc()
    {
        if (s_disc.IsAlive()) return s_disc!;
        var disc = new Texture2D(DiscSize, DiscSize) { name = "UI rounded corner" };
        var centre = new Vector2(DiscSize / 2f, DiscSize / 2f);
        for (int y = 0; y < DiscSize; y++)
            for (int x = 0; x < DiscSize; x++)
            {
                float distance = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre);
                // Alpha falls from 1 to 0 across one texel at the rim: distance 127.5 gives 1, 128
                // gives 0.5, 128.5 gives 0.
                disc.SetPixel(x, y, new Color(1f, 1f, 1f, Math.Clamp(DiscSize / 2f - distance + 0.5f, 0f, 1f)));
            }
        disc.Apply();
        s_disc = disc;
        return disc;
    }
}
