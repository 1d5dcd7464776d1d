using Engine.Audio;

namespace Engine.Assets;

/// <summary>
/// A sound clip: a short effect or a music loop, as the encoded file it was published as. WAV clips are also
/// decoded into 16-bit interleaved PCM here, so a host without an audio device can still mix what would play;
/// an Ogg Vorbis clip keeps only its header facts (rate, channels, length) and is decoded by the device.
/// </summary>
public sealed class SoundClip : Asset
{
    private readonly short[]? _samples;

    private SoundClip(string name, SoundFormat format, ReadOnlyMemory<byte> encoded, int sampleRate, int channels, long frames, short[]? samples)
        : base(name)
    {
        Format = format;
        EncodedData = encoded;
        SampleRate = sampleRate;
        Channels = channels;
        FrameCount = frames;
        _samples = samples;
    }

    public SoundFormat Format { get; }

    /// <summary>The file's bytes, shared with the bundle: never changed.</summary>
    public ReadOnlyMemory<byte> EncodedData { get; }

    /// <summary>Sample frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public long FrameCount { get; }

    public double DurationSeconds => FrameCount / (double)SampleRate;

    /// <summary>Whether <see cref="Samples"/> holds the decoded clip (WAV); an Ogg clip has none.</summary>
    public bool HasSamples => _samples is not null;

    /// <summary>16-bit PCM, channels interleaved; empty without <see cref="HasSamples"/>.</summary>
    public ReadOnlyMemory<short> Samples => _samples;

    /// <summary>The name of <paramref name="format"/> as bundles and file extensions spell it.</summary>
    public static string FormatName(SoundFormat format) => format == SoundFormat.Ogg ? "ogg" : "wav";

    /// <summary>The format a file extension (".wav", ".ogg", any case) names, or none.</summary>
    public static SoundFormat? FormatOfExtension(string extension) => extension.ToLowerInvariant() switch
    {
        ".wav" => SoundFormat.Wav,
        ".ogg" => SoundFormat.Ogg,
        _ => null,
    };

    /// <summary>A clip from an encoded file of the format named <paramref name="format"/>; bytes that are not such a file are an error.</summary>
    public static SoundClip FromEncoded(string name, string format, ReadOnlyMemory<byte> encoded) => format switch
    {
        "wav" => FromWav(name, encoded),
        "ogg" => FromOgg(name, encoded),
        _ => throw new InvalidDataException($"Sound clip {name}: the encoding \"{format}\" is not known (wav or ogg)."),
    };

    public static SoundClip FromEncoded(string name, SoundFormat format, ReadOnlyMemory<byte> encoded) =>
        FromEncoded(name, FormatName(format), encoded);

    /// <summary>A WAV clip made from 16-bit interleaved samples (tests, tools).</summary>
    public static SoundClip FromSamples(string name, int sampleRate, int channels, short[] samples)
    {
        var file = new MemoryStream();
        WaveFile.Write(file, sampleRate, channels, samples);
        return FromWav(name, file.ToArray());
    }

    private static SoundClip FromWav(string name, ReadOnlyMemory<byte> encoded)
    {
        var (rate, channels, samples) = WaveFile.Decode(encoded.Span, name);
        return new SoundClip(name, SoundFormat.Wav, encoded, rate, channels, samples.Length / channels, samples);
    }

    private static SoundClip FromOgg(string name, ReadOnlyMemory<byte> encoded)
    {
        var (rate, channels, frames) = OggVorbisHeader.Read(encoded.Span, name);
        return new SoundClip(name, SoundFormat.Ogg, encoded, rate, channels, frames, null);
    }
}
