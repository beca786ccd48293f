namespace Tarn.Assets;

/// <summary>One bundle file of a manifest: what it is called, how big it is, its hash and how it is stored.</summary>
public sealed record BundleInfo
{
    public required string Name { get; init; }

    /// <summary>The file name on the server and in the cache: "{hash}.bundle".</summary>
    public required string FileName { get; init; }

    public required long Size { get; init; }

    /// <summary>SHA-256 of the stored file, 64 lower-case hexadecimal digits.</summary>
    public required string Hash { get; init; }

    public BundleEncryption Encryption { get; init; }

    public IReadOnlyList<string> Tags { get; init; } = Array.Empty<string>();

    /// <summary>Names of the bundles this bundle's assets reference.</summary>
    public IReadOnlyList<string> Dependencies { get; init; } = Array.Empty<string>();
}
