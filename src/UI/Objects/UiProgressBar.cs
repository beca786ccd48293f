namespace Tarn.UI;

/// <summary>
/// A horizontal bar filled to <see cref="value"/> of <see cref="max"/>, with a title drawn over it. With
/// <see cref="autoTitle"/> the title shows the percentage by itself; without it only what <see cref="title"/> says.
/// The title reads on both parts of the bar: over the fill it takes a dark or a light colour against the bar's own,
/// over the rest <see cref="titleColor"/>.
/// </summary>
public sealed class UiProgressBar : UiObject
{
    public float value { get; set; }

    public float max { get; set; } = 100f;

    public bool autoTitle { get; set; } = true;

    public string title { get; set; } = string.Empty;

    public uint barColor { get; set; } = 0x3FA9F5FF;

    public uint backColor { get; set; } = 0x00000080;

    public uint titleColor { get; set; } = 0xFFFFFFFF;

    public int fontSize { get; set; } = 24;

    /// <summary>What the title shows now.</summary>
    public string displayTitle => autoTitle ? $"{MathF.Round(fraction * 100f)}%" : title;

    /// <summary>
    /// A maximum of zero or less counts as empty, which also avoids dividing by zero; 150 of 100
    /// clamps to 1.
    /// </summary>
    public float fraction => max <= 0 ? 0f : Math.Clamp(value / max, 0f, 1f);

    /// <summary>The title's colour over the filled part: dark or white, whichever contrasts more with the bar.</summary>
    public uint titleColorOverBar => Contrast(barColor, DarkTitle) > Contrast(barColor, WhiteTitle) ? DarkTitle : WhiteTitle;

    private const uint DarkTitle = 0x1F2A3CFF;
    private const uint WhiteTitle = 0xFFFFFFFF;

    internal override void Setup(UiChildDescription child)
    {
        base.Setup(child);
        max = child.max;
        value = child.value;
        autoTitle = child.autoTitle;
        // The description's general colour fills the bar here, not the title, which keeps its own
        // titleColor.
        barColor = child.color;
        backColor = child.backColor;
        fontSize = child.fontSize;
    }

    internal override void Draw(UiDrawList list, float originX, float originY, float parentAlpha)
    {
        if (!visible) return;
        float a = parentAlpha * alpha, left = originX + x, top = originY + y, radius = height / 2f;
        float filled = fraction > 0f ? Math.Max(height, width * fraction) : 0f;
        list.Add(new UiDrawCommand(UiDrawKind.Rect, new UiRect(left, top, width, height), UiDrawList.ApplyAlpha(backColor, a), cornerRadius: radius));
        if (filled > 0f) list.Add(new UiDrawCommand(UiDrawKind.Rect, new UiRect(left, top, filled, height), UiDrawList.ApplyAlpha(barColor, a), cornerRadius: radius));
        var shown = displayTitle;
        if (shown.Length == 0) return;
        float textWidth = UiText.measurer.MeasureWidth(shown, fontSize), lineHeight = UiText.measurer.LineHeight(fontSize);
        var textRect = new UiRect(left + (width - textWidth) / 2f, top + (height - lineHeight) / 2f, textWidth, lineHeight);
        if (filled > 0f)
            list.Add(new UiDrawCommand(UiDrawKind.Text, textRect, UiDrawList.ApplyAlpha(titleColorOverBar, a), text: shown, fontSize: fontSize, clip: new UiRect(left, top, filled, height)));
        if (filled < width)
            list.Add(new UiDrawCommand(UiDrawKind.Text, textRect, UiDrawList.ApplyAlpha(titleColor, a), text: shown, fontSize: fontSize, clip: new UiRect(left + filled, top, width - filled, height)));
    }

    // The contrast ratio of two colours (1 to 21), from their relative luminance.
    private static float Contrast(uint first, uint second)
    {
        float a = Luminance(first) + 0.05f, b = Luminance(second) + 0.05f;
        return MathF.Max(a, b) / MathF.Min(a, b);
    }

    // Relative luminance of an 0xRRGGBBAA colour, from its gamma-encoded channels.
    private static float Luminance(uint rgba)
    {
        static float Linear(uint channel)
        {
            float c = channel / 255f;
            return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        }
        return 0.2126f * Linear(rgba >> 24) + 0.7152f * Linear((rgba >> 16) & 0xFF) + 0.0722f * Linear((rgba >> 8) & 0xFF);
    }
}
