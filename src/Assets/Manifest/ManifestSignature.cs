using System.Security.Cryptography;

namespace Tarn.Assets;

/// <summary>
/// ECDSA P-256 over SHA-256 of the manifest bytes, stored as the 64-byte r||s form. Only the builder signs; the
/// client verifies against the public key it ships with before it reads a single field of the manifest.
/// </summary>
public static class ManifestSignature
{
    public static bool Verify(ReadOnlySpan<byte> manifestBytes, ReadOnlySpan<byte> signature, ReadOnlySpan<byte> publicKey)
    {
        if (signature.Length != 64 || publicKey.IsEmpty) return false;
        try
        {
            using var ecdsa = ECDsa.Create();
            ecdsa.ImportSubjectPublicKeyInfo(publicKey, out _);
            if (ecdsa.KeySize != 256) return false;
            return ecdsa.VerifyData(manifestBytes, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    /// <summary>Reads a public key written as PEM ("-----BEGIN PUBLIC KEY-----") or as plain Base64.</summary>
    public static byte[] ParsePublicKey(string text)
    {
        var body = string.Concat(text.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith("-----", StringComparison.Ordinal)));
        return Convert.FromBase64String(body);
    }
}
