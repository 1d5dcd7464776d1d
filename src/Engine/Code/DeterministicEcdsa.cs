using System.Numerics;
using System.Security.Cryptography;

namespace Engine.Code;

/// <summary>
/// ECDSA signing with the nonce derived from the key and the message (RFC 6979, HMAC-SHA-256), so the same
/// file signed twice gives the same signature and an unchanged code file's signature bundle stays
/// byte-identical across builds. Standard verifiers accept the result. This runs on the publisher's machine
/// only; it is not hardened against timing observation, which an offline signing step does not need.
/// </summary>
public static class DeterministicEcdsa
{
    /// <summary>The r|s signature (each the curve order's byte length) of SHA-256(<paramref name="message"/>).</summary>
    public static byte[] SignSha256(ECDsa key, ReadOnlySpan<byte> message)
    {
        var curve = key.ExportExplicitParameters(includePrivateParameters: true);
        var p = ToInteger(curve.Curve.Prime!);
        var a = ToInteger(curve.Curve.A!);
        var n = ToInteger(curve.Curve.Order!);
        var g = new Point(ToInteger(curve.Curve.G.X!), ToInteger(curve.Curve.G.Y!));
        var d = ToInteger(curve.D!);
        var size = curve.Curve.Order!.Length;
        var digest = SHA256.HashData(message);
        var e = BitsToInteger(digest, n);

        foreach (var k in Nonces(d, digest, n, size))
        {
            var r = Mod(Multiply(g, k, a, p).X, n);
            if (r.IsZero)
            {
                continue;
            }

            var s = Mod(ModInverse(k, n) * (e + (r * d)), n);
            if (s.IsZero)
            {
                continue;
            }

            var signature = new byte[2 * size];
            ToBytes(r, size).CopyTo(signature, 0);
            ToBytes(s, size).CopyTo(signature, size);
            return signature;
        }

        throw new CryptographicException("No signature nonce was found.");
    }

    // RFC 6979 section 3.2: an HMAC-DRBG seeded with the private key and the reduced digest.
    private static IEnumerable<BigInteger> Nonces(BigInteger d, byte[] digest, BigInteger n, int size)
    {
        var x = ToBytes(d, size);
        var h = ToBytes(Mod(BitsToInteger(digest, n), n), size);
        var v = Enumerable.Repeat((byte)1, 32).ToArray();
        var k = new byte[32];
        k = Hmac(k, [.. v, 0, .. x, .. h]);
        v = Hmac(k, v);
        k = Hmac(k, [.. v, 1, .. x, .. h]);
        v = Hmac(k, v);
        while (true)
        {
            var t = new List<byte>(size);
            while (t.Count < size)
            {
                v = Hmac(k, v);
                t.AddRange(v);
            }

            var candidate = BitsToInteger(t.Take(size).ToArray(), n);
            if (candidate.Sign > 0 && candidate < n)
            {
                yield return candidate;
            }

            k = Hmac(k, [.. v, 0]);
            v = Hmac(k, v);
        }
    }

    private static byte[] Hmac(byte[] key, byte[] data) => HMACSHA256.HashData(key, data);

    // The leftmost bits of the octets, as many as the order has.
    private static BigInteger BitsToInteger(byte[] bytes, BigInteger n)
    {
        var value = new BigInteger(bytes, isUnsigned: true, isBigEndian: true);
        var excess = (bytes.Length * 8) - (int)n.GetBitLength();
        return excess > 0 ? value >> excess : value;
    }

    private static Point Multiply(Point point, BigInteger scalar, BigInteger a, BigInteger p)
    {
        Point? result = null;
        var addend = point;
        for (var bits = scalar; !bits.IsZero; bits >>= 1)
        {
            if (!bits.IsEven)
            {
                result = result is null ? addend : Add(result.Value, addend, a, p);
            }

            addend = Add(addend, addend, a, p);
        }

        return result ?? throw new CryptographicException("The nonce is zero.");
    }

    private static Point Add(Point first, Point second, BigInteger a, BigInteger p)
    {
        BigInteger slope;
        if (first.X == second.X)
        {
            if (Mod(first.Y + second.Y, p).IsZero)
            {
                throw new CryptographicException("The point sum is at infinity.");
            }

            slope = Mod(((3 * first.X * first.X) + a) * ModInverse(2 * first.Y, p), p);
        }
        else
        {
            slope = Mod((second.Y - first.Y) * ModInverse(second.X - first.X, p), p);
        }

        var x = Mod((slope * slope) - first.X - second.X, p);
        return new Point(x, Mod((slope * (first.X - x)) - first.Y, p));
    }

    private static BigInteger ModInverse(BigInteger value, BigInteger modulus) => BigInteger.ModPow(Mod(value, modulus), modulus - 2, modulus);

    private static BigInteger Mod(BigInteger value, BigInteger modulus)
    {
        var r = value % modulus;
        return r.Sign < 0 ? r + modulus : r;
    }

    private static BigInteger ToInteger(byte[] bytes) => new(bytes, isUnsigned: true, isBigEndian: true);

    private static byte[] ToBytes(BigInteger value, int size)
    {
        var bytes = value.ToByteArray(isUnsigned: true, isBigEndian: true);
        if (bytes.Length == size)
        {
            return bytes;
        }

        var padded = new byte[size];
        bytes.CopyTo(padded, size - bytes.Length);
        return padded;
    }

    private readonly record struct Point(BigInteger X, BigInteger Y);
}
