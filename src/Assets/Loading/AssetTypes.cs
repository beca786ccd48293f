using Tarn.Engine;

namespace Tarn.Assets;

/// <summary>
/// The asset type loaders, one per type name. The engine's asset types are built in ("Bytes" for a plain byte array,
/// "TextAsset", "ObjectTemplate", "SceneDocument", "Texture2D" from PNG or JPEG, "AudioClip", "NavMeshData", "Mesh",
/// "Material", "AnimationClip"); other assemblies register the loaders of their own types.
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
        Register(new MeshLoader());
        Register(new MaterialLoader());
        Register(new AnimationClipLoader());
    }

    public static void Register(IAssetTypeLoader loader) => s_loaders[loader.TypeName] = loader;

    public static IAssetTypeLoader? Find(string typeName) => s_loaders.GetValueOrDefault(typeName);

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
            // Like a built-in image, data that does not decode is logged and gives the engine's magenta texture.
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

    private sealed class MeshLoader : IAssetTypeLoader
    {
        public string TypeName => "Mesh";

        public Type AssetType => typeof(Mesh);

        public object Load(AssetData data) => MeshCodec.Decode(data.Bytes, data.Info.AssetPath);
    }

    /// <summary>Materials name their textures as package assets, which are loaded first.</summary>
    private sealed class MaterialLoader : IAssetTypeLoader, IAssetDependencies
    {
        public string TypeName => "Material";

        public Type AssetType => typeof(Material);

        public object Load(AssetData data) => MaterialDescription.Decode(data.Bytes, data.Info.AssetPath).CreateMaterial(data.Info.AssetPath);

        public IReadOnlyList<string> GetDependencies(AssetData data) => DocumentAssetLoader.AssetReferences(data);
    }

    private sealed class AnimationClipLoader : IAssetTypeLoader
    {
        public string TypeName => "AnimationClip";

        public Type AssetType => typeof(AnimationClip);

        public object Load(AssetData data) => AnimationClipCodec.Decode(data.Bytes, data.Info.AssetPath);
    }

    private sealed class BytesAssetLoader : IAssetTypeLoader
    {
        public string TypeName => "Bytes";

        public Type AssetType => typeof(byte[]);

        public object Load(AssetData data) => data.Bytes;
    }
}
