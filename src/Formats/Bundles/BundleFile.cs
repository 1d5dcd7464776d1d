using System.Buffers;
using System.Security.Cryptography;

namespace Formats.Bundles;

/// <summary>
/// Opens the content of a bundle file of either format. Format 1 is deciphered (in place where the caller
/// hands over the array); format 2 is deciphered, then decompressed straight into the one buffer the content
/// ends in, whose size the zstd frame declares. A damaged, foreign or wrongly keyed file gives a problem,
/// never garbage.
/// </summary>
public static class BundleFile
{
    /// <summary>
    /// Opens <paramref name="file"/>, which the call may overwrite: the content is
    /// <paramref name="data"/>[<paramref name="start"/>..+<paramref name="length"/>], the file's own array for
    /// format 1 and a new one for format 2.
    /// </summary>
    public static bool TryOpen(byte[] file, byte[] key, out byte[] data, out int start, out int length, out string? problem)
    {
        data = file;
        start = 0;
        length = 0;
        problem = BundleFormat.HeaderProblem(file);
        if (problem is not null)
        {
            return false;
        }

        var headerSize = BundleFormat.HeaderSizeOf(file[4]);
        var sealedLength = file.Length - headerSize - BundleFormat.TagSize;
        var content = file.AsSpan(headerSize, sealedLength);
        if (!Decipher(file, headerSize, content, key, out problem))
        {
            return false;
        }

        if (file[4] == BundleFormat.Format1)
        {
            start = headerSize;
            length = sealedLength;
            return true;
        }

        var plain = Inflate(content, out problem);
        if (plain is null)
        {
            return false;
        }

        data = plain;
        length = plain.Length;
        return true;
    }

    /// <summary>The content of <paramref name="file"/> in a new buffer; none (with the reason) when it cannot be opened.</summary>
    public static byte[]? Open(ReadOnlySpan<byte> file, byte[] key, out string? problem)
    {
        problem = BundleFormat.HeaderProblem(file);
        if (problem is not null)
        {
            return null;
        }

        var headerSize = BundleFormat.HeaderSizeOf(file[4]);
        var sealedLength = file.Length - headerSize - BundleFormat.TagSize;
        if (file[4] == BundleFormat.Format1)
        {
            var plain = GC.AllocateUninitializedArray<byte>(sealedLength);
            return Decipher(file, headerSize, plain, key, out problem) ? plain : null;
        }

        // The compressed bytes only pass through: a pooled buffer, then the one final buffer.
        var frame = ArrayPool<byte>.Shared.Rent(sealedLength);
        try
        {
            var frameSpan = frame.AsSpan(0, sealedLength);
            return Decipher(file, headerSize, frameSpan, key, out problem) ? Inflate(frameSpan, out problem) : null;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(frame);
        }
    }

    private static bool Decipher(ReadOnlySpan<byte> file, int headerSize, Span<byte> destination, byte[] key, out string? problem)
    {
        try
        {
            using var aes = new AesGcm(key, BundleFormat.TagSize);
            aes.Decrypt(
                file.Slice(headerSize - BundleFormat.NonceSize, BundleFormat.NonceSize),
                file.Slice(headerSize, destination.Length),
                file[^BundleFormat.TagSize..],
                destination,
                BundleFormat.AssociatedData(file));
            problem = null;
            return true;
        }
        catch (AuthenticationTagMismatchException)
        {
            problem = BundleFormat.AuthenticationProblem;
            return false;
        }
    }

    private static byte[]? Inflate(ReadOnlySpan<byte> frame, out string? problem)
    {
        try
        {
            problem = null;
            return Zstd.Decompress(frame, int.MaxValue);
        }
        catch (InvalidDataException ex)
        {
            problem = "the bundle content is malformed: " + ex.Message;
            return null;
        }
    }
}
