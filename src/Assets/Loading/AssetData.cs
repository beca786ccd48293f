namespace Tarn.Assets;

/// <summary>What an asset type loader gets: the asset's manifest entry, its bytes and the package it came from.</summary>
public sealed record AssetData(AssetInfo Info, byte[] Bytes, ResourcePackage Package);
