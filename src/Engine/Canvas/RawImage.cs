using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// A texture shown in its rect transform's rectangle on a <see cref="Canvas"/>: the part of the texture in
/// <see cref="uvRect"/> (fractions, from the bottom-left corner), tinted by <see cref="color"/>. Disabled, it is
/// not drawn (what hangs below it still is).
/// </summary>
public sealed class RawImage : Behaviour
{
    public Texture? texture;

    public Rect uvRect = new(0, 0, 1, 1);

    public Color color = Color.white;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Sizes the rectangle to the texture's own pixels.</summary>
    public void SetNativeSize()
    {
        if (texture is null || texture.isDestroyed) return;
        rectTransform.sizeDelta = new Vector2(texture.width * uvRect.width, texture.height * uvRect.height);
    }

    protected override void Awake() => gameObject.UseRectTransform();

    internal void Submit(Rect screen)
    {
        if (screen.width <= 0f || screen.height <= 0f) return;
        Graphics2D.DrawBeneath(screen, texture, uvRect, color);
    }
}
