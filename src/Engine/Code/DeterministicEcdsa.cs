/*
 * Signs the SHA-256 digest of a message with plain BigInteger arithmetic on a curve y² = x³ + ax +
 * b over a prime field. SignSha256 takes the curve and the private scalar out of the key, then
 * walks the lazy Nonces sequence until a value gives a non-zero r and s. Multiply finds the curve
 * point for a nonce through Double and Add, with Mod keeping the coordinates in range. The result
 * depends on the arguments alone, with no random source or shared state, so changing the bytes fed
 * to Hmac changes the signatures.
 */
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
        // The key must hold its private part and permit export, or this call throws. The explicit
        // form carries the prime, a, G and the order even when the key uses a named curve.
        var curve = key.ExportExplicitParameters(includePrivateParameters: true);
        var p = ToInteger(curve.Curve.Prime!);
        var a = ToInteger(curve.Curve.A!);
        var n = ToInteger(curve.Curve.Order!);
        var g = new Point(ToInteger(curve.Curve.G.X!), ToInteger(curve.Curve.G.Y!));
        var d = ToInteger(curve.D!);
        // The order, not the digest, sets the width of r and s: 32 bytes each on P-256 but 66 on
        // P-521.
        var size = curve.Curve.Order!.Length;
        var digest = SHA256.HashData(message);
        var e = BitsToInteger(digest, n);

        foreach (var k in Nonces(d, digest, n, size))
        {
            var r = Mod(Multiply(g, k, a, p).X, n);
            // With r = 0 the private key would drop out of the sum below, and s = 0 has no inverse
            // for a verifier, so either case moves on to the next nonce.
            if (r.IsZero)
            {
                continue;
            }

            var s = Mod(ModInverse(k, n) * (e + (r * d)), n);
            if (s.IsZero)
            {
                continue;
            }

            // Fixed-width halves, zero-padded on the left, let a reader split the signature in the
            // middle without a length field.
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
        // The shifted digest can still be n or more, so it is reduced once before it is written at
        // the order's width.
        var h = ToBytes(Mod(BitsToInteger(digest, n), n), size);
        var v = Enumerable.Repeat((byte)1, 32).ToArray();
        var k = new byte[32];
        // The order of these steps matters: each new k is made from the old v, and v is then
        // renewed under the new k. The 0 and 1 bytes tell the two seeding rounds apart.
        k = Hmac(k, [.. v, 0, .. x, .. h]);
        v = Hmac(k, v);
        k = Hmac(k, [.. v, 1, .. x, .. h]);
        v = Hmac(k, v);
        while (true)
        {
            // One HMAC gives 32 bytes, so a 66-byte order takes three rounds and the last 30 bytes
            // are dropped.
            var t = new List<byte>(size);
            while (t.Count < size)
            {
                v = Hmac(k, v);
                t.AddRange(v);
            }

            var candidate = BitsToInteger(t.Take(size).ToArray(), n);
            // Values out of range are discarded, not reduced mod n, because reducing them would
            // make some nonces likelier than others.
            if (candidate.Sign > 0 && candidate < n)
            {
                yield return candidate;
            }

            // Reached after a rejected candidate and also when the caller asks for another value
            // after a yielded one. The sequence has no end; the caller stops it by returning.
            k = Hmac(k, [.. v, 0]);
            v = Hmac(k, v);
        }
    }

    private static byte[] Hmac(byte[] key, byte[] data) => HMACSHA256.HashData(key, data);

    // The leftmost bits of the octets, as many as the order has.
    private static BigInteger BitsToInteger(byte[] bytes, BigInteger n)
    {
        var value = new BigInteger(bytes, isUnsigned: true, isBigEndian: true);
        // For example, 66 bytes are 528 bits against a 521-bit order, so the 7 lowest bits are
        // shifted out. A 32-byte digest with a 384-bit order gives a negative excess and stays
        // whole.
        var excess = (bytes.Length * 8) - (int)n.GetBitLength();
        return excess > 0 ? value >> excess : value;
    }

    // Double-and-add in Jacobian coordinates (x = X/Z², y = Y/Z³): one inversion at the end instead of one per step.
    private static Point Multiply(Point point, BigInteger scalar, BigInteger a, BigInteger p)
    {
        Jacobian? result = null;
        var addend = new Jacobian(point.X, point.Y, BigInteger.One);
        // Bits are read from the lowest up. For scalar 5 (binary 101) the addend runs G, 2G, 4G
        // and the result goes from G to 5G.
        for (var bits = scalar; !bits.IsZero; bits >>= 1)
        {
            if (!bits.IsEven)
            {
                result = result is null ? addend : Add(result.Value, addend, a, p);
            }

            addend = Double(addend, a, p);
        }

        if (result is not { } r || r.Z.IsZero)
        {
            throw new CryptographicException("The nonce gives the point at infinity.");
        }

        var zInverse = ModInverse(r.Z, p);
        var zInverse2 = Mod(zInverse * zInverse, p);
        return new Point(Mod(r.X * zInverse2, p), Mod(r.Y * zInverse2 * zInverse, p));
    }

    private static Jacobian Double(Jacobian q, BigInteger a, BigInteger p)
    {
        // Z = 0 marks the point at infinity, which has no affine form. Doubling a point with Y = 0
        // also lands there, as its tangent is vertical.
        if (q.Y.IsZero || q.Z.IsZero)
        {
            return new Jacobian(BigInteger.One, BigInteger.One, BigInteger.Zero);
        }

        var y2 = Mod(q.Y * q.Y, p);
        var s = Mod(4 * q.X * y2, p);
        var z2 = Mod(q.Z * q.Z, p);
        var m = Mod((3 * q.X * q.X) + (a * z2 * z2), p);
        var x = Mod((m * m) - (2 * s), p);
        var y = Mod((m * (s - x)) - (8 * y2 * y2), p);
        return new Jacobian(x, y, Mod(2 * q.Y * q.Z, p));
    }

    private static Jacobian Add(Jacobian first, Jacobian second, BigInteger a, BigInteger p)
    {
        if (first.Z.IsZero)
        {
            return second;
        }

        if (second.Z.IsZero)
        {
            return first;
        }

        // Scaling each point by the other's powers of Z gives both a common denominator, so they
        // can be compared without an inversion.
        var z1Squared = Mod(first.Z * first.Z, p);
        var z2Squared = Mod(second.Z * second.Z, p);
        var u1 = Mod(first.X * z2Squared, p);
        var u2 = Mod(second.X * z1Squared, p);
        var s1 = Mod(first.Y * z2Squared * second.Z, p);
        var s2 = Mod(second.Y * z1Squared * first.Z, p);
        // Equal u values mean the same affine x. Either the points are equal, where the general
        // formula fails because h and r are both 0, or they are opposite and their sum is
        // infinity.
        if (u1 == u2)
        {
            return s1 == s2 ? Double(first, a, p) : new Jacobian(BigInteger.One, BigInteger.One, BigInteger.Zero);
        }

        var h = Mod(u2 - u1, p);
        var r = Mod(s2 - s1, p);
        var h2 = Mod(h * h, p);
        var h3 = Mod(h2 * h, p);
        var x = Mod((r * r) - h3 - (2 * u1 * h2), p);
        var y = Mod((r * ((u1 * h2) - x)) - (s1 * h3), p);
        return new Jacobian(x, y, Mod(h * first.Z * second.Z, p));
    }

    /// <summary>
    /// Fermat's little theorem, valid only for a prime modulus: 3 modulo 7 gives 3^5 = 243, which
    /// is 5, and 3 * 5 = 15 leaves 1. Zero has no inverse and would come back as 0, so callers rule
    /// it out first.
    /// </summary>
    private static BigInteger ModInverse(BigInteger value, BigInteger modulus) => BigInteger.ModPow(Mod(value, modulus), modulus - 2, modulus);

    private static BigInteger Mod(BigInteger value, BigInteger modulus)
    {
        // The % operator keeps the sign of the dividend: -3 % 7 is -3, which becomes 4 here.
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

        // BigInteger drops leading zero bytes, so a short value is aligned right: 5 in four bytes
        // is 0, 0, 0, 5. A value wider than size makes the offset negative and CopyTo throws.
        var padded = new byte[size];
        bytes.CopyTo(padded, size - bytes.Length);
        return padded;
    }

    private readonly record struct Point(BigInteger X, BigInteger Y);

    private readonly record struct Jacobian(BigInteger X, BigInteger Y, BigInteger Z);
}
