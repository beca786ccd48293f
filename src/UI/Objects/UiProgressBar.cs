/*
 * Draws back to front: the background bar, the filled part over it, then the centred title.
 * Everything is worked out from the current properties at each draw, so a changed value or maximum
 * needs no refresh call. The fill and the automatic title both start from the same clamped
 * fraction.
 */
namespace Tarn.UI;

/// <summary>
/// A horizontal bar filled to <see cref="value"/> of <see cref="max"/>, with a title drawn over it. With
/// <see cref="autoTitle"/> the title shows the percentage by itself; without it only what <see cref="title"/> says.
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
        list.Add(new UiDrawCommand(UiDrawKind.Rect, new UiRect(left, top, width, height), UiDrawList.ApplyAlpha(backColor, a), cornerRadius: radius));
        // The fill is at least as wide as the bar is high, leaving room for its rounded ends: at
        // 200 x 20 and 5% it is 20 wide, not 10. Zero is skipped because that minimum would
        // otherwise show a filled end.
        if (fraction > 0f)
            list.Add(new UiDrawCommand(UiDrawKind.Rect, new UiRect(left, top, Math.Max(height, width * fraction), height), UiDrawList.ApplyAlpha(barColor, a), cornerRadius: radius));
        var shown = displayTitle;
        if (shown.Length == 0) return;
        float textWidth = UiText.measurer.MeasureWidth(shown, fontSize), lineHeight = UiText.measurer.LineHeight(fontSize);
        // Half the leftover space goes on each side; a title wider than the bar gets a negative
        // offset and sticks out equally at both ends.
        var textRect = new UiRect(left + (width - textWidth) / 2f, top + (height - lineHeight) / 2f, textWidth, lineHeight);
        list.Add(new UiDrawCommand(UiDrawKind.Text, textRect, UiDrawList.ApplyAlpha(titleColor, a), text: shown, fontSize: fontSize));
    }
}
