namespace Tarn.Assets;

/// <summary>How a bundle file is stored: plain, behind a 32-byte prefix, scrambled byte by byte, or decoded in memory.</summary>
public enum BundleEncryption
{
    None,
    Offset,
    Stream,
    Memory,
}
