namespace Tarn.UI;

/// <summary>
/// Shows what its <see cref="url"/> names: a package item ("ui://package/item") or an external image, which a
/// subclass loads in <see cref="LoadExternal"/> and reports with <see cref="OnExternalLoadSuccess"/> or
/// <see cref="OnExternalLoadFailed"/>. Changing the address or disposing the loader lets go of what it showed:
/// an external texture goes back through <see cref="FreeExternal"/> and its release notification.
/// </summary>
public class UiLoader : UiObject
{
    private string _url = string.Empty;
    private UiTexture? _external;

    public string url
    {
        get => _url;
        set
        {
            value ??= string.Empty;
            if (value == _url) return;
            _url = value;
            LoadContent();
        }
    }

    /// <summary>The external texture shown, if any.</summary>
    public UiTexture? texture => _external;

    /// <summary>True when the last external load failed.</summary>
    public bool loadFailed { get; private set; }

    public uint color { get; set; } = 0xFFFFFFFF;

    public override void Dispose()
    {
        if (isDisposed) return;
        ClearContent();
        base.Dispose();
    }

    /// <summary>Starts loading the external image at <see cref="url"/>; the base loader knows of no external images.</summary>
    protected virtual void LoadExternal() => OnExternalLoadFailed();

    /// <summary>Gives back an external texture that the loader stops showing.</summary>
    protected virtual void FreeExternal(UiTexture texture)
    {
    }

    protected void OnExternalLoadSuccess(UiTexture loaded)
    {
        if (isDisposed) return;
        ClearContent();
        loadFailed = false;
        _external = loaded;
        loaded.AddRef();
    }

    protected void OnExternalLoadFailed()
    {
        ClearContent();
        loadFailed = true;
    }

    internal override void Setup(UiChildDescription child)
    {
        base.Setup(child);
        url = child.url;
    }

    internal override void Draw(UiDrawList list, float originX, float originY, float parentAlpha)
    {
        if (!visible) return;
        var rect = new UiRect(originX + x, originY + y, width, height);
        uint tint = UiDrawList.ApplyAlpha(color, parentAlpha * alpha);
        if (_external is { isDisposed: false })
        {
            list.Add(new UiDrawCommand(UiDrawKind.Texture, rect, tint, _external, new UiRect(0, 0, _external.width, _external.height)));
            return;
        }
        var itemTexture = packageItem?.GetTexture();
        if (itemTexture is not null)
            list.Add(new UiDrawCommand(UiDrawKind.Texture, rect, tint, itemTexture, packageItem!.description.rect));
    }

    private void LoadContent()
    {
        ClearContent();
        loadFailed = false;
        if (_url.Length == 0) return;
        if (_url.StartsWith("ui://", StringComparison.Ordinal))
        {
            var item = UiPackage.GetItemByUrl(_url);
            HoldItem(item);
            item?.GetTexture();
            return;
        }
        LoadExternal();
    }

    private void ClearContent()
    {
        ReleaseItem();
        var external = _external;
        if (external is null) return;
        _external = null;
        FreeExternal(external);
        external.ReleaseRef();
    }
}
