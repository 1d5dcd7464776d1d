using System.Security.Cryptography;
using System.Text;

namespace Formats.Bundles;

/// <summary>
/// The bundle file. Format 1: "TLVB", the format byte, a 12-byte nonce, the enciphered content, a 16-byte tag.
/// Format 2: "TLVB", the format byte, a compression byte (1 = zstd), the level byte, a 12-byte nonce, the
/// enciphered zstd frame of the content, a 16-byte tag. Both are AES-128-GCM under the content key's ASCII
/// bytes with the header before the nonce authenticated too, and the nonce taken from the (uncompressed)
/// content. The content is the bundle name and the named objects: count, name, then per object kind byte,
/// name, length and payload.
/// </summary>
public static class BundleFormat
{
    public const int NonceSize = 12;
    public const int TagSize = 16;

    /// <summary>The first format: the content enciphered as it is.</summary>
    public const byte Format1 = 1;

    /// <summary>The second format: the content compressed with zstd, then enciphered.</summary>
    public const byte Format2 = 2;

    /// <summary>The format the Publisher writes.</summary>
    public const byte Version = Format2;

    /// <summary>The compression byte of format 2 for zstd.</summary>
    public const byte ZstdCompression = 1;

    /// <summary>The bytes before the enciphered content in format 1.</summary>
    public const int HeaderSize = 5 + NonceSize;

    /// <summary>The bytes before the enciphered content in format 2.</summary>
    public const int Header2Size = 7 + NonceSize;

    public static ReadOnlySpan<byte> Magic => "TLVB"u8;

    public const string AuthenticationProblem = "the bundle is damaged or enciphered under another key";

    /// <summary>The header bytes before the nonce, which the cipher authenticates.</summary>
    public static ReadOnlySpan<byte> AssociatedData(ReadOnlySpan<byte> file) => file[..(AssociatedLength(file[4]))];

    /// <summary>The bytes before the enciphered content in a file of this format.</summary>
    public static int HeaderSizeOf(byte format) => format == Format2 ? Header2Size : HeaderSize;

    /// <summary>Why <paramref name="file"/> (at least its first bytes and its length) is no bundle file, or none.</summary>
    public static string? HeaderProblem(ReadOnlySpan<byte> file, long? fileLength = null)
    {
        var length = fileLength ?? file.Length;
        if (length < HeaderSize + TagSize || file.Length < 5 || !file[..4].SequenceEqual(Magic))
        {
            return "the file is not a resource bundle";
        }

        switch (file[4])
        {
            case Format1:
                return null;
            case Format2:
                if (length < Header2Size + TagSize || file.Length < 7)
                {
                    return "the file is not a resource bundle";
                }

                if (file[5] != ZstdCompression)
                {
                    return $"the bundle compression {file[5]} is not known";
                }

                return file[6] is >= Zstd.MinLevel and <= Zstd.MaxLevel ? null : $"the bundle compression level {file[6]} is not valid";
            default:
                return $"the bundle format {file[4]} is not known";
        }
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

    private static int AssociatedLength(byte format) => format == Format2 ? 7 : 5;
}
