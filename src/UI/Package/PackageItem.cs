using Tarn.Engine;

namespace Tarn.UI;

/// <summary>
/// One item of an added package, with its reference count: every live UI object that shows the item holds one
/// reference on it (and on its atlas). When the count falls to 0 the item waits in its package's removal queue;
/// the release step gives its texture back once it has been unused long enough.
/// </summary>
public sealed class PackageItem
{
    private readonly List<Action> _waitingForAsset = new();

    internal PackageItem(UiPackage owner, UiItemDescription description)
    {
        this.owner = owner;
        this.description = description;
    }

    public UiPackage owner { get; }

    public UiItemDescription description { get; }

    public string id => description.id;

    public string name => description.name;

    public UiItemType type => description.type;

    public float width => description.width;

    public float height => description.height;

    public int refCount { get; private set; }

    /// <summary>Frame-clock seconds, truncated, at which the count last fell to 0.</summary>
    public int removalTime { get; private set; }

    /// <summary>The atlas an image is cut from.</summary>
    public PackageItem? atlasItem { get; internal set; }

    /// <summary>The atlas of each movie-clip frame; empty for every other item.</summary>
    public IReadOnlyList<PackageItem> frameAtlases { get; internal set; } = [];

    /// <summary>Atlases: the loaded texture, or null while it is not loaded.</summary>
    public UiTexture? texture { get; internal set; }

    public UiAudioClip? audio { get; internal set; }

    /// <summary>Fonts: the parsed bitmap font, dropped with the texture.</summary>
    public object? bitmapFont { get; set; }

    public bool isLoading { get; internal set; }

    /// <summary>Takes a reference for a UI object that shows this item, and on what it is drawn from.</summary>
    public void AddRef()
    {
        AddOwnRef();
        atlasItem?.AddOwnRef();
        foreach (var frame in frameAtlases) frame.AddOwnRef();
    }

    /// <summary>Gives back the reference of <see cref="AddRef"/>.</summary>
    public void ReleaseRef() => Release(fromParent: false);

    /// <summary>The texture to draw this item with (its own for atlases, its atlas's for images), loading it if needed.</summary>
    public UiTexture? GetTexture()
    {
        var atlas = type == UiItemType.Atlas ? this : atlasItem;
        if (atlas is null) return null;
        if (atlas.texture is null) owner.RequestAsset(atlas);
        return atlas.texture;
    }

    /// <summary>Runs the callback once this item's texture (or its atlas's) has arrived; at once if it is there.</summary>
    public void WhenTextureReady(Action callback)
    {
        var atlas = type == UiItemType.Atlas ? this : atlasItem;
        if (atlas is null || atlas.GetTexture() is not null)
        {
            callback();
            return;
        }
        atlas._waitingForAsset.Add(callback);
    }

    internal void OnAssetArrived()
    {
        var waiting = _waitingForAsset.ToArray();
        _waitingForAsset.Clear();
        foreach (var callback in waiting) callback();
    }

    internal void ReleaseResources()
    {
        bitmapFont = null;
        texture?.Dispose();
        texture = null;
    }

    private void AddOwnRef()
    {
        if (refCount <= 0) owner.removalQueue.Remove(id);
        refCount++;
    }

    private void Release(bool fromParent)
    {
        if (refCount <= 0) return;
        refCount--;
        if (refCount == 0)
        {
            removalTime = (int)Time.time;
            owner.removalQueue[id] = this;
        }
        if (fromParent) return;
        atlasItem?.Release(fromParent: true);
        foreach (var frame in frameAtlases) frame.Release(fromParent: true);
    }
}
