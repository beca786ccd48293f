using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// A transform with a rectangle, laid out in its parent's rectangle (y up, from the bottom-left corner): the anchors
/// pick a point or a stretch of the parent's rectangle (fractions of it), <see cref="sizeDelta"/> adds to the
/// stretch's size, and the <see cref="pivot"/> (a fraction of this rectangle) sits at the anchors' point plus
/// <see cref="anchoredPosition"/>. Scale grows the laid-out rectangle, and everything under it, about the pivot.
/// </summary>
public sealed class RectTransform : Transform
{
    internal static readonly Vector2 centre = new(0.5f, 0.5f);

    public Vector2 sizeDelta { get; set; }

    public Vector2 pivot { get; set; } = centre;

    public Vector2 anchorMin { get; set; } = centre;

    public Vector2 anchorMax { get; set; } = centre;

    public Vector2 anchoredPosition
    {
        get => new(localPosition.X, localPosition.Y);
        set => localPosition = new Vector3(value.X, value.Y, localPosition.Z);
    }

    /// <summary>This rectangle laid out in the parent's rectangle, before its own scale.</summary>
    public Rect LayoutIn(Rect parent)
    {
        var low = parent.position + parent.size * anchorMin;
        var high = parent.position + parent.size * anchorMax;
        var size = high - low + sizeDelta;
        var pivotAt = Vector2.Lerp(low, high, pivot) + anchoredPosition;
        var corner = pivotAt - size * pivot;
        return new Rect(corner.X, corner.Y, size.X, size.Y);
    }
}
