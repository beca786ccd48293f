/*
 * Forms the branches of the UI tree. AddChildAt and RemoveChild change the child list and the
 * child's parent link together, and the other ways of adding or removing go through them. Draw
 * carries offset and alpha down the tree, while HitTest carries the point down in the opposite
 * child order, so the object drawn last is asked first.
 */
namespace Tarn.UI;

/// <summary>An object with children, drawn and hit-tested back to front in child order.</summary>
public class UiComponent : UiObject
{
    private readonly List<UiObject> _children = new();

    public int numChildren => _children.Count;

    public IReadOnlyList<UiObject> children => _children;

    public UiObject AddChild(UiObject child) => AddChildAt(child, _children.Count);

    public UiObject AddChildAt(UiObject child, int index)
    {
        // Checked before anything changes: a cycle would make Draw and HitTest recurse without
        // end.
        if (child == this || child.IsAncestorOf(this)) throw new ArgumentException("A UI object cannot contain itself.", nameof(child));
        // Detaching comes first, so index counts positions after the removal: moving A to 2 in [A,
        // B, C] gives [B, C, A].
        child.parent?.RemoveChild(child);
        _children.Insert(Math.Clamp(index, 0, _children.Count), child);
        child.parent = this;
        return child;
    }

    public UiObject? RemoveChild(UiObject child)
    {
        // An object that is not a child here keeps its parent link.
        if (!_children.Remove(child)) return null;
        child.parent = null;
        return child;
    }

    public void RemoveChildren(bool dispose = false)
    {
        // Iterates a copy, because RemoveChild alters the list.
        foreach (var child in _children.ToArray())
        {
            RemoveChild(child);
            if (dispose) child.Dispose();
        }
    }

    public UiObject GetChildAt(int index) => _children[index];

    /// <summary>The first direct child of that name, or null.</summary>
    public UiObject? GetChild(string childName)
    {
        foreach (var child in _children)
            if (child.name == childName) return child;
        return null;
    }

    public int GetChildIndex(UiObject child) => _children.IndexOf(child);

    public override void Dispose()
    {
        if (isDisposed) return;
        foreach (var child in _children.ToArray()) child.Dispose();
        base.Dispose();
    }

    internal override UiObject? HitTest(float parentX, float parentY)
    {
        if (!visible) return null;
        float localX = parentX - x, localY = parentY - y;
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            var hit = _children[i].HitTest(localX, localY);
            if (hit is not null) return hit;
        }
        // The component itself answers only when it has a click listener; otherwise the touch can
        // reach objects behind it. Its bounds and touchable flag do not limit the children, which
        // were asked above.
        return touchable && new UiRect(0, 0, width, height).Contains(localX, localY) && !onClick.isEmpty ? this : null;
    }

    internal override void Draw(UiDrawList list, float originX, float originY, float parentAlpha)
    {
        if (!visible) return;
        // Alpha multiplies down the tree: 0.5 inside 0.5 draws at 0.25.
        float ox = originX + x, oy = originY + y, a = parentAlpha * alpha;
        foreach (var child in _children) child.Draw(list, ox, oy, a);
    }

    /// <summary>Builds the children of a component item.</summary>
    internal void ConstructFromItem(PackageItem item)
    {
        HoldItem(item);
        name = item.name;
        SetSize(item.width, item.height);
        foreach (var childDescription in item.description.children)
        {
            var child = UiObjectFactory.CreateChild(item.owner, childDescription);
            // Descriptions for which the factory returns null are skipped, so child indices can
            // differ from description indices.
            if (child is not null) AddChild(child);
        }
    }
}
