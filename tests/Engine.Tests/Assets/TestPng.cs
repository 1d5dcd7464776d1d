/*
 * Builds a PNG by hand: the pixel rows are compressed into one IDAT chunk, which is written
 * between IHDR and IEND after the signature. Chunk frames each part with its length and a checksum
 * from Crc32.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Tests.Assets;

/// <summary>Makes small real PNG files (grey, 8-bit) for tests.</summary>
internal static class TestPng
{
    public static byte[] Make(int width, int height)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            // PNG puts a filter byte before each row; 0 means unfiltered.
            raw.WriteByte(0);
            for (var x = 0; x < width; x++)
            {
                // The cast wraps modulo 256: x = 9, y = 0 gives 279, stored as 23.
                raw.WriteByte((byte)((x * 31) + (y * 7)));
            }
        }

        var idat = new MemoryStream();
        // The compressor must be disposed before idat is read, or the end of the zlib data would
        // be missing.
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
        // Bit depth 8 and colour type 0 (grey); the last three bytes stay 0, the standard
        // compression and filter methods without interlacing.
        ihdr[8] = 8;
        ihdr[9] = 0;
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
