using Tarn.Engine;

namespace Tarn.Assets;

/// <summary>
/// Answers the {"asset": ...} references of documents from what the packages have loaded: the default package
/// first, then the others. A document's references are loaded before it is read, so they are always found here.
/// </summary>
internal sealed class PackageAssetResolver : IAssetResolver
{
    private readonly Func<IEnumerable<ResourcePackage>> _packages;

    public PackageAssetResolver(Func<IEnumerable<ResourcePackage>> packages)
    {
        _packages = packages;
    }

    public object? Load(string location, Type type)
    {
        foreach (var package in _packages())
        {
            var asset = package.FindLoadedAsset(location);
            if (asset is not null && type.IsInstanceOfType(asset)) return asset;
        }
        return null;
    }

    public string? LocationOf(object asset)
    {
        foreach (var package in _packages())
        {
            var location = package.FindLocationOf(asset);
            if (location is not null) return location;
        }
        return null;
    }
}
