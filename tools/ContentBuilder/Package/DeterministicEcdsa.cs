/*
 * Signs bytes with P-256 using BigInteger arithmetic. Sign hashes the data, draws candidate nonces
 * from Nonces, multiplies the base point by one and combines the result with the private scalar
 * into r and s. Points are nullable pairs in affine coordinates, where null is the point at
 * infinity. Point coordinates are reduced modulo P and signature values modulo N, and the two must
 * not be mixed.
 */
using System.Numerics;
using System.Security.Cryptography;

namespace Tarn.ContentBuilder.Package;

/// <summary>
/// ECDSA P-256 with SHA-256 and the nonce derived from the key and the message (RFC 6979), so the same manifest
/// signed with the same key gives the same signature bytes and a build is reproducible. Verifiers need nothing
/// special: the result is an ordinary r||s signature. Only the builder signs, once per build, so plain BigInteger
/// arithmetic is fast enough.
/// </summary>
public static class DeterministicEcdsa
{
    /// <summary>
    /// The curve's field prime P, its group order N and the base point (Gx, Gy), as the P-256
    /// standard defines them.
    /// </summary>
    private static readonly BigInteger P = Hex("FFFFFFFF00000001000000000000000000000000FFFFFFFFFFFFFFFFFFFFFFFF");
    private static readonly BigInteger N = Hex("FFFFFFFF00000000FFFFFFFFFFFFFFFFBCE6FAADA7179E84F3B9CAC2FC632551");
    private static readonly BigInteger Gx = Hex("6B17D1F2E12C4247F8BCE6E563A440F277037D812DEB33A0F4A13945D898C296");
    private static readonly BigInteger Gy = Hex("4FE342E2FE1A7F9B8EE7EB4A7C0F9E162BCE33576B315ECECBB6406837BF51F5");

    /// <summary>The 64-byte r||s signature of the data under the 32-byte private scalar.</summary>
    public static byte[] Sign(ReadOnlySpan<byte> data, ReadOnlySpan<byte> privateScalar)
    {
        var x = FromBytes(privateScalar);
        if (x <= 0 || x >= N) throw new ArgumentException("The private key is not a P-256 scalar.", nameof(privateScalar));
        var h1 = SHA256.HashData(data);
        var z = FromBytes(h1);
        // The nonce derivation takes the hash reduced modulo N, as RFC 6979 asks; z itself may
        // stay unreduced because the formula for s ends in % N.
        foreach (var k in Nonces(privateScalar.ToArray(), ToBytes(z % N)))
        {
            // Never null here: k lies between 1 and N - 1, and the base point has order N.
            var (rx, _) = Multiply(k, (Gx, Gy))!.Value;
            var r = rx % N;
            // A zero r or s is not a valid signature, so the loop goes on to the next nonce.
            if (r.IsZero) continue;
            var s = ModInverse(k, N) * (z + r * x) % N;
            if (s.IsZero) continue;
            return [.. ToBytes(r), .. ToBytes(s)];
        }
        throw new CryptographicException("No nonce was found.");
    }

    /// <summary>
    /// Runs lazily: the code after the yield executes only when Sign rejects a nonce and asks for
    /// another.
    /// </summary>
    private static IEnumerable<BigInteger> Nonces(byte[] x, byte[] h)
    {
        var v = Enumerable.Repeat((byte)1, 32).ToArray();
        var key = new byte[32];
        key = HMACSHA256.HashData(key, (byte[])[.. v, 0, .. x, .. h]);
        v = HMACSHA256.HashData(key, v);
        key = HMACSHA256.HashData(key, (byte[])[.. v, 1, .. x, .. h]);
        v = HMACSHA256.HashData(key, v);
        while (true)
        {
            v = HMACSHA256.HashData(key, v);
            var k = FromBytes(v);
            // Values outside 1 to N - 1 are dropped rather than reduced, which would favour some
            // nonces.
            if (k >= 1 && k < N) yield return k;
            key = HMACSHA256.HashData(key, (byte[])[.. v, 0]);
            v = HMACSHA256.HashData(key, v);
        }
    }

    /// <summary>
    /// Double and add, lowest bit first: for k = 5 (binary 101) it adds the point, skips its double
    /// and adds its quadruple.
    /// </summary>
    private static (BigInteger X, BigInteger Y)? Multiply(BigInteger k, (BigInteger X, BigInteger Y) point)
    {
        (BigInteger X, BigInteger Y)? result = null;
        (BigInteger X, BigInteger Y)? addend = point;
        while (k > 0)
        {
            if (!k.IsEven) result = Add(result, addend);
            addend = Add(addend, addend);
            k >>= 1;
        }
        return result;
    }

    private static (BigInteger X, BigInteger Y)? Add((BigInteger X, BigInteger Y)? a, (BigInteger X, BigInteger Y)? b)
    {
        if (a is null) return b;
        if (b is null) return a;
        var (x1, y1) = a.Value;
        var (x2, y2) = b.Value;
        BigInteger slope;
        // Equal x means either opposite points, whose sum is infinity, or the same point, which
        // needs the tangent slope; the - 3 is the curve's coefficient a.
        if (x1 == x2)
        {
            if ((y1 + y2) % P == 0) return null;
            slope = (3 * x1 * x1 - 3) * ModInverse(2 * y1, P) % P;
        }
        else
        {
            slope = (y2 - y1) * ModInverse(x2 - x1, P) % P;
        }
        var x3 = Mod(slope * slope - x1 - x2, P);
        var y3 = Mod(slope * (x1 - x3) - y1, P);
        return (x3, y3);
    }

    /// <summary>
    /// C#'s % keeps the sign of the dividend: -3 % 7 is -3, which becomes 4 here.
    /// </summary>
    private static BigInteger Mod(BigInteger value, BigInteger modulus)
    {
        var r = value % modulus;
        return r.Sign < 0 ? r + modulus : r;
    }

    /// <summary>
    /// Fermat's little theorem: value^(modulus - 2) is the inverse only for a prime modulus, which
    /// P and N both are.
    /// </summary>
    private static BigInteger ModInverse(BigInteger value, BigInteger modulus) => BigInteger.ModPow(Mod(value, modulus), modulus - 2, modulus);

    /// <summary>
    /// The leading zero keeps the parser from reading a first digit of 8 to F as a negative number.
    /// </summary>
    private static BigInteger Hex(string hex) => BigInteger.Parse("0" + hex, System.Globalization.NumberStyles.HexNumber);

    private static BigInteger FromBytes(ReadOnlySpan<byte> bigEndian) => new(bigEndian, isUnsigned: true, isBigEndian: true);

    private static byte[] ToBytes(BigInteger value)
    {
        // BigInteger drops leading zero bytes, so a 31-byte result gets one back in front; r and s
        // must fill 32 bytes each.
        var bytes = value.ToByteArray(isUnsigned: true, isBigEndian: true);
        if (bytes.Length == 32) return bytes;
        var padded = new byte[32];
        bytes.CopyTo(padded, 32 - bytes.Length);
        return padded;
    }
}
