namespace Tarn.UI;

/// <summary>
/// The base of every UI object: a named rectangle in its parent's coordinates (origin top left, y down, UI
/// units of the 720 x 1280 design size), visibility, touchability and click events. An object built from a package
/// item holds one reference on that item until it is disposed.
/// </summary>
public abstract class UiObject
{
    public string name { get; set; } = string.Empty;

    public float x { get; set; }

    public float y { get; set; }

    public float width { get; set; }

    public float height { get; set; }

    public bool visible { get; set; } = true;

    public float alpha { get; set; } = 1f;

    /// <summary>Whether hit testing can stop at this object.</summary>
    public bool touchable { get; set; } = true;

    /// <summary>Anything the owner wants to keep with the object.</summary>
    public object? data { get; set; }

    public UiComponent? parent { get; internal set; }

    public bool isDisposed { get; private set; }

    public UiEventListener onClick { get; } = new();

    /// <summary>The package item this object shows and holds a reference on, if any; none once given back.</summary>
    public PackageItem? packageItem { get; private set; }

    /// <summary>True when this object and all its parents are visible and the topmost of them is the root.</summary>
    public bool onStage => visible && (parent is null ? this == UiRoot.current : parent.onStage);

    public void SetXY(float newX, float newY)
    {
        x = newX;
        y = newY;
    }

    public void SetSize(float newWidth, float newHeight)
    {
        width = newWidth;
        height = newHeight;
    }

    /// <summary>A point of this object's space in the root's (design) space.</summary>
    public (float X, float Y) LocalToGlobal(float localX, float localY)
    {
        for (var o = this; o is not null; o = o.parent)
        {
            localX += o.x;
            localY += o.y;
        }
        return (localX, localY);
    }

    public (float X, float Y) GlobalToLocal(float globalX, float globalY)
    {
        var (ox, oy) = LocalToGlobal(0, 0);
        return (globalX - ox, globalY - oy);
    }

    public bool IsAncestorOf(UiObject other)
    {
        for (var o = other.parent; o is not null; o = o.parent)
            if (o == this) return true;
        return false;
    }

    public void RemoveFromParent() => parent?.RemoveChild(this);

    /// <summary>Removes the object from its parent and gives back everything it holds; it cannot be used again.</summary>
    public virtual void Dispose()
    {
        if (isDisposed) return;
        isDisposed = true;
        RemoveFromParent();
        ReleaseItem();
        onClick.Clear();
    }

    /// <summary>Appends this object's draw commands (and its children's) to the list, in its parent's space.</summary>
    public void DrawInto(UiDrawList list) => Draw(list, 0, 0, 1f);

    /// <summary>The deepest visible, touchable object under a point of the parent's space, or null.</summary>
    internal virtual UiObject? HitTest(float parentX, float parentY)
    {
        if (!visible || !touchable) return null;
        return new UiRect(x, y, width, height).Contains(parentX, parentY) ? this : null;
    }

    internal abstract void Draw(UiDrawList list, float originX, float originY, float parentAlpha);

    /// <summary>Takes a reference on the item this object shows; the previous one is given back.</summary>
    protected void HoldItem(PackageItem? item)
    {
        if (item == packageItem) return;
        ReleaseItem();
        packageItem = item;
        item?.AddRef();
    }

    protected void ReleaseItem()
    {
        var held = packageItem;
        packageItem = null;
        held?.ReleaseRef();
    }

    internal virtual void Setup(UiChildDescription child)
    {
        name = child.name;
        SetXY(child.rect.x, child.rect.y);
        SetSize(child.rect.width, child.rect.height);
        visible = child.visible;
        touchable = child.touchable;
    }
}
