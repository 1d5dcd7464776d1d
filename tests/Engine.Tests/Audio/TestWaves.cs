using System.Buffers.Binary;

namespace Engine.Tests.Audio;

/// <summary>Small WAV and Ogg files made byte by byte, in encodings the engine's own writer does not produce.</summary>
internal static class TestWaves
{
    /// <summary>A RIFF WAVE file with the given format tag and sample width; <paramref name="write"/> fills each sample.</summary>
    public static byte[] Make(ushort tag, int bits, int channels, int rate, int count, Action<Span<byte>, int> write, bool extensible = false, bool junkChunk = false)
    {
        var width = bits / 8;
        var s = new MemoryStream();
        void U16(int v) { Span<byte> b = stackalloc byte[2]; BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)v); s.Write(b); }
        void U32(long v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteUInt32LittleEndian(b, (uint)v); s.Write(b); }
        s.Write("RIFF"u8);
        U32(0);
        s.Write("WAVE"u8);
        if (junkChunk)
        {
            // An odd-sized chunk before the format: readers must skip it and its pad byte.
            s.Write("LIST"u8);
            U32(3);
            s.Write(new byte[] { 1, 2, 3, 0 });
        }

        s.Write("fmt "u8);
        U32(extensible ? 40 : 16);
        U16(extensible ? 0xFFFE : tag);
        U16(channels);
        U32(rate);
        U32(rate * channels * width);
        U16(channels * width);
        U16(bits);
        if (extensible)
        {
            U16(22);
            U16(bits);
            U32(0);
            U16(tag);
            s.Write(new byte[14]);
        }

        s.Write("data"u8);
        U32(count * width);
        var sample = new byte[width];
        for (var i = 0; i < count; i++)
        {
            write(sample, i);
            s.Write(sample);
        }

        var file = s.ToArray();
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(4), (uint)(file.Length - 8));
        return file;
    }

    /// <summary>The first page of an Ogg Vorbis file (identification header) and a last page with the length.</summary>
    public static byte[] Ogg(int channels, int rate, long frames)
    {
        var s = new MemoryStream();
        var id = new byte[30];
        id[0] = 1;
        "vorbis"u8.CopyTo(id.AsSpan(1));
        id[11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), rate);
        Page(s, 0, id);
        Page(s, frames, new byte[] { 5 });
        return s.ToArray();
    }

    private static void Page(Stream s, long granule, byte[] packet)
    {
        var header = new byte[28];
        "OggS"u8.CopyTo(header);
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(6), granule);
        header[26] = 1;
        header[27] = (byte)packet.Length;
        s.Write(header);
        s.Write(packet);
    }
}
