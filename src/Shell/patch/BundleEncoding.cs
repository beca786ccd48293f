using System.Security.Cryptography;
using Tarn.Assets;

namespace Game;

/// <summary>
/// How the resource build stores a bundle archive and how this client reads it back: "offset" bundles carry
/// <see cref="OffsetLength"/> bytes ahead of the archive, "stream" bundles have every byte XORed with the build's
/// stream key (the build setting <see cref="StreamKeySetting"/>). The content builder writes with <see cref="Encode"/>;
/// <see cref="BundleStream"/> and the decryption services read with the same constants.
/// </summary>
public static class BundleEncoding
{
    public const int OffsetLength = 32;

    public const string StreamKeySetting = "bundleStreamKey";

    /// <summary>The archive as it is stored under the encryption of its bundle.</summary>
    public static byte[] Encode(byte[] archive, BundleEncryption encryption, byte streamKey)
    {
        switch (encryption)
        {
            case BundleEncryption.Offset:
                // The prefix is derived from the archive, so it is deterministic but different for every bundle.
                return [.. SHA256.HashData(archive), .. archive];
            case BundleEncryption.Stream:
                var scrambled = (byte[])archive.Clone();
                Scramble(scrambled, streamKey);
                return scrambled;
            case BundleEncryption.None:
                return archive;
            default:
                throw new InvalidOperationException($"The resource build does not write {encryption} bundles.");
        }
    }

    /// <summary>XORs every byte with the key in place: it scrambles and unscrambles alike.</summary>
    public static void Scramble(Span<byte> bytes, byte streamKey)
    {
        for (int i = 0; i < bytes.Length; i++) bytes[i] ^= streamKey;
    }
}
