namespace Tarn.Assets;

/// <summary>
/// The asset type loaders, one per type name. "Bytes" (a byte array) is always there; the engine's asset types
/// (text, textures, templates, scenes, ...) register their loaders when the system starts.
/// </summary>
public static class AssetTypes
{
    private static readonly Dictionary<string, IAssetTypeLoader> s_loaders = new(StringComparer.Ordinal);

    static AssetTypes()
    {
        Register(new BytesAssetLoader());
    }

    public static void Register(IAssetTypeLoader loader) => s_loaders[loader.TypeName] = loader;

    public static IAssetTypeLoader? Find(string typeName) => s_loaders.GetValueOrDefault(typeName);

    private sealed class BytesAssetLoader : IAssetTypeLoader
    {
        public string TypeName => "Bytes";

        public Type AssetType => typeof(byte[]);

        public object Load(AssetData data) => data.Bytes;
    }
}
