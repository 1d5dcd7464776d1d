/*
 * Builds a PNG in memory from a function that gives the sample for each x, y and channel. Encode
 * lays out the rows, compresses them and writes the header, data and end chunks in that order,
 * with Chunk adding length and checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace TestSupport;

/// <summary>Makes small real PNG files for tests: a grey ramp, or one flat colour.</summary>
public static class TestPng
{
    /// <summary>An 8-bit grey image whose shade changes from pixel to pixel.</summary>
    public static byte[] Make(int width, int height) => Encode(width, height, 1, 0, (x, y, _) => (byte)((x * 31) + (y * 7)));

    /// <summary>An opaque 8-bit RGB image of one colour.</summary>
    public static byte[] Flat(int width, int height, byte red, byte green, byte blue) =>
        Encode(width, height, 3, 2, (_, _, c) => c switch { 0 => red, 1 => green, _ => blue });

    /// <summary>
    /// The channel count must fit the colour type: 1 with 0 (grey), 3 with 2 (RGB).
    /// </summary>
    private static byte[] Encode(int width, int height, int channels, byte colourType, Func<int, int, int, byte> sample)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            // Each row starts with its filter type, 0 for none. A 2 by 1 RGB image thus gives 1 +
            // 2 * 3 = 7 raw bytes.
            raw.WriteByte(0);
            for (var x = 0; x < width; x++)
            {
                for (var c = 0; c < channels; c++)
                {
                    raw.WriteByte(sample(x, y, c));
                }
            }
        }

        var idat = new MemoryStream();
        // Disposing the compressor writes its last bytes, so idat is read after this block;
        // leaveOpen keeps it usable.
        using (var z = new ZLibStream(idat, CompressionLevel.Optimal, leaveOpen: true))
        {
            raw.Position = 0;
            raw.CopyTo(z);
        }

        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Eight bits per sample. The last three bytes stay 0: standard compression, standard
        // filtering, no interlacing.
        ihdr[8] = 8;
        ihdr[9] = colourType;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", idat.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        var crc = new byte[4];
        // The checksum covers type and data but not the length.
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typeBytes.Concat(data).ToArray()));
        s.Write(crc);
    }

    /// <summary>
    /// Bitwise CRC-32 with the reflected polynomial, inverted at start and end as PNG requires.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            c ^= b;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
        }

        return c ^ 0xFFFFFFFFu;
    }
}
