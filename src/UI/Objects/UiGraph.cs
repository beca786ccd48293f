/*
 * Turns a child description into one filled rectangle command per draw, multiplying the object's
 * alpha with its parent's before applying it to the colour.
 */
namespace Tarn.UI;

/// <summary>A filled rectangle: backgrounds, panels, bars.</summary>
public sealed class UiGraph : UiObject
{
    public uint color { get; set; } = 0xFFFFFFFF;

    public float cornerRadius { get; set; }

    internal override void Setup(UiChildDescription child)
    {
        base.Setup(child);
        // Taken as authored, so a description that sets no colour gives opaque black (0x000000FF)
        // and not the white default above.
        color = child.color;
        cornerRadius = child.cornerRadius;
    }

    internal override void Draw(UiDrawList list, float originX, float originY, float parentAlpha)
    {
        if (!visible) return;
        list.Add(new UiDrawCommand(UiDrawKind.Rect, new UiRect(originX + x, originY + y, width, height), UiDrawList.ApplyAlpha(color, parentAlpha * alpha), cornerRadius: cornerRadius));
    }
}
