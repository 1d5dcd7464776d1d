using System.Security.Cryptography;

namespace Formats.Bundles;

/// <summary>Writes bundle files. The same name, entries and key always give the same bytes.</summary>
public static class BundleWriter
{
    /// <summary>True for a usable content key: 16 printable ASCII characters.</summary>
    public static bool IsValidContentKey(string? key) => key is { Length: 16 } && key.All(c => c >= 0x20 && c <= 0x7E);

    public static byte[] Write(string bundleName, IReadOnlyList<BundleEntry> entries, string contentKey)
    {
        var key = BundleFormat.KeyBytes(contentKey);
        var duplicate = entries.GroupBy(e => e.Name, StringComparer.OrdinalIgnoreCase).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null)
        {
            throw new ArgumentException($"The bundle {bundleName} would hold two objects named {duplicate.Key}.", nameof(entries));
        }

        var plain = new MemoryStream();
        BundleBinary.WriteText(plain, bundleName);
        BundleBinary.WriteCount(plain, entries.Count);
        foreach (var entry in entries)
        {
            plain.WriteByte((byte)entry.Kind);
            BundleBinary.WriteText(plain, entry.Name);
            BundleBinary.WriteBlock(plain, entry.Payload);
        }

        var plainSpan = plain.GetBuffer().AsSpan(0, (int)plain.Length);
        var file = new byte[BundleFormat.HeaderSize + plainSpan.Length + BundleFormat.TagSize];
        BundleFormat.Magic.CopyTo(file);
        file[4] = BundleFormat.Version;
        var nonce = BundleFormat.DeriveNonce(key, plainSpan);
        nonce.CopyTo(file.AsSpan(5));
        using var aes = new AesGcm(key, BundleFormat.TagSize);
        aes.Encrypt(
            nonce,
            plainSpan,
            file.AsSpan(BundleFormat.HeaderSize, plainSpan.Length),
            file.AsSpan(file.Length - BundleFormat.TagSize),
            BundleFormat.AssociatedData(file));
        return file;
    }
}
