using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>
/// The facts of an Ogg Vorbis file the engine needs without decoding it: the identification header's rate and
/// channels, and the length from the last page's granule position.
/// </summary>
public static class OggVorbisHeader
{
    private const int PageHeaderSize = 27;

    public static (int SampleRate, int Channels, long Frames) Read(ReadOnlySpan<byte> file, string name)
    {
        if (file.Length < PageHeaderSize || !file[..4].SequenceEqual("OggS"u8))
        {
            throw Bad(name, "not an Ogg file (no OggS page)");
        }

        var segments = file[26];
        var packet = PageHeaderSize + segments;
        if (file.Length < packet + 16 || file[packet] != 1 || !file.Slice(packet + 1, 6).SequenceEqual("vorbis"u8))
        {
            throw Bad(name, "an Ogg file that does not hold Vorbis audio");
        }

        var channels = file[packet + 11];
        var rate = BinaryPrimitives.ReadInt32LittleEndian(file[(packet + 12)..]);
        if (channels is < 1 or > 2 || rate is < 1000 or > 192000)
        {
            throw Bad(name, $"{channels} channels at {rate} Hz; a sound clip is mono or stereo at a sound's rate");
        }

        var last = file.LastIndexOf("OggS"u8);
        var frames = last >= 0 && last + 14 <= file.Length ? BinaryPrimitives.ReadInt64LittleEndian(file[(last + 6)..]) : 0;
        return (rate, channels, Math.Max(0, frames));
    }

    private static InvalidDataException Bad(string name, string what) => new($"Sound clip {name}: {what}.");
}
