namespace Tarn.Assets;

/// <summary>Turns the stored bytes of one asset type into its asset object; runs on the main thread.</summary>
public interface IAssetTypeLoader
{
    /// <summary>The type name manifests use, for example "TextAsset".</summary>
    string TypeName { get; }

    /// <summary>The type of object it produces; a load asking for this type or a base of it is served.</summary>
    Type AssetType { get; }

    object Load(AssetData data);
}
