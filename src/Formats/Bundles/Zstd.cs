using ZstdSharp.Unsafe;

namespace Formats.Bundles;

/// <summary>
/// Every zstd frame the system writes, with its parameters in this one place: single-threaded, no checksum
/// (AES-GCM or an MD5 already guards the bytes), no dictionary id, the content size in the frame header. The
/// same input, level and reference always give the same frame, which is what lets a client rebuild a served
/// file byte for byte.
/// </summary>
public static unsafe class Zstd
{
    [ThreadStatic]
    private static ZstdSharp.Decompressor? s_decompressor;

    public const int MinLevel = 1;
    public const int MaxLevel = 22;

    /// <summary>The largest window a frame may ask for (the 64-bit limit of zstd).</summary>
    public const int MaxWindowLog = 31;

    /// <summary>The level a bundle of <paramref name="plainLength"/> bytes is compressed at.</summary>
    /// <remarks>
    /// Small files get the strongest level: they are most of a first install and cost little time. Large ones
    /// get a level a player's device rebuilds in a few seconds when it applies a patch (the rebuild compresses
    /// the whole content again).
    /// </remarks>
    public static int BundleLevel(long plainLength) => plainLength switch
    {
        <= 2L << 20 => 19,
        <= 8L << 20 => 12,
        _ => 6,
    };

    /// <summary>The level patches are written at (the publisher's time, not the player's).</summary>
    public static int PatchLevel(long newLength) => newLength <= 8L << 20 ? 19 : 12;

    /// <summary>One frame of <paramref name="source"/> at <paramref name="level"/>.</summary>
    public static byte[] Compress(ReadOnlySpan<byte> source, int level) => Compress(source, level, default, 0);

    /// <summary>
    /// One frame of <paramref name="source"/> that refers back into <paramref name="prefix"/> ("patch from"):
    /// the window covers the prefix and long-distance matching finds its far matches.
    /// </summary>
    public static byte[] CompressWithPrefix(ReadOnlySpan<byte> prefix, ReadOnlySpan<byte> source, int level)
    {
        var windowLog = Math.Clamp(BitLength(prefix.Length + (long)source.Length), 10, MaxWindowLog);
        return Compress(source, level, prefix, windowLog);
    }

    private static byte[] Compress(ReadOnlySpan<byte> source, int level, ReadOnlySpan<byte> prefix, int windowLog)
    {
        if (level is < MinLevel or > MaxLevel)
        {
            throw new ArgumentOutOfRangeException(nameof(level), level, $"A zstd level is {MinLevel} to {MaxLevel}.");
        }

        var cctx = Methods.ZSTD_createCCtx();
        if (cctx == null)
        {
            throw new OutOfMemoryException("No zstd compression context.");
        }

        try
        {
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_compressionLevel, level));
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_nbWorkers, 0));
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_checksumFlag, 0));
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_contentSizeFlag, 1));
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_dictIDFlag, 0));
            if (windowLog > 0)
            {
                Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_windowLog, windowLog));
                Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_enableLongDistanceMatching, 1));
            }

            var bound = checked((int)Methods.ZSTD_compressBound((nuint)source.Length));
            var output = GC.AllocateUninitializedArray<byte>(bound);
            nuint written;
            fixed (byte* p = prefix)
            fixed (byte* s = source)
            fixed (byte* o = output)
            {
                if (windowLog > 0)
                {
                    // An empty prefix still needs a pointer zstd accepts.
                    byte none = 0;
                    Check(Methods.ZSTD_CCtx_refPrefix(cctx, p == null ? &none : p, (nuint)prefix.Length));
                }

                written = Check(Methods.ZSTD_compress2(cctx, o, (nuint)output.Length, s, (nuint)source.Length));
            }

            return output.AsSpan(0, (int)written).ToArray();
        }
        finally
        {
            Methods.ZSTD_freeCCtx(cctx);
        }
    }

    /// <summary>The content size a frame's header declares, or -1 when it declares none or is no frame.</summary>
    public static long ContentSize(ReadOnlySpan<byte> frame)
    {
        fixed (byte* f = frame)
        {
            var size = Methods.ZSTD_getFrameContentSize(f, (nuint)frame.Length);

            // ZSTD_CONTENTSIZE_UNKNOWN and ZSTD_CONTENTSIZE_ERROR are the two largest values.
            return size >= ulong.MaxValue - 1 || size > long.MaxValue ? -1 : (long)size;
        }
    }

    /// <summary>
    /// Decompresses one whole frame into <paramref name="destination"/>, which must be exactly the frame's
    /// content size; optionally against the prefix it was written with.
    /// </summary>
    /// <exception cref="InvalidDataException">The frame is damaged, or its content is not exactly the destination's size.</exception>
    public static void Decompress(ReadOnlySpan<byte> frame, Span<byte> destination, ReadOnlySpan<byte> prefix = default, bool withPrefix = false)
    {
        if (!withPrefix)
        {
            // Opening many small bundles: one context per thread instead of one per frame.
            int length;
            try
            {
                length = (s_decompressor ??= new ZstdSharp.Decompressor()).Unwrap(frame, destination);
            }
            catch (ZstdSharp.ZstdException ex)
            {
                s_decompressor = null;
                throw new InvalidDataException("The compressed content is damaged: " + ex.Message, ex);
            }

            if (length != destination.Length)
            {
                throw new InvalidDataException("The compressed content is shorter than its header says.");
            }

            return;
        }

        var dctx = Methods.ZSTD_createDCtx();
        if (dctx == null)
        {
            throw new OutOfMemoryException("No zstd decompression context.");
        }

        try
        {
            nuint written;
            fixed (byte* p = prefix)
            fixed (byte* f = frame)
            fixed (byte* d = destination)
            {
                if (withPrefix)
                {
                    Check(Methods.ZSTD_DCtx_setParameter(dctx, ZSTD_dParameter.ZSTD_d_windowLogMax, MaxWindowLog));
                    byte none = 0;
                    Check(Methods.ZSTD_DCtx_refPrefix(dctx, p == null ? &none : p, (nuint)prefix.Length));
                }

                written = Methods.ZSTD_decompressDCtx(dctx, d, (nuint)destination.Length, f, (nuint)frame.Length);
            }

            if (Methods.ZSTD_isError(written))
            {
                throw new InvalidDataException("The compressed content is damaged: " + Methods.ZSTD_getErrorName(written));
            }

            if ((long)written != destination.Length)
            {
                throw new InvalidDataException("The compressed content is shorter than its header says.");
            }
        }
        finally
        {
            Methods.ZSTD_freeDCtx(dctx);
        }
    }

    /// <summary>Decompresses one whole frame into a new buffer of its declared size, refusing more than <paramref name="maxSize"/>.</summary>
    public static byte[] Decompress(ReadOnlySpan<byte> frame, long maxSize)
    {
        var size = DeclaredSize(frame, maxSize);
        var output = GC.AllocateUninitializedArray<byte>(size);
        Decompress(frame, output);
        return output;
    }

    internal static int DeclaredSize(ReadOnlySpan<byte> frame, long maxSize)
    {
        var size = ContentSize(frame);
        if (size < 0)
        {
            throw new InvalidDataException("The compressed content is damaged or does not say how large it is.");
        }

        if (size > maxSize || size > Array.MaxLength)
        {
            throw new InvalidDataException($"The compressed content says it holds {size} bytes, more than the {Math.Min(maxSize, Array.MaxLength)} allowed.");
        }

        return (int)size;
    }

    private static int BitLength(long value)
    {
        var bits = 0;
        while ((1L << bits) < value && bits < 62)
        {
            bits++;
        }

        return bits;
    }

    private static nuint Check(nuint result) =>
        Methods.ZSTD_isError(result) ? throw new InvalidOperationException("zstd: " + Methods.ZSTD_getErrorName(result)) : result;
}
