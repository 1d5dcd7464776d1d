/*
 * Checks how sound clips are read from encoded bytes. One ramp of samples is written in several
 * WAV encodings and must decode to the same 16-bit values; damaged or unsupported files must be
 * refused with a reason. Ogg clips go another way: their header is read and their bytes are kept,
 * but they offer no samples.
 */
using System.Buffers.Binary;
using Engine.Assets;

namespace Engine.Tests.Audio;

public sealed class WaveFileTests
{
    // A ramp over the 16-bit range, so a wrong byte order, sign or shift shows in every sample.
    private static short Expected(int i) => (short)((i * 4099) - 32768);

    /// <summary>
    /// The last value is the largest error allowed per sample. Eight bits keep just the high byte,
    /// so up to 255 is lost: sample 15 is 28717, stored as 240, which stands for 28672. Float may
    /// differ by 1 through scaling by 32767. The 24-bit and 32-bit rows hold the sample in their
    /// top 16 bits, so they must match exactly.
    /// </summary>
    public static TheoryData<string, byte[], int> Encodings() => new()
    {
        { "16-bit", TestWaves.Make(1, 16, 1, 8000, 16, (b, i) => BinaryPrimitives.WriteInt16LittleEndian(b, Expected(i))), 0 },
        { "8-bit unsigned", TestWaves.Make(1, 8, 1, 8000, 16, (b, i) => b[0] = (byte)((Expected(i) >> 8) + 128)), 255 },
        { "24-bit", TestWaves.Make(1, 24, 1, 8000, 16, (b, i) => { b[0] = 0x7F; BinaryPrimitives.WriteInt16LittleEndian(b[1..], Expected(i)); }), 0 },
        { "32-bit", TestWaves.Make(1, 32, 1, 8000, 16, (b, i) => BinaryPrimitives.WriteInt32LittleEndian(b, Expected(i) << 16)), 0 },
        { "float", TestWaves.Make(3, 32, 1, 8000, 16, (b, i) => BinaryPrimitives.WriteSingleLittleEndian(b, Expected(i) / 32767f)), 1 },
        { "extensible 16-bit after an odd chunk", TestWaves.Make(1, 16, 1, 8000, 16, (b, i) => BinaryPrimitives.WriteInt16LittleEndian(b, Expected(i)), extensible: true, junkChunk: true), 0 },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Each_encoding_decodes_to_the_same_16_bit_samples(string encoding, byte[] file, int tolerance)
    {
        var clip = SoundClip.FromEncoded("ramp", SoundFormat.Wav, file);
        Assert.Equal((8000, 1, 16L), (clip.SampleRate, clip.Channels, clip.FrameCount));
        var samples = clip.Samples.ToArray();
        for (var i = 0; i < 16; i++)
        {
            Assert.True(Math.Abs(samples[i] - Expected(i)) <= tolerance, $"{encoding}: sample {i} is {samples[i]}, not {Expected(i)}");
        }
    }

    [Fact]
    public void What_the_engine_writes_it_reads_back_stereo()
    {
        // Even samples are positive or zero and odd ones negative, so swapped channels would show.
        var samples = Enumerable.Range(0, 200).Select(i => (short)(i * 100 * (i % 2 == 0 ? 1 : -1))).ToArray();
        var clip = SoundClip.FromSamples("tone", 22050, 2, samples);
        Assert.Equal((22050, 2, 100L), (clip.SampleRate, clip.Channels, clip.FrameCount));
        Assert.Equal(samples, SoundClip.FromEncoded("again", "wav", clip.EncodedData).Samples.ToArray());
        // 200 interleaved samples in two channels are 100 frames.
        Assert.Equal(100 / 22050.0, clip.DurationSeconds, 9);
    }

    public static TheoryData<byte[], string> BadFiles()
    {
        // A valid file of 76 bytes: 44 of headers and 32 of samples. Cutting 10 bytes leaves a
        // data chunk that claims more than is there; keeping 36 ends the file right after the
        // format chunk. The other WAV rows are well formed but have a channel count, rate or
        // format that is refused.
        var good = TestWaves.Make(1, 16, 1, 8000, 16, (b, i) => BinaryPrimitives.WriteInt16LittleEndian(b, 1));
        return new()
        {
            { "ID3 tag of an mp3"u8.ToArray(), "not a WAV file" },
            { good[..(good.Length - 10)], "runs past the end" },
            { TestWaves.Make(1, 16, 3, 8000, 6, (b, i) => b.Clear()), "3 channels" },
            { TestWaves.Make(1, 16, 1, 50, 6, (b, i) => b.Clear()), "sample rate 50 Hz" },
            { TestWaves.Make(2, 16, 1, 8000, 6, (b, i) => b.Clear()), "format 2, 16 bits" },
            { TestWaves.Make(3, 64, 1, 8000, 6, (b, i) => b.Clear()), "format 3, 64 bits" },
            { good[..36], "no sample data chunk" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_no_usable_wav_is_refused_with_the_clip_and_the_reason(byte[] file, string reason)
    {
        var ex = Assert.Throws<InvalidDataException>(() => SoundClip.FromEncoded("click", "wav", file));
        // The clip's name comes first in the message, so a log line tells which asset is bad.
        Assert.StartsWith("Sound clip click: ", ex.Message);
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void An_ogg_clip_keeps_its_bytes_and_header_facts_but_has_no_samples()
    {
        // The length comes from the last page: 88200 frames at 44100 Hz are 2.0 seconds.
        var file = TestWaves.Ogg(2, 44100, 88200);
        var clip = SoundClip.FromEncoded("loop", "ogg", file);
        Assert.Equal((SoundFormat.Ogg, 44100, 2, 2.0), (clip.Format, clip.SampleRate, clip.Channels, clip.DurationSeconds));
        Assert.False(clip.HasSamples);
        Assert.Equal(file, clip.EncodedData.ToArray());

        Assert.Contains("not an Ogg file", Assert.Throws<InvalidDataException>(() => SoundClip.FromEncoded("x", "ogg", new byte[40])).Message);
        // The first page header takes 28 bytes and the packet type one more, so offset 29 is where
        // "vorbis" stands. Overwriting it leaves a valid Ogg page with another codec name.
        var opus = TestWaves.Ogg(2, 44100, 10);
        "OpusHe"u8.CopyTo(opus.AsSpan(29));
        Assert.Contains("does not hold Vorbis", Assert.Throws<InvalidDataException>(() => SoundClip.FromEncoded("x", "ogg", opus)).Message);
        // The format name decides: an unknown one is refused whatever the bytes hold.
        Assert.Contains("\"mp3\" is not known", Assert.Throws<InvalidDataException>(() => SoundClip.FromEncoded("x", "mp3", file)).Message);
    }
}
