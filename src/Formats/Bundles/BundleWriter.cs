/*
 * Builds a bundle in two stages: Content serializes the name and entries into plain bytes, then
 * Encipher1 or Encipher2 lays out the header and calls Seal to fill in nonce, ciphertext and tag.
 * No clock or random source is involved, since nonce and compression level are both computed from
 * the content. Entries are written in list order, so reordering them changes the file.
 */
using System.Security.Cryptography;

namespace Formats.Bundles;

/// <summary>Writes bundle files. The same name, entries and key always give the same bytes.</summary>
public static class BundleWriter
{
    /// <summary>True for a usable content key: 16 printable ASCII characters.</summary>
    public static bool IsValidContentKey(string? key) => key is { Length: 16 } && key.All(c => c >= 0x20 && c <= 0x7E);

    /// <summary>A bundle file in the format the Publisher writes (<see cref="BundleFormat.Version"/>).</summary>
    public static byte[] Write(string bundleName, IReadOnlyList<BundleEntry> entries, string contentKey) =>
        Write(bundleName, entries, contentKey, BundleFormat.Version);

    /// <summary>A bundle file in format 1 or 2.</summary>
    public static byte[] Write(string bundleName, IReadOnlyList<BundleEntry> entries, string contentKey, byte format)
    {
        var key = BundleFormat.KeyBytes(contentKey);
        var plain = Content(bundleName, entries);
        // GetBuffer avoids a copy, but its array can be longer than what was written, so it is cut
        // to Length.
        var span = plain.GetBuffer().AsSpan(0, (int)plain.Length);
        return format switch
        {
            BundleFormat.Format1 => Encipher1(span, key),
            BundleFormat.Format2 => Encipher2(span, Zstd.BundleLevel(span), key),
            _ => throw new ArgumentOutOfRangeException(nameof(format), format, "Bundle formats are 1 and 2."),
        };
    }

    /// <summary>The content (the plain bytes both formats encipher) of a bundle.</summary>
    public static MemoryStream Content(string bundleName, IReadOnlyList<BundleEntry> entries)
    {
        // Names are compared without case, so "Icon" and "icon" clash; the check comes before
        // anything is written.
        var duplicate = entries.GroupBy(e => e.Name, StringComparer.OrdinalIgnoreCase).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null)
        {
            throw new ArgumentException($"The bundle {bundleName} would hold two objects named {duplicate.Key}.", nameof(entries));
        }

        var plain = new MemoryStream();
        BundleBinary.WriteText(plain, bundleName);
        // The count comes before the entries so a reader knows how many to expect; zero entries
        // are valid.
        BundleBinary.WriteCount(plain, entries.Count);
        foreach (var entry in entries)
        {
            plain.WriteByte((byte)entry.Kind);
            BundleBinary.WriteText(plain, entry.Name);
            BundleBinary.WriteBlock(plain, entry.Payload);
        }

        return plain;
    }

    /// <summary>A format 1 file of <paramref name="plain"/>.</summary>
    public static byte[] Encipher1(ReadOnlySpan<byte> plain, byte[] key)
    {
        // Header, content and tag: 100 plain bytes give 17 + 100 + 16 = 133.
        var file = new byte[BundleFormat.HeaderSize + plain.Length + BundleFormat.TagSize];
        BundleFormat.Magic.CopyTo(file);
        file[4] = BundleFormat.Format1;
        Seal(file, BundleFormat.HeaderSize, key, BundleFormat.DeriveNonce(key, plain), plain);
        return file;
    }

    /// <summary>A format 2 file of <paramref name="plain"/>, compressed at <paramref name="level"/>.</summary>
    public static byte[] Encipher2(ReadOnlySpan<byte> plain, int level, byte[] key)
    {
        var frame = Zstd.Compress(plain, level);
        var file = new byte[BundleFormat.Header2Size + frame.Length + BundleFormat.TagSize];
        BundleFormat.Magic.CopyTo(file);
        file[4] = BundleFormat.Format2;
        file[5] = BundleFormat.ZstdCompression;
        // Compress has already refused levels outside 1 to 22, so the cast loses nothing.
        file[6] = (byte)level;
        Seal(file, BundleFormat.Header2Size, key, BundleFormat.DeriveNonce(key, plain), frame);
        return file;
    }

    /// <summary>
    /// The magic, format and any compression bytes must be in the file before this call:
    /// AssociatedData reads the format byte to choose 5 or 7 header bytes, and a change to them
    /// afterwards makes decryption fail.
    /// </summary>
    private static void Seal(byte[] file, int headerSize, byte[] key, byte[] nonce, ReadOnlySpan<byte> content)
    {
        // The nonce fills the last 12 header bytes, from offset 5 in format 1 and 7 in format 2.
        nonce.CopyTo(file.AsSpan(headerSize - BundleFormat.NonceSize));
        using var aes = new AesGcm(key, BundleFormat.TagSize);
        aes.Encrypt(
            nonce,
            content,
            file.AsSpan(headerSize, content.Length),
            file.AsSpan(file.Length - BundleFormat.TagSize),
            BundleFormat.AssociatedData(file));
    }
}
