using Formats.Bundles;

namespace Formats.Delta;

/// <summary>
/// Patches between two plain contents: the new content as one zstd frame compressed with the old content as
/// its prefix ("patch from": a window over the whole old content, long-distance matching on).
/// </summary>
public static class DeltaCodec
{
    public static byte[] Create(ReadOnlySpan<byte> oldPlain, ReadOnlySpan<byte> newPlain, int level) =>
        Zstd.CompressWithPrefix(oldPlain, newPlain, level);

    /// <summary>The new plain content; a patch that would give more than <paramref name="maxSize"/> bytes is refused.</summary>
    /// <exception cref="InvalidDataException">The patch is damaged, too large, or made from other old content.</exception>
    public static byte[] Apply(ReadOnlySpan<byte> oldPlain, ReadOnlySpan<byte> patch, long maxSize)
    {
        var output = GC.AllocateUninitializedArray<byte>(Zstd.DeclaredSize(patch, maxSize));
        Zstd.Decompress(patch, output, oldPlain, withPrefix: true);
        return output;
    }
}
