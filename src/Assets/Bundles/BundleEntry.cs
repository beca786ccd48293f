namespace Tarn.Assets;

/// <summary>One asset inside a bundle archive: its location, its type name and where its bytes lie in the data part.</summary>
public readonly record struct BundleEntry(string AssetPath, string AssetType, long Offset, long Length);
