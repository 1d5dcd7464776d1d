/*
 * Decoding walks the file's chunks from the front, keeps the fields of the format chunk, and hands
 * the first data chunk to Samples, which checks those fields and converts to 16-bit. Writing goes
 * the other way: WriteHeader emits a fixed header whose sizes come from the sample count, and
 * Write follows it with the samples in blocks. A caller may also use WriteHeader alone and stream
 * the samples itself, as SoundMixer does; it must then write exactly the count it announced. No
 * state is kept between calls.
 */
using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>
/// RIFF WAVE files: reads 8, 16, 24 and 32-bit PCM and 32-bit float (plain or extensible headers), mono or
/// stereo, into 16-bit samples; writes 16-bit PCM. Bytes that are not such a file are an
/// <see cref="InvalidDataException"/> naming the clip and what is wrong.
/// </summary>
public static class WaveFile
{
    /// <summary>
    /// 12 bytes of RIFF header, 24 of format chunk and 8 of data chunk header.
    /// </summary>
    private const int HeaderSize = 44;
    private const ushort PcmTag = 1;
    private const ushort FloatTag = 3;
    private const ushort ExtensibleTag = 0xFFFE;

    public static (int SampleRate, int Channels, short[] Samples) Decode(ReadOnlySpan<byte> file, string name)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw Bad(name, "not a WAV file (no RIFF WAVE header)");
        }

        int tag = 0, channels = 0, rate = 0, bits = 0;
        var haveFormat = false;
        var at = 12;
        while (at + 8 <= file.Length)
        {
            var id = file.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(at + 4, 4));
            var body = at + 8;
            // Compared unsigned, before the cast to int below, so a size above int.MaxValue is
            // rejected here instead of turning negative. The loop condition keeps body within the
            // file, so the subtraction cannot go below zero.
            if (size > (uint)(file.Length - body))
            {
                throw Bad(name, $"the chunk \"{System.Text.Encoding.ASCII.GetString(id)}\" runs past the end of the file (cut short?)");
            }

            var chunk = file.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16)
                {
                    throw Bad(name, "the format chunk is too short");
                }

                // Bytes 8 to 13 (byte rate and block size) are skipped: Samples works out its
                // strides from channels and bits.
                tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // An extensible chunk too short to hold the sub-format keeps the extensible tag,
                // which Samples then rejects.
                if (tag == ExtensibleTag && chunk.Length >= 26)
                {
                    // The sub-format GUID starts with the plain format tag.
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                }

                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    throw Bad(name, "the sample data comes before the format chunk");
                }

                // Chunks after this one are not looked at. An empty data chunk gives an empty
                // array, not an error.
                return (rate, channels, Samples(chunk, tag, channels, rate, bits, name));
            }

            // Chunks are padded to an even length.
            at = body + (int)size + (int)(size & 1);
        }

        throw Bad(name, haveFormat ? "there is no sample data chunk" : "there is no format chunk");
    }

    /// <summary>Writes a 16-bit PCM WAV file of <paramref name="samples"/> (channels interleaved).</summary>
    public static void Write(Stream output, int sampleRate, int channels, ReadOnlySpan<short> samples)
    {
        WriteHeader(output, sampleRate, channels, samples.Length);
        // At most 32768 samples (65536 bytes) per block. With no samples the buffer is empty, but
        // the loop, whose step would be 0, is not entered.
        var buffer = new byte[Math.Min(samples.Length, 1 << 15) * 2];
        for (var start = 0; start < samples.Length; start += buffer.Length / 2)
        {
            var part = samples.Slice(start, Math.Min(buffer.Length / 2, samples.Length - start));
            for (var i = 0; i < part.Length; i++)
            {
                BinaryPrimitives.WriteInt16LittleEndian(buffer.AsSpan(i * 2), part[i]);
            }

            output.Write(buffer, 0, part.Length * 2);
        }
    }

    /// <summary>The 44-byte header of a 16-bit PCM file holding <paramref name="sampleCount"/> samples.</summary>
    public static void WriteHeader(Stream output, int sampleRate, int channels, long sampleCount)
    {
        // Sizes in the header are 32-bit, so too long a recording throws OverflowException before
        // any byte is written.
        var dataBytes = checked((uint)(sampleCount * 2));
        Span<byte> h = stackalloc byte[HeaderSize];
        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out its own first 8 bytes: 200 samples make 400 data bytes and a
        // size of 436.
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], checked(dataBytes + HeaderSize - 8));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], PcmTag);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], sampleRate);
        // Bytes per second, then bytes per frame: 44100 Hz stereo gives 176400 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], dataBytes);
        output.Write(h);
    }

    private static short[] Samples(ReadOnlySpan<byte> data, int tag, int channels, int rate, int bits, string name)
    {
        // Must come before the count below, which divides by channels.
        if (channels is < 1 or > 2)
        {
            throw Bad(name, $"it has {channels} channels; a sound clip is mono or stereo");
        }

        if (rate is < 1000 or > 192000)
        {
            throw Bad(name, $"the sample rate {rate} Hz is not a sound's rate");
        }

        // Only these pairs pass, so width is 1 to 4 bytes and never zero.
        var kind = (tag, bits) switch
        {
            (PcmTag, 8 or 16 or 24 or 32) => tag,
            (FloatTag, 32) => tag,
            _ => throw Bad(name, $"the encoding (format {tag}, {bits} bits) is not one a clip can use: 8/16/24/32-bit PCM or 32-bit float"),
        };
        var width = bits / 8;
        // Rounds down to whole frames: 11 bytes of 16-bit stereo hold 5 samples, of which 4 are
        // kept.
        var count = data.Length / width / channels * channels;
        var samples = new short[count];
        for (var i = 0; i < count; i++)
        {
            var s = data.Slice(i * width, width);
            // Float 1.0 becomes 32767, and louder values are clamped. 8-bit samples are unsigned
            // around 128, so 0 gives -32768 and 255 gives 32512. 24 and 32-bit samples keep their
            // top 16 bits: the bytes 56 34 12 (hex) give 0x1234.
            samples[i] = kind == FloatTag
                ? (short)Math.Clamp(BinaryPrimitives.ReadSingleLittleEndian(s) * 32767f, -32768f, 32767f)
                : bits switch
                {
                    8 => (short)((s[0] - 128) << 8),
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s),
                    24 => (short)((s[1] | (s[2] << 8)) & 0xFFFF),
                    _ => (short)(BinaryPrimitives.ReadInt32LittleEndian(s) >> 16),
                };
        }

        return samples;
    }

    /// <summary>
    /// Returns the exception for the caller to throw, so it also fits a switch arm.
    /// </summary>
    private static InvalidDataException Bad(string name, string what) => new($"Sound clip {name}: {what}.");
}
