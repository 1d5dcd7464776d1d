using System.Globalization;
using System.Text;

namespace QNModel;

/// <summary>Hexadecimal and text forms of bytes, and little-endian writes of integers into byte arrays.</summary>
public static class ByteHelper
{
    /// <summary>The byte as two uppercase hexadecimal digits.</summary>
    public static string ToHex(byte b) => b.ToString("X2", CultureInfo.InvariantCulture);

    /// <summary>Every byte as two uppercase hexadecimal digits, no separators.</summary>
    public static string ToHex(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Convert.ToHexString(bytes);
    }

    /// <summary>Every byte rendered with <paramref name="format"/> (a numeric format such as "x2" or "X2"), concatenated.</summary>
    public static string ToHex(byte[] bytes, string format)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(format);
        switch (format)
        {
            case "x2":
                return Convert.ToHexStringLower(bytes);
            case "X2":
                return Convert.ToHexString(bytes);
        }

        var text = new StringBuilder(bytes.Length * 2);
        foreach (var b in bytes)
        {
            text.Append(b.ToString(format, CultureInfo.InvariantCulture));
        }

        return text.ToString();
    }

    /// <summary><paramref name="count"/> bytes from <paramref name="offset"/> as uppercase hexadecimal; a count of 0 or less gives "".</summary>
    public static string ToHex(byte[] bytes, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return count <= 0 ? string.Empty : Convert.ToHexString(bytes, offset, count);
    }

    /// <summary>The bytes decoded as UTF-8 (the default text encoding); invalid sequences become U+FFFD.</summary>
    public static string ToStr(byte[] bytes) => Utf8ToStr(bytes);

    public static string ToStr(byte[] bytes, int index, int count) => Utf8ToStr(bytes, index, count);

    public static string Utf8ToStr(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Encoding.UTF8.GetString(bytes);
    }

    public static string Utf8ToStr(byte[] bytes, int index, int count)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Encoding.UTF8.GetString(bytes, index, count);
    }

    public static void WriteTo(byte[] bytes, int offset, uint num)
    {
        CheckRoom(bytes, offset, 4);
        bytes[offset] = (byte)num;
        bytes[offset + 1] = (byte)(num >> 8);
        bytes[offset + 2] = (byte)(num >> 16);
        bytes[offset + 3] = (byte)(num >> 24);
    }

    public static void WriteTo(byte[] bytes, int offset, int num) => WriteTo(bytes, offset, unchecked((uint)num));

    public static void WriteTo(byte[] bytes, int offset, short num) => WriteTo(bytes, offset, unchecked((ushort)num));

    public static void WriteTo(byte[] bytes, int offset, ushort num)
    {
        CheckRoom(bytes, offset, 2);
        bytes[offset] = (byte)num;
        bytes[offset + 1] = (byte)(num >> 8);
    }

    public static void WriteTo(byte[] bytes, int offset, byte num)
    {
        CheckRoom(bytes, offset, 1);
        bytes[offset] = num;
    }

    // Checked up front so a write that does not fit changes nothing.
    private static void CheckRoom(byte[] bytes, int offset, int width)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (offset < 0 || offset > bytes.Length - width)
        {
            throw new IndexOutOfRangeException($"Writing {width} bytes at {offset} needs an array of at least {offset + width} bytes; it has {bytes.Length}.");
        }
    }
}
