/*
 * Builds a complete PNG file in memory and returns its bytes. Checker fills raw pixel rows, Png
 * compresses them and sets the signature and chunks in order, and Chunk frames each block with its
 * length and checksum. The checksum table is built once at type initialisation and only read
 * afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Desktop.Window.Demo;

/// <summary>Small PNG pictures made in code for the demo scenes, so they need no files.</summary>
internal static class DemoPicture
{
    private static readonly uint[] s_crcTable = MakeCrcTable();

    /// <summary>A checkerboard of two colours (RGBA), <paramref name="cell"/> pixels a square.</summary>
    public static byte[] Checker(int size, int cell, uint first, uint second)
    {
        // One filter byte plus four bytes per pixel in each row: size 2 needs 2 * 9 = 18 bytes.
        var rows = new byte[size * ((size * 4) + 1)];
        for (var y = 0; y < size; y++)
        {
            var row = y * ((size * 4) + 1);
            rows[row] = 0; // no filter
            for (var x = 0; x < size; x++)
            {
                // Integer division numbers the squares: with cell 8 and y 0, x 7 gives 0 (first)
                // and x 8 gives 1 (second). A cell of 0 throws.
                var colour = ((x / cell) + (y / cell)) % 2 == 0 ? first : second;
                // Big-endian order puts red in the top byte and alpha in the lowest, so 0xFF0000FF
                // is opaque red.
                BinaryPrimitives.WriteUInt32BigEndian(rows.AsSpan(row + 1 + (x * 4)), colour);
            }
        }

        return Png(size, size, rows);
    }

    private static byte[] Png(int width, int height, byte[] filteredRows)
    {
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);

        using var compressed = new MemoryStream();
        // Disposing the compressor writes its last block and checksum, so it must end before the
        // bytes are taken below.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(filteredRows);
        }

        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        // The CRC covers the type and the data but not the length, so those two are joined in one
        // array.
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc(typed));
        png.Write(number);
    }

    private static uint Crc(byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c = s_crcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        }

        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
