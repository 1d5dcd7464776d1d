/*
 * Encodes and decodes the primitive values that bundle contents are built from. A count goes out
 * in groups of seven bits, lowest first, and texts and blocks are that count followed by their
 * bytes. Reader walks a span with one shared Position that each read moves forward, so values must
 * be read in the order they were written. It is a mutable struct: a copy advances on its own and
 * leaves the first one behind.
 */
using System.Text;

namespace Formats.Bundles;

/// <summary>The small binary vocabulary of bundle contents: 7-bit encoded lengths and UTF-8 texts.</summary>
public static class BundleBinary
{
    public static void WriteCount(Stream s, long value)
    {
        // The unsigned cast makes the shift below bring in zeros, so the loop ends even for a
        // negative value.
        var v = (ulong)value;
        while (v >= 0x80)
        {
            // The high bit says another byte follows. 300 (0x12C) gives 0xAC, then 0x02.
            s.WriteByte((byte)(v | 0x80));
            v >>= 7;
        }

        s.WriteByte((byte)v);
    }

    public static void WriteText(Stream s, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        WriteCount(s, bytes.Length);
        s.Write(bytes);
    }

    public static void WriteBlock(Stream s, ReadOnlySpan<byte> bytes)
    {
        WriteCount(s, bytes.Length);
        s.Write(bytes);
    }

    /// <summary>Reads forward through a span; any read past its end is an <see cref="InvalidDataException"/>.</summary>
    public ref struct Reader
    {
        private readonly ReadOnlySpan<byte> _data;

        public Reader(ReadOnlySpan<byte> data)
        {
            _data = data;
            Position = 0;
        }

        public int Position { get; private set; }

        public readonly bool AtEnd => Position >= _data.Length;

        public byte ReadByte()
        {
            if (Position >= _data.Length)
            {
                throw new InvalidDataException("The bundle content ends early.");
            }

            return _data[Position++];
        }

        public int ReadCount()
        {
            ulong value = 0;
            // Five groups carry up to 35 bits, more than an int holds, hence the range check on
            // the last one; a fifth byte that still has its high bit set is malformed.
            for (var shift = 0; shift < 35; shift += 7)
            {
                var b = ReadByte();
                value |= (ulong)(b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                {
                    return value <= int.MaxValue ? (int)value : throw new InvalidDataException("A length in the bundle is too large.");
                }
            }

            throw new InvalidDataException("A length in the bundle is malformed.");
        }

        /// <summary>A 7-bit encoded value up to <see cref="long.MaxValue"/>.</summary>
        public long ReadLong()
        {
            ulong value = 0;
            // Nine groups make 63 bits, so a tenth byte is never read.
            for (var shift = 0; shift < 63; shift += 7)
            {
                var b = ReadByte();
                value |= (ulong)(b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                {
                    return value <= long.MaxValue ? (long)value : throw new InvalidDataException("A length in the bundle is too large.");
                }
            }

            throw new InvalidDataException("A length in the bundle is malformed.");
        }

        public (int Offset, int Length) ReadBlockRange()
        {
            var length = ReadCount();
            // Comparing with what is left avoids the overflow that Position + length could cause
            // for a length near int.MaxValue.
            if (length > _data.Length - Position)
            {
                throw new InvalidDataException("A block of the bundle runs past its end.");
            }

            var offset = Position;
            Position += length;
            return (offset, length);
        }

        public string ReadText()
        {
            var (offset, length) = ReadBlockRange();
            return Encoding.UTF8.GetString(_data.Slice(offset, length));
        }
    }
}
