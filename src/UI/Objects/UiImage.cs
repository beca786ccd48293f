namespace Tarn.UI;

/// <summary>An image item of a package, cut from its atlas and stretched over the object's rectangle.</summary>
public sealed class UiImage : UiObject
{
    /// <summary>Tint multiplied with the texture, 0xRRGGBBAA.</summary>
    public uint color { get; set; } = 0xFFFFFFFF;

    public void SetItem(PackageItem? item)
    {
        HoldItem(item);
        item?.GetTexture();
    }

    internal override void Setup(UiChildDescription child)
    {
        base.Setup(child);
        if (child.color != 0x000000FF) color = child.color;
    }

    internal override void Draw(UiDrawList list, float originX, float originY, float parentAlpha)
    {
        if (!visible || packageItem is null) return;
        var texture = packageItem.GetTexture();
        if (texture is null) return;
        list.Add(new UiDrawCommand(UiDrawKind.Texture, new UiRect(originX + x, originY + y, width, height),
            UiDrawList.ApplyAlpha(color, parentAlpha * alpha), texture, packageItem.description.rect));
    }
}
