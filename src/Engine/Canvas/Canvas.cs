// On-screen images: a screen-space canvas whose rect-transform tree is laid out over the whole window, and the
// raw-image elements it draws into the 2D layer beneath the UI toolkit's root, once per frame as the frame is
// built. Relies on the object model (rect transforms), Screen and Graphics2D.

using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// The root of a tree of on-screen images covering the window: its children lay out in a rectangle of the window's
/// size over <see cref="scaleFactor"/> (y up from the bottom-left corner), and every enabled raw image under it is
/// drawn in hierarchy order, parents first. Canvases draw in <see cref="sortingOrder"/>, then in scene order; a
/// canvas further down the tree draws its own part. Rotation is not drawn; scale is.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>Canvases with a lower order draw first (further back).</summary>
    public int sortingOrder;

    /// <summary>Window pixels per layout unit.</summary>
    public float scaleFactor = 1f;

    /// <summary>The window's rectangle in layout units, as the canvas's children see it.</summary>
    public Rect pixelRect
    {
        get
        {
            float scale = ScaleFactor();
            return new Rect(0, 0, Screen.width / scale, Screen.height / scale);
        }
    }

    /// <summary>Where a rect transform under this canvas lands on the window, in pixels from the top-left corner (y down).</summary>
    public Rect ScreenRectOf(RectTransform target)
    {
        var place = new Placement(Vector2.Zero, new Vector2(ScaleFactor()));
        var chain = new Stack<Transform>();
        for (var t = target.transform; t != transform && t is not null; t = t.parent) chain.Push(t);
        var parentRect = pixelRect;
        Rect laid = parentRect;
        foreach (var node in chain)
        {
            if (node is not RectTransform rect) continue;
            laid = rect.LayoutIn(parentRect);
            place = place.Under(rect, laid);
            parentRect = laid;
        }
        return place.ToScreen(laid);
    }

    /// <summary>Draws the canvas's images into the 2D layer; the frame's build calls it once per frame.</summary>
    internal void Submit()
    {
        var place = new Placement(Vector2.Zero, new Vector2(ScaleFactor()));
        var root = pixelRect;
        var children = transform.children;
        for (int i = 0; i < children.Count; i++) SubmitTree(children[i], root, place);
    }

    private float ScaleFactor() => scaleFactor > 0f ? scaleFactor : 1f;

    private static void SubmitTree(Transform node, Rect parentRect, Placement parentPlace)
    {
        var go = node.gameObject;
        if (!go.activeSelf || go.isDestroyed || go.GetComponent<Canvas>() is { enabled: true }) return;
        var laid = parentRect;
        var place = parentPlace;
        if (node is RectTransform rect)
        {
            laid = rect.LayoutIn(parentRect);
            place = parentPlace.Under(rect, laid);
            if (go.GetComponent<RawImage>() is { enabled: true } image) image.Submit(place.ToScreen(laid));
        }
        var children = node.children;
        for (int i = 0; i < children.Count; i++) SubmitTree(children[i], laid, place);
    }

    /// <summary>Maps a layout point to window pixels (y up): offset plus point times scale, per axis.</summary>
    private readonly record struct Placement(Vector2 offset, Vector2 scale)
    {
        // A node's scale works about its pivot, and everything below the node is laid out in its unscaled space.
        public Placement Under(RectTransform rect, Rect laid)
        {
            var own = new Vector2(rect.localScale.X, rect.localScale.Y);
            var pivotAt = laid.position + laid.size * rect.pivot;
            return new Placement(offset + scale * pivotAt * (Vector2.One - own), scale * own);
        }

        public Rect ToScreen(Rect layout)
        {
            var a = offset + layout.position * scale;
            var b = offset + (layout.position + layout.size) * scale;
            var min = Vector2.Min(a, b);
            var max = Vector2.Max(a, b);
            return new Rect(min.X, Screen.height - max.Y, max.X - min.X, max.Y - min.Y);
        }
    }
}
