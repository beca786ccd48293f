using System.Text;
using Tarn.ContentBuilder.Masks;
using Tarn.ContentBuilder.Package;

namespace Tarn.ContentBuilder.Navigation;

/// <summary>
/// What the package build bakes on the way: a "*.ground.json" becomes the NavMesh.asset of its folder (beside the
/// map template), and a template with build masks gets its map's mask data baked in.
/// </summary>
public static class NavigationContent
{
    /// <summary>The asset type name of navigation data in manifests.</summary>
    public const string NavMeshDataType = "NavMeshData";

    /// <summary>The baked asset for this content file, or null when it is shipped as it is.</summary>
    public static ContentAsset? TryBake(string file, string location, Action<string> report)
    {
        if (location.EndsWith(GroundDescription.FileSuffix, StringComparison.Ordinal))
        {
            var folder = location[..(location.LastIndexOf('/') + 1)];
            report($"Baked {location} into {folder}{NavMeshBaker.AssetFileName}");
            return new ContentAsset(folder + NavMeshBaker.AssetFileName, NavMeshDataType, NavMeshBaker.BakeFile(file), null);
        }
        if (ContentScanner.TypeOf(location) != "ObjectTemplate") return null;
        var text = File.ReadAllText(file);
        if (!MaskBaker.HasMasks(text)) return null;
        report($"Baked the build masks of {location}");
        return new ContentAsset(location, "ObjectTemplate", Encoding.UTF8.GetBytes(MaskBaker.Bake(text, location)), null);
    }
}
