/*
 * Checks the MD5 helpers for files and for text against .NET's own MD5 and against fixed digests.
 * Both file helpers give lower-case hex, while the text helpers give upper-case hex or Base64.
 * Files are written into a temporary directory that each test instance owns and disposes.
 */
using System.Security.Cryptography;
using AssetBundleFramework;
using QNModel;

namespace Game.Tests.Update;

public sealed class DigestTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Empty, one byte, one byte short of 1 MiB, and 3 MiB plus 17 bytes: a digest read in blocks
    /// must also take in a partly filled last block.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData((1 << 20) - 1)]
    [InlineData((3 << 20) + 17)]
    public void File_digests_match_the_reference_across_block_boundaries(int size)
    {
        var content = new byte[size];
        // Seeding with the size gives the same content on each run.
        new Random(size).NextBytes(content);
        var path = _dir.Combine("f.bin");
        File.WriteAllBytes(path, content);

        var expected = Convert.ToHexStringLower(MD5.HashData(content));
        Assert.Equal(expected, MD5Helper.FileMD5(path));
        Assert.Equal(expected, VersionHelper.GetMd5Val(path));
    }

    [Fact]
    public void An_empty_file_has_the_empty_digest()
    {
        var path = _dir.Combine("empty");
        File.WriteAllBytes(path, []);
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", MD5Helper.FileMD5(path));
    }

    [Fact]
    public void A_missing_file_or_no_path_raises()
    {
        Assert.Throws<FileNotFoundException>(() => MD5Helper.FileMD5(_dir.Combine("absent")));
        Assert.Throws<FileNotFoundException>(() => VersionHelper.GetMd5Val(_dir.Combine("absent")));
        Assert.Throws<ArgumentNullException>(() => MD5Helper.FileMD5(null!));
    }

    /// <summary>
    /// Both result columns are the same 16 digest bytes in two encodings. The Chinese row would
    /// fail if the text were hashed in an encoding other than UTF-8.
    /// </summary>
    [Theory]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72", "kAHHuPzBC9QOgt10VAS/im==")]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E", "1B0C2L2PlpHlcYnY0EgItt==")]
    [InlineData("下载", "F26EF914245883C80F181C4AADE2ED04", "8m07OPANx5yOZOmCkkEmQZ==")]
    public void Text_digests_hash_the_utf8_bytes(string text, string upperHex, string base64)
    {
        Assert.Equal(upperHex, MD5Helper.GetStrMd5(text));
        Assert.Equal(base64, MD5Helper.GetMd5Hash(text));
    }

    [Fact]
    public void Texts_of_none_raise()
    {
        Assert.Throws<ArgumentNullException>(() => MD5Helper.GetStrMd5(null!));
        Assert.Throws<ArgumentNullException>(() => MD5Helper.GetMd5Hash(null!));
    }
}
