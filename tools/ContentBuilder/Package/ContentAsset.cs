namespace Tarn.ContentBuilder.Package;

/// <summary>One asset on its way into a bundle: its location, type name, bytes and, for play mode 0, its source file.</summary>
public sealed record ContentAsset(string Location, string Type, byte[] Data, string? SourceFile);
