namespace Tarn.Assets;

/// <summary>One asset of a manifest: its location, its type name, the bundle that holds it and its tags.</summary>
public sealed record AssetInfo
{
    /// <summary>The full asset path, for example "Assets/Res/Data/data.bytes".</summary>
    public required string AssetPath { get; init; }

    /// <summary>The asset type name that picks the loader, for example "TextAsset".</summary>
    public required string AssetType { get; init; }

    public required string BundleName { get; init; }

    public IReadOnlyList<string> Tags { get; init; } = Array.Empty<string>();
}
