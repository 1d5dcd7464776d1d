/*
 * Checks that a binary patch between two plain contents, joined with the form read from the new
 * served file, gives back that served file byte for byte. Contents makes an old and new pair,
 * Served wraps a plain body in a form, and the tests open both sides, create a patch, apply it and
 * rebuild. Other tests cover far matches, refusals and the reading of forms.
 */
using System.Security.Cryptography;
using System.Text;
using Formats.Bundles;
using Formats.Delta;

namespace Formats.Tests.Delta;

public sealed class DeltaCodecTests
{
    private static readonly byte[] Key = BundleFormat.KeyBytes("0123456789abcdef");

    /// <summary>Old and new plain content: a large random body with a small region changed.</summary>
    private static (byte[] Old, byte[] New) Contents(int size)
    {
        // The fixed seed gives the same bytes on each run, so the patch size limits in the tests
        // cannot fail by chance.
        var random = new Random(7);
        var old = new byte[size];
        random.NextBytes(old);
        var changed = old.ToArray();
        // The changed region starts halfway and is 4096 bytes at most: for 256 KiB, size / 8 is
        // 32768, so 4096 bytes change from offset 131072.
        random.NextBytes(changed.AsSpan(size / 2, Math.Min(4096, size / 8)));
        return (old, changed);
    }

    private static byte[] Served(byte[] plain, string form) => PlainForm.Rebuild(plain, form, Key);

    [Theory]
    [InlineData("raw")]
    [InlineData("b1")]
    [InlineData("b2:19")]
    [InlineData("b2:6")]
    public void APatchRebuildsTheExactServedFile(string form)
    {
        var (oldPlain, newPlain) = Contents(256 << 10);
        var oldServed = Served(oldPlain, form);
        // For b2 the new file comes straight from the writer, not from Rebuild, so Rebuild is
        // checked against a separate producer. form[3..] skips "b2:", leaving 19 or 6 as the
        // level.
        var newServed = form.StartsWith("b2", StringComparison.Ordinal)
            ? BundleWriter.Encipher2(newPlain, int.Parse(form[3..]), Key)
            : Served(newPlain, form);
        Assert.Equal(form, PlainForm.FormOf(newServed));

        var patch = DeltaCodec.Create(PlainForm.Open(oldServed, Key), PlainForm.Open(newServed, Key), 19);
        // The 4096 changed bytes are random and cannot shrink, while a patch that ignored the old
        // content would need about 256 KiB.
        Assert.True(patch.Length < 16 << 10, $"patch of {patch.Length} bytes");

        var rebuilt = PlainForm.Rebuild(DeltaCodec.Apply(PlainForm.Open(oldServed, Key), patch, newServed.Length * 2L + (1 << 20)), PlainForm.FormOf(newServed), Key);
        Assert.Equal(MD5.HashData(newServed), MD5.HashData(rebuilt));
    }

    [Fact]
    public void APatchOverTheLargestWindowFindsFarMatches()
    {
        // The region that moves sits further back than any default window: only the long prefix finds it.
        var (oldPlain, _) = Contents(24 << 20);
        // The last 8 MiB move to the front. The 16 MiB block then starts 8 MiB into the new
        // content, which is 32 MiB after its place in the old content when that is used as a
        // prefix.
        var newPlain = oldPlain[(16 << 20)..].Concat(oldPlain[..(16 << 20)]).ToArray();
        var patch = DeltaCodec.Create(oldPlain, newPlain, Zstd.PatchLevel(newPlain.Length));
        Assert.True(patch.Length < 64 << 10, $"patch of {patch.Length} bytes");
        Assert.Equal(newPlain, DeltaCodec.Apply(oldPlain, patch, newPlain.Length));
    }

    [Fact]
    public void WrongOldContentOrTooSmallBoundOrDamageIsRefused()
    {
        var (oldPlain, newPlain) = Contents(64 << 10);
        var patch = DeltaCodec.Create(oldPlain, newPlain, 19);

        // The bound is inclusive: one byte less than the output is refused, while the exact length
        // is accepted in the test above.
        Assert.Throws<InvalidDataException>(() => DeltaCodec.Apply(oldPlain, patch, newPlain.Length - 1));
        Assert.Throws<InvalidDataException>(() => DeltaCodec.Apply(oldPlain, patch[..(patch.Length / 2)], newPlain.Length));
        Assert.Throws<InvalidDataException>(() => DeltaCodec.Apply(oldPlain, Encoding.UTF8.GetBytes("not a patch at all"), 1 << 20));

        // Other old content decodes to other bytes (the caller's MD5 check is what catches that).
        var other = oldPlain.ToArray();
        // Byte 100 lies before the changed region, which starts at 32768, so the new content
        // shares it with the old.
        other[100] ^= 0xFF;
        try
        {
            Assert.NotEqual(newPlain, DeltaCodec.Apply(other, patch, newPlain.Length));
        }
        catch (InvalidDataException)
        {
        }
    }

    [Fact]
    public void FormsAreReadFromTheServedFile()
    {
        Assert.Equal("raw", PlainForm.FormOf("{\"a\":1}"u8));
        Assert.Equal("b1", PlainForm.FormOf(BundleWriter.Encipher1("x"u8, Key)));
        Assert.Equal("b2:12", PlainForm.FormOf(BundleWriter.Encipher2("x"u8, 12, Key)));
        // A level of 0, one of 23 and one with a leading zero are refused, so a level has a single
        // spelling.
        Assert.False(PlainForm.IsValid("b2:0"));
        Assert.False(PlainForm.IsValid("b2:23"));
        Assert.False(PlainForm.IsValid("b2:07"));
        Assert.False(PlainForm.IsValid("zip"));
        Assert.Throws<InvalidDataException>(() => PlainForm.Open(BundleWriter.Encipher2("x"u8, 12, BundleFormat.KeyBytes("fedcba9876543210")), Key));
    }
}
