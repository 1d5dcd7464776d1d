/*
 * Pins the byte helper's hex, text decoding and little-endian writing to exact results. The
 * reading tests compare whole strings, and the writing tests start from a zeroed five-byte buffer,
 * so a stray byte shows up in the comparison. Ranges that do not fit must raise instead of giving
 * a shortened result.
 */
using QNModel;

namespace Game.Tests.Update;

public sealed class ByteHelperTests
{
    private static readonly byte[] s_bytes = [0x0A, 0xFF, 0x00, 0x7B];

    [Fact]
    public void Hex_forms_keep_leading_zeros()
    {
        Assert.Equal("0A", ByteHelper.ToHex((byte)0x0A));
        Assert.Equal("0AFF007B", ByteHelper.ToHex(s_bytes));
        Assert.Equal("0aff007b", ByteHelper.ToHex(s_bytes, "x2"));
        Assert.Equal("0AFF007B", ByteHelper.ToHex(s_bytes, "X2"));
        // "D" writes decimal without padding, so 0x0A and 0xFF run together as "10" and "255".
        Assert.Equal("10255", ByteHelper.ToHex([0x0A, 0xFF], "D"));
        Assert.Equal(string.Empty, ByteHelper.ToHex([]));
    }

    /// <summary>
    /// A negative count gives empty text, not an error, even at the last valid offset.
    /// </summary>
    [Theory]
    [InlineData(1, 2, "FF00")]
    [InlineData(0, 0, "")]
    [InlineData(3, -1, "")]
    public void Hex_of_a_range(int offset, int count, string expected) =>
        Assert.Equal(expected, ByteHelper.ToHex(s_bytes, offset, count));

    /// <summary>
    /// 3 + 2 ends at 5, past the four bytes.
    /// </summary>
    [Theory]
    [InlineData(3, 2)]
    [InlineData(-1, 1)]
    public void Hex_of_a_range_outside_the_array_raises(int offset, int count) =>
        Assert.ThrowsAny<ArgumentException>(() => ByteHelper.ToHex(s_bytes, offset, count));

    [Fact]
    public void Text_decoding_replaces_invalid_utf8()
    {
        // E4 B8 8B is the UTF-8 form of 下; FF can never occur in UTF-8.
        var bytes = new byte[] { 0x61, 0xE4, 0xB8, 0x8B, 0xFF, 0x62 };
        Assert.Equal("a下\uFFFDb", ByteHelper.ToStr(bytes));
        Assert.Equal("下", ByteHelper.Utf8ToStr(bytes, 1, 3));
        // Two of the three bytes of 下 form one truncated sequence, hence one replacement
        // character.
        Assert.Equal("\uFFFD", ByteHelper.ToStr(bytes, 1, 2));
        Assert.ThrowsAny<ArgumentException>(() => ByteHelper.Utf8ToStr(bytes, 4, 5));
    }

    public static TheoryData<Action<byte[]>, byte[]> Writes => new()
    {
        { b => ByteHelper.WriteTo(b, 0, -2), [0xFE, 0xFF, 0xFF, 0xFF, 0] },
        { b => ByteHelper.WriteTo(b, 1, 0x01020304u), [0, 0x04, 0x03, 0x02, 0x01] },
        { b => ByteHelper.WriteTo(b, 0, (ushort)0x1234), [0x34, 0x12, 0, 0, 0] },
        { b => ByteHelper.WriteTo(b, 3, (short)-2), [0, 0, 0, 0xFE, 0xFF] },
        { b => ByteHelper.WriteTo(b, 4, (byte)0x7F), [0, 0, 0, 0, 0x7F] },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Writes_are_little_endian(Action<byte[]> write, byte[] expected)
    {
        var bytes = new byte[5];
        write(bytes);
        Assert.Equal(expected, bytes);
    }

    [Fact]
    public void A_write_without_room_raises_and_changes_nothing()
    {
        var bytes = new byte[5];
        // An int at 2 needs indexes 2 to 5 and the last is 4. Three bytes would still fit, so the
        // untouched buffer shows that nothing is stored before the failure.
        Assert.Throws<IndexOutOfRangeException>(() => ByteHelper.WriteTo(bytes, 2, -1));
        Assert.Throws<IndexOutOfRangeException>(() => ByteHelper.WriteTo(bytes, -1, (ushort)1));
        Assert.Equal(new byte[5], bytes);
    }
}
