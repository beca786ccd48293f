/*
 * Hashes a whole file into lowercase hex, the form the tests compare with a bundle's Hash.
 */
using System.Security.Cryptography;

namespace Tarn.Assets.Tests;

public static class Files
{
    public static string Sha256(string path) => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path)));
}
