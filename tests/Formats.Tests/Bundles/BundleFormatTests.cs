using System.Text;
using Formats.Bundles;

namespace Formats.Tests.Bundles;

public sealed class BundleFormatTests
{
    private const string Key = "0123456789abcdef";

    private static readonly BundleEntry[] Entries =
    {
        BundleEntry.ForText("a", Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("level text ", 500)))),
        BundleEntry.ForText("b", new byte[] { 1, 2, 3 }),
    };

    [Theory]
    [InlineData(BundleFormat.Format1)]
    [InlineData(BundleFormat.Format2)]
    public void BothFormatsOpenToTheSameContent(byte format)
    {
        var expected = BundleWriter.Content("x", Entries).ToArray();
        var file = BundleWriter.Write("x", Entries, Key, format);
        Assert.Equal(format, file[4]);
        Assert.Null(BundleFormat.HeaderProblem(file));

        Assert.Equal(expected, BundleFile.Open(file, BundleFormat.KeyBytes(Key), out var problem));
        Assert.Null(problem);
        Assert.True(BundleFile.TryOpen(file.ToArray(), BundleFormat.KeyBytes(Key), out var data, out var start, out var length, out problem), problem);
        Assert.Equal(expected, data.AsSpan(start, length).ToArray());

        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, file);
            Assert.Equal(expected, MappedBundleFile.Decipher(path, BundleFormat.KeyBytes(Key), out problem));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void FormatTwoIsCompressedAndDeterministic()
    {
        var first = BundleWriter.Write("x", Entries, Key);
        Assert.Equal(BundleFormat.Format2, first[4]);
        Assert.Equal(BundleFormat.ZstdCompression, first[5]);
        Assert.Equal(Zstd.BundleLevel(BundleWriter.Content("x", Entries).Length), first[6]);
        Assert.Equal(first, BundleWriter.Write("x", Entries, Key));
        Assert.True(first.Length < BundleWriter.Write("x", Entries, Key, BundleFormat.Format1).Length / 4);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 12)]
    public void ContentThatDoesNotCompressIsWrittenAtTheFastestLevel(bool noise, int level)
    {
        // 100 KB: compressible content of that size gets level 12; noise level 1, at the same size.
        var content = new byte[100_000];
        if (noise)
        {
            new Random(8).NextBytes(content);
        }
        else
        {
            for (var i = 0; i < content.Length; i++)
            {
                content[i] = (byte)"level,row,cells\n"[i % 16];
            }
        }

        var bundle = BundleWriter.Write("x", new[] { BundleEntry.ForText("t", content) }, Key);
        Assert.Equal(level, bundle[6]);
        Assert.Equal(bundle, BundleWriter.Write("x", new[] { BundleEntry.ForText("t", content) }, Key));
        if (noise)
        {
            Assert.True(bundle.Length < content.Length * 1.01, $"{bundle.Length} bytes");
        }
    }

    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "unknown format", f => Set(f, 4, 9), "the bundle format 9 is not known" },
        { "unknown compression", f => Set(f, 5, 7), "the bundle compression 7 is not known" },
        { "level out of range", f => Set(f, 6, 0), "the bundle compression level 0 is not valid" },
        { "level changed (authenticated)", f => Set(f, 6, 3), BundleFormat.AuthenticationProblem },
        { "flipped content byte", f => Set(f, 25, (byte)(f[25] ^ 1)), BundleFormat.AuthenticationProblem },
        { "cut short", f => f[..^3], BundleFormat.AuthenticationProblem },
        { "too short for a header", f => f[..20], "the file is not a resource bundle" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void DamagedFormatTwoFilesGiveAProblemNotContent(string why, Func<byte[], byte[]> damage, string problem)
    {
        var file = damage(BundleWriter.Write("x", Entries, Key));
        Assert.Null(BundleFile.Open(file, BundleFormat.KeyBytes(Key), out var seen));
        Assert.True(seen == problem, $"{why}: {seen}");
        Assert.False(BundleFile.TryOpen(file, BundleFormat.KeyBytes(Key), out _, out _, out _, out seen));
        Assert.Equal(problem, seen);
    }

    [Fact]
    public void WrongKeyIsRefusedInBothFormats()
    {
        foreach (var format in new[] { BundleFormat.Format1, BundleFormat.Format2 })
        {
            var file = BundleWriter.Write("x", Entries, Key, format);
            Assert.Null(BundleFile.Open(file, BundleFormat.KeyBytes("fedcba9876543210"), out var problem));
            Assert.Equal(BundleFormat.AuthenticationProblem, problem);
        }
    }

    private static byte[] Set(byte[] file, int at, byte value)
    {
        file[at] = value;
        return file;
    }
}
