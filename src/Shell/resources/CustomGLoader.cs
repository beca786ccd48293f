using Tarn.Engine;
using Tarn.Scripting;
using Tarn.UI;

namespace Game;

/// <summary>
/// The UI loader for external images: an address that is not a package item names an image under the resource
/// root, loaded through the resource manager and given back exactly once when the loader lets it go. Only the latest
/// load for the address still set is shown; any other texture is given back as it arrives.
/// </summary>
[ScriptVisible]
public class CustomGLoader : UiLoader
{
    private string _loadName = string.Empty;
    private bool _bLoaded;
    private int _loads;

    protected override void LoadExternal() => LoadSprite();

    public async void LoadSprite()
    {
        int load = ++_loads;
        string address = url;
        _loadName = Path.GetFileNameWithoutExtension(address);
        var path = Path.HasExtension(url) ? AssetPathTools.GetResFullPath(url) : AssetPathTools.GetResFullPath(url + ".png");
        var resources = ResMgr.Instance;
        if (resources is null)
        {
            Debug.LogError("CustomGLoader Failed: " + path);
            OnExternalLoadFailed();
            return;
        }
        var texture = await resources.LoadAssetAsync<Texture2D>(path);
        if (isDisposed)
        {
            if (texture is not null) resources.UnloadAsset(texture);
            return;
        }
        if (texture is null)
        {
            Debug.LogError("CustomGLoader Failed: " + path);
            OnExternalLoadFailed();
            return;
        }
        // The address moved on (to another image, to none, or back to this one through a later load) while loading.
        if (load != _loads || url != address || Path.GetFileNameWithoutExtension(texture.name) != _loadName)
        {
            resources.UnloadAsset(texture);
            return;
        }
        var wrapped = new UiTexture(texture, texture.width, texture.height, DestroyMethod.Custom);
        wrapped.onRelease += FreeExternal;
        OnExternalLoadSuccess(wrapped);
        // Set after the shown texture is replaced: letting go of the old one clears the flag.
        _bLoaded = true;
    }

    protected override void FreeExternal(UiTexture texture)
    {
        if (texture?.nativeTexture is null || !_bLoaded) return;
        _bLoaded = false;
        ResMgr.Instance?.UnloadAsset(texture.nativeTexture);
    }
}
