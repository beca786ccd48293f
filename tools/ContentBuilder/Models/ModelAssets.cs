using Tarn.Engine;

namespace Tarn.ContentBuilder.Models;

/// <summary>
/// Imported models loaded straight into engine objects, without a package: for the development model scene, tests
/// and benchmarks. Each asset is read with the codec its package loader uses, textures and meshes and clips first,
/// then materials, then templates, with this object answering their asset references meanwhile.
/// </summary>
public sealed class ModelAssets : IAssetResolver
{
    private static readonly string[] s_loadOrder = ["Texture2D", "Mesh", "AnimationClip", "Material", "ObjectTemplate"];
    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);

    private ModelAssets()
    {
    }

    /// <summary>Imports each model file (its template at "{name}.prefab") and loads everything; needs a running host.</summary>
    public static ModelAssets Import(params string[] files)
    {
        var assets = new ModelAssets();
        var imported = files.SelectMany(f => ModelImporter.Import(f, ModelImporter.TemplateLocationOf(Path.GetFileName(f))).Assets).ToList();
        var previous = AssetResolver.current;
        AssetResolver.Install(assets);
        try
        {
            foreach (var type in s_loadOrder)
                foreach (var asset in imported.Where(a => a.Type == type)) assets._assets[asset.Location] = Decode(asset.Type, asset.Data, asset.Location);
        }
        finally
        {
            AssetResolver.Uninstall(assets);
            if (previous is not null) AssetResolver.Install(previous);
        }
        return assets;
    }

    /// <summary>The template of a model imported from "{name}.glb".</summary>
    public ObjectTemplate Template(string modelName) => (ObjectTemplate)_assets[modelName + ".prefab"];

    public object? Load(string location, Type type) => _assets.TryGetValue(location, out var asset) && type.IsInstanceOfType(asset) ? asset : null;

    public string? LocationOf(object asset) => _assets.FirstOrDefault(p => ReferenceEquals(p.Value, asset)).Key;

    private static object Decode(string type, byte[] data, string location) => type switch
    {
        "Texture2D" => DecodeTexture(data, location),
        "Mesh" => MeshCodec.Decode(data, location),
        "AnimationClip" => AnimationClipCodec.Decode(data, location),
        "Material" => MaterialDescription.Decode(data, location).CreateMaterial(location),
        _ => ObjectTemplate.Parse(System.Text.Encoding.UTF8.GetString(data), location),
    };

    private static Texture2D DecodeTexture(byte[] data, string location)
    {
        var texture = new Texture2D(1, 1) { name = Path.GetFileNameWithoutExtension(location) };
        texture.LoadImage(data);
        return texture;
    }
}
