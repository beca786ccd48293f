using Tarn.Engine;

namespace Tarn.Assets;

/// <summary>
/// The asset type loaders, one per type name. "Bytes" (a byte array), "TextAsset", "ObjectTemplate" and
/// "SceneDocument" and "NavMeshData" are built in; other assemblies register the loaders of their asset types (textures, sounds, ...).
/// </summary>
public static class AssetTypes
{
    private static readonly Dictionary<string, IAssetTypeLoader> s_loaders = new(StringComparer.Ordinal);

    static AssetTypes()
    {
        Register(new BytesAssetLoader());
        Register(new TextAssetLoader());
        Register(DocumentAssetLoader.Template());
        Register(DocumentAssetLoader.Scene());
        Register(new TextureAssetLoader());
        Register(new AudioClipAssetLoader());
        Register(new NavMeshDataLoader());
    }

    public static void Register(IAssetTypeLoader loader) => s_loaders[loader.TypeName] = loader;

    public static IAssetTypeLoader? Find(string typeName) => s_loaders.GetValueOrDefault(typeName);

    private static string NameOf(AssetData data) => Path.GetFileNameWithoutExtension(data.Info.AssetPath);

    private static Texture2D LoadTexture(AssetData data)
    {
        // Like a built-in image, data that does not decode is logged and gives the engine's magenta texture.
        var texture = new Texture2D(1, 1) { name = NameOf(data) };
        texture.LoadImage(data.Bytes);
        return texture;
    }

    private sealed class DelegateLoader : IAssetTypeLoader
    {
        private readonly Func<AssetData, object> _load;

        public DelegateLoader(string typeName, Type assetType, Func<AssetData, object> load)
        {
            TypeName = typeName;
            AssetType = assetType;
            _load = load;
        }

        public string TypeName { get; }

        public Type AssetType { get; }

        public object Load(AssetData data) => _load(data);
    }

    private sealed class TextAssetLoader : IAssetTypeLoader
    {
        public string TypeName => "TextAsset";

        public Type AssetType => typeof(TextAsset);

        public object Load(AssetData data) => new TextAsset(data.Bytes, Path.GetFileNameWithoutExtension(data.Info.AssetPath));
    }

    /// <summary>PNG and JPEG images; the texture is named after its file so that loaders can tell which image arrived.</summary>
    private sealed class TextureAssetLoader : IAssetTypeLoader
    {
        public string TypeName => "Texture2D";

        public Type AssetType => typeof(Texture2D);

        public object Load(AssetData data)
        {
            var texture = new Texture2D(1, 1) { name = Path.GetFileNameWithoutExtension(data.Info.AssetPath) };
            texture.LoadImage(data.Bytes);
            return texture;
        }
    }

    private sealed class AudioClipAssetLoader : IAssetTypeLoader
    {
        public string TypeName => "AudioClip";

        public Type AssetType => typeof(AudioClip);

        public object Load(AssetData data) => new AudioClip(Path.GetFileNameWithoutExtension(data.Info.AssetPath), data.Bytes);
    }

    private sealed class NavMeshDataLoader : IAssetTypeLoader
    {
        public string TypeName => "NavMeshData";

        public Type AssetType => typeof(NavMeshData);

        public object Load(AssetData data) => NavMeshDataCodec.Decode(data.Bytes, data.Info.AssetPath);
    }

    private sealed class BytesAssetLoader : IAssetTypeLoader
    {
        public string TypeName => "Bytes";

        public Type AssetType => typeof(byte[]);

        public object Load(AssetData data) => data.Bytes;
    }
}
