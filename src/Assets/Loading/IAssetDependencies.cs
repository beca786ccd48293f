namespace Tarn.Assets;

/// <summary>
/// An asset type whose assets reference other assets of the package: those are loaded (and held) before the asset
/// itself is read, so the synchronous asset resolver of documents finds them loaded.
/// </summary>
public interface IAssetDependencies
{
    IReadOnlyList<string> GetDependencies(AssetData data);
}
