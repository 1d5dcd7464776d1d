using System.Security.Cryptography;
using System.Text;

namespace Formats.Bundles;

/// <summary>
/// The bundle file: "TLVB", a format byte, a 12-byte nonce, the enciphered content, a 16-byte tag
/// (AES-128-GCM under the content key's ASCII bytes; the header is authenticated too). The content is the
/// bundle name and the named objects: count, name, then per object kind byte, name, length and payload.
/// </summary>
public static class BundleFormat
{
    public const int NonceSize = 12;
    public const int TagSize = 16;
    public const byte Version = 1;
    public const int HeaderSize = 5 + NonceSize;

    public static ReadOnlySpan<byte> Magic => "TLVB"u8;

    public const string AuthenticationProblem = "the bundle is damaged or enciphered under another key";

    public static ReadOnlySpan<byte> AssociatedData(ReadOnlySpan<byte> file) => file[..5];

    /// <summary>Why <paramref name="file"/> (at least its first bytes and its length) is no bundle file, or none.</summary>
    public static string? HeaderProblem(ReadOnlySpan<byte> file, long? fileLength = null)
    {
        var length = fileLength ?? file.Length;
        if (length < HeaderSize + TagSize || file.Length < 5 || !file[..4].SequenceEqual(Magic))
        {
            return "the file is not a resource bundle";
        }

        return file[4] == Version ? null : $"the bundle format {file[4]} is not known";
    }

    /// <summary>The content key's bytes; anything but 16 printable ASCII characters is refused.</summary>
    public static byte[] KeyBytes(string contentKey)
    {
        ArgumentNullException.ThrowIfNull(contentKey);
        if (contentKey.Length != 16 || contentKey.Any(c => c < 0x20 || c > 0x7E))
        {
            throw new ArgumentException("The content key must be 16 printable ASCII characters.", nameof(contentKey));
        }

        return Encoding.ASCII.GetBytes(contentKey);
    }

    /// <summary>The nonce is taken from the content, so the same content under the same key gives the same file.</summary>
    public static byte[] DeriveNonce(byte[] key, ReadOnlySpan<byte> plain)
    {
        // A key of its own for the nonce keeps the cipher key out of a second primitive.
        var nonceKey = HMACSHA256.HashData(key, "bundle nonce"u8);
        return HMACSHA256.HashData(nonceKey, plain)[..NonceSize];
    }
}
