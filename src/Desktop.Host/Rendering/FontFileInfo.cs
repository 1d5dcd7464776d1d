/*
 * Reads two facts straight from a font file's bytes: which characters it can draw, and how tall
 * its line is relative to the em. Both entry points find their tables through FindTable, which
 * returns slices of the caller's span, so all later offsets count from the start of a table.
 * Codepoints then picks one Unicode subtable and hands it to the reader for its format. There is
 * no state between calls, and numbers are read big-endian through U16 and U32.
 */
using System.Buffers.Binary;

namespace Desktop.Rendering;

/// <summary>The little the renderer needs to know from a TrueType/OpenType file's tables.</summary>
public static class FontFileInfo
{
    /// <summary>
    /// The characters the font maps to a glyph (its cmap table), so the atlas holds exactly what the
    /// shipped font can draw, whatever subset was cut.
    /// </summary>
    public static int[] Codepoints(ReadOnlySpan<byte> font)
    {
        var cmap = FindTable(font, "cmap");
        if (cmap.IsEmpty || cmap.Length < 4)
        {
            throw new InvalidDataException("The font has no character map.");
        }

        var count = U16(cmap, 2);
        int format4 = -1, format12 = -1;
        for (var i = 0; i < count; i++)
        {
            var record = 4 + (i * 8);
            var platform = U16(cmap, record);
            var encoding = U16(cmap, record + 2);
            var offset = (int)U32(cmap, record + 4);
            if (offset + 2 > cmap.Length)
            {
                continue;
            }

            var format = U16(cmap, offset);
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode)
            {
                continue;
            }

            // The first subtable of each format wins. Format 12 is preferred below because its
            // 32-bit codes reach past 0xFFFF, which format 4 cannot.
            if (format == 12 && format12 < 0)
            {
                format12 = offset;
            }
            else if (format == 4 && format4 < 0)
            {
                format4 = offset;
            }
        }

        // The set keeps the result ascending and lists a character once even if several ranges
        // cover it.
        var found = new SortedSet<int>();
        if (format12 >= 0)
        {
            ReadFormat12(cmap[format12..], found);
        }
        else if (format4 >= 0)
        {
            ReadFormat4(cmap[format4..], found);
        }
        else
        {
            throw new InvalidDataException("The font has no Unicode character map.");
        }

        return found.ToArray();
    }

    /// <summary>
    /// The font's line height (ascender to descender) in ems. The rasteriser sizes glyphs by line height,
    /// while a label's font size means the em, as everywhere else; this converts between the two.
    /// </summary>
    public static float HeightPerEm(ReadOnlySpan<byte> font)
    {
        var head = FindTable(font, "head");
        var hhea = FindTable(font, "hhea");
        // Missing or short tables give a ratio of 1, so line height and em count as equal.
        if (head.Length < 20 || hhea.Length < 8)
        {
            return 1f;
        }

        var unitsPerEm = U16(head, 18);
        // Both values are signed, and the descender is normally negative: with 2048 units, 1900
        // and -500 give 2400 / 2048, about 1.17. Unsigned, -500 would read as 65036.
        var ascender = (short)U16(hhea, 4);
        var descender = (short)U16(hhea, 6);
        return unitsPerEm > 0 && ascender - descender > 0 ? (ascender - descender) / (float)unitsPerEm : 1f;
    }

    private static void ReadFormat12(ReadOnlySpan<byte> t, SortedSet<int> found)
    {
        var groups = (int)U32(t, 12);
        for (var g = 0; g < groups; g++)
        {
            var at = 16 + (g * 12);
            var start = U32(t, at);
            var end = U32(t, at + 4);
            var glyph = U32(t, at + 8);
            // The cap at the last Unicode code point also ends the loop when end is 0xFFFFFFFF, a
            // bound c could never exceed.
            for (var c = start; c <= end && c <= 0x10FFFF; c++)
            {
                // Glyph 0 is the font's missing-character glyph, so such a code does not count as
                // drawable.
                if (glyph + (c - start) != 0)
                {
                    found.Add((int)c);
                }
            }
        }
    }

    private static void ReadFormat4(ReadOnlySpan<byte> t, SortedSet<int> found)
    {
        var segments = U16(t, 6) / 2;
        var ends = 14;
        // The extra 2 skips a padding word after the end codes. With 2 segments the arrays start
        // at 14, 20, 24 and 28.
        var starts = ends + (segments * 2) + 2;
        var deltas = starts + (segments * 2);
        var rangeOffsets = deltas + (segments * 2);
        for (var s = 0; s < segments; s++)
        {
            var end = U16(t, ends + (s * 2));
            var start = U16(t, starts + (s * 2));
            var delta = U16(t, deltas + (s * 2));
            var rangeAt = rangeOffsets + (s * 2);
            var range = U16(t, rangeAt);
            // 0xFFFF is the closing segment's marker, not a character.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (range == 0)
                {
                    // The delta wraps at 16 bits, which lets it act as a negative: 65 + 65504
                    // gives glyph 33.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The range offset counts from its own position in the table: rangeAt 28,
                    // range 4 and the fourth character of the segment give 38.
                    var at = rangeAt + range + ((c - start) * 2);
                    if (at + 2 > t.Length)
                    {
                        continue;
                    }

                    glyph = U16(t, at);
                    // A stored 0 means missing and must skip the delta, which would turn it into a
                    // real glyph number.
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                }

                if (glyph != 0)
                {
                    found.Add(c);
                }
            }
        }
    }

    /// <summary>
    /// Scans the 16-byte directory records after the 12-byte header. An absent table comes back
    /// empty, leaving the caller to throw or fall back.
    /// </summary>
    private static ReadOnlySpan<byte> FindTable(ReadOnlySpan<byte> font, string tag)
    {
        if (font.Length < 12)
        {
            throw new InvalidDataException("Not a font file.");
        }

        var tables = U16(font, 4);
        for (var i = 0; i < tables; i++)
        {
            var record = 12 + (i * 16);
            if (record + 16 > font.Length)
            {
                break;
            }

            if (font[record] == tag[0] && font[record + 1] == tag[1] && font[record + 2] == tag[2] && font[record + 3] == tag[3])
            {
                var offset = (int)U32(font, record + 8);
                var length = (int)U32(font, record + 12);
                // Values from 0x80000000 up become negative in the casts, hence the sign tests.
                if (offset < 0 || length < 0 || offset + length > font.Length)
                {
                    throw new InvalidDataException($"The font's {tag} table lies outside the file.");
                }

                return font.Slice(offset, length);
            }
        }

        return ReadOnlySpan<byte>.Empty;
    }

    /// <summary>
    /// Checks the end of the read first, so a truncated table surfaces as InvalidDataException.
    /// </summary>
    private static int U16(ReadOnlySpan<byte> data, int at) =>
        at + 2 <= data.Length ? BinaryPrimitives.ReadUInt16BigEndian(data[at..]) : throw new InvalidDataException("The font's character map is cut short.");

    private static uint U32(ReadOnlySpan<byte> data, int at) =>
        at + 4 <= data.Length ? BinaryPrimitives.ReadUInt32BigEndian(data[at..]) : throw new InvalidDataException("The font's character map is cut short.");
}
