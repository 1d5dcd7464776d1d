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

    // Content that level 1 leaves at this share of its size or more counts as incompressible (from this size on).
    private const double IncompressibleShare = 0.97;
    private const int IncompressibleProbeBytes = 1024;

    /// <summary>The largest window a frame may ask for (the 64-bit limit of zstd).</summary>
    public const int MaxWindowLog = 31;

    /// <summary>The level a bundle of <paramref name="plainLength"/> bytes is compressed at.</summary>
    /// <remarks>
    /// A player's device compresses a bundle's content again whenever it rebuilds the bundle: from a patch, and from
    /// the plain content a solid pack brings, while the pack is still arriving. So the strongest level goes only to
    /// small files, where it costs a few milliseconds; larger ones get a level that rebuilds at tens of MB/s (for
    /// code, level 12 gives about 10% more bytes than level 19 at eight to ten times the speed), and the largest one
    /// that keeps a patch of a big atlas to a second or two.
    /// </remarks>
    public static int BundleLevel(long plainLength) => plainLength switch
    {
        <= 64L << 10 => 19,
        <= 8L << 20 => 12,
        _ => 6,
    };

    /// <summary>
    /// The level a bundle of <paramref name="plain"/> content is written at: by its size, except that content zstd
    /// cannot shrink (pixels and sound compressed already, noise) gets level 1, which gives the same bytes within a
    /// few per cent and which a device rebuilds a hundred times faster than level 19. A function of the content alone,
    /// so bundles stay deterministic; the level is in the bundle's header.
    /// </summary>
    public static int BundleLevel(ReadOnlySpan<byte> plain)
    {
        var level = BundleLevel(plain.Length);
        return level > 1 && plain.Length >= IncompressibleProbeBytes && Compress(plain, 1).Length >= plain.Length * IncompressibleShare ? 1 : level;
    }

    /// <summary>The level patches are written at (the publisher's time, not the player's).</summary>
    public static int PatchLevel(long newLength) => newLength <= 8L << 20 ? 19 : 12;

    /// <summary>The largest window a solid stream uses: 128 MiB, what every zstd decoder accepts without being asked.</summary>
    public const int SolidMaxWindowLog = 27;

    /// <summary>The level a solid stream of <paramref name="contentLength"/> bytes is written at (the publisher's time).</summary>
    public static int SolidLevel(long contentLength) => contentLength switch
    {
        <= 16L << 20 => 19,
        <= 512L << 20 => 12,
        _ => 9,
    };

    /// <summary>
    /// A stream that compresses what is written to it into <paramref name="output"/> as one frame of exactly
    /// <paramref name="contentLength"/> bytes of content: its window spans the whole content (up to
    /// <see cref="SolidMaxWindowLog"/>) and long-distance matching finds repeats between files far apart. The
    /// frame ends when the stream is disposed; <paramref name="output"/> stays open.
    /// </summary>
    public static Stream SolidWriter(Stream output, long contentLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(contentLength);
        var stream = new ZstdSharp.CompressionStream(output, SolidLevel(contentLength), 0, leaveOpen: true);
        try
        {
            stream.SetParameter(ZSTD_cParameter.ZSTD_c_nbWorkers, 0);
            stream.SetParameter(ZSTD_cParameter.ZSTD_c_checksumFlag, 0);
            stream.SetParameter(ZSTD_cParameter.ZSTD_c_contentSizeFlag, 1);
            stream.SetParameter(ZSTD_cParameter.ZSTD_c_dictIDFlag, 0);
            stream.SetParameter(ZSTD_cParameter.ZSTD_c_windowLog, Math.Clamp(BitLength(contentLength), 10, SolidMaxWindowLog));
            stream.SetParameter(ZSTD_cParameter.ZSTD_c_enableLongDistanceMatching, 1);
            stream.SetPledgedSrcSize((ulong)contentLength);
            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The content of the one frame <paramref name="input"/> holds, as it is read; a damaged frame, or one that ends
    /// early, is an <see cref="InvalidDataException"/> from a read. <paramref name="input"/> stays open.
    /// </summary>
    public static Stream SolidReader(Stream input) => new SolidReadStream(input);

    /// <summary>
    /// Compresses a little at the levels bundles are written at, so that the code doing it is compiled before a
    /// rebuild needs it (the first use of a level costs about a tenth of a second). For a thread that would wait anyway.
    /// </summary>
    public static void WarmUp()
    {
        var sample = new byte[16 << 10];
        for (var i = 0; i < sample.Length; i++)
        {
            sample[i] = (byte)("abcdefgh"[(i * 7 + (i >> 5)) % 8] ^ (i >> 9));
        }

        foreach (var level in new[] { BundleLevel(0), BundleLevel(1L << 20), BundleLevel(1L << 30) })
        {
            Compress(sample, level);
        }
    }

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

/// <summary>A zstd frame's content read as a stream; zstd's own errors come out as damaged data.</summary>
internal sealed class SolidReadStream : Stream
{
    private readonly ZstdSharp.DecompressionStream _inner;

    public SolidReadStream(Stream input)
    {
        _inner = new ZstdSharp.DecompressionStream(input, 0, checkEndOfStream: true, leaveOpen: true);
        _inner.SetParameter(ZSTD_dParameter.ZSTD_d_windowLogMax, Zstd.SolidMaxWindowLog);
    }

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        try
        {
            return _inner.Read(buffer);
        }
        catch (ZstdSharp.ZstdException ex)
        {
            throw new InvalidDataException("The compressed stream is damaged: " + ex.Message, ex);
        }
        catch (EndOfStreamException ex)
        {
            throw new InvalidDataException("The compressed stream ends early.", ex);
        }
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _inner.Dispose();
        }

        base.Dispose(disposing);
    }
}
