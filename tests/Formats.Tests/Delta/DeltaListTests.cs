/*
 * Checks the text lists that name patches and packs, the binary table at the head of a pack, and
 * the solid stream that holds several entries in one compressed run. Each format is written and
 * read back, then broken on purpose to see that the error says what is wrong. ReadAll unpacks a
 * solid stream and Set overwrites one byte of a table. The tests share no state beyond the two
 * digest constants.
 */
using Formats.Bundles;
using Formats.Delta;

namespace Formats.Tests.Delta;

public sealed class DeltaListTests
{
    /// <summary>
    /// Two different digests of 32 hex digits, so a swap of the from and to sides shows up in a
    /// comparison.
    /// </summary>
    private const string A = "0123456789abcdef0123456789abcdef";
    private const string B = "fedcba9876543210fedcba9876543210";

    [Fact]
    public void IndexAndPackListRoundTripAndFind()
    {
        var index = new DeltaIndex(new[] { new DeltaPatch("appres/a.bundle", A, B, 120, A, "b2:19"), new DeltaPatch("appres/b.json", B, A, 7, B, "raw") });
        var read = DeltaIndex.Parse(index.Format());
        Assert.Equal(index.Patches, read.Patches);
        Assert.Equal($"p/{A}-{B}.patch", read.Find("appres/a.bundle", A, B)!.FileName);
        // A patch has a direction: the entry leads from A to B, so asking for the same path from B
        // to A finds nothing.
        Assert.Null(read.Find("appres/a.bundle", B, A));

        // A null version marks the pack that needs no earlier version. It is written as "-", as
        // the last assertion shows, and From(null) finds it again.
        var packs = new PackList(new[] { new PackRef(null, "full.pack", 900, A, 3), new PackRef("1.0.1", "from-1.0.1.pack", 90, B, 1) });
        var readPacks = PackList.Parse(packs.Format());
        Assert.Equal(packs.Packs, readPacks.Packs);
        Assert.Equal("full.pack", readPacks.From(null)!.File);
        Assert.Equal(1, readPacks.From("1.0.1")!.Count);
        Assert.Null(readPacks.From("1.0.0"));
        Assert.StartsWith("packs,1\n-,full.pack,900,", packs.Format(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("", "does not start with \"delta,1\"")]
    [InlineData("delta,2\n", "does not start with \"delta,1\"")]
    [InlineData("delta,1\na," + A + "," + B + ",1," + A + "\n", "Line 2 of the patch index has 5 fields instead of 6")]
    [InlineData("delta,1\na,XYZ," + B + ",1," + A + ",raw\n", "Line 2 of the patch index has no valid from-digest")]
    [InlineData("delta,1\n\na," + A + "," + B + ",-1," + A + ",raw\n", "Line 3 of the patch index has no valid patch size")]
    [InlineData("delta,1\na," + A + "," + B + ",1," + A + ",b2:99\n", "Line 2 of the patch index names the unknown form \"b2:99\"")]
    public void ABadIndexSaysWhichLineAndWhy(string text, string message)
    {
        var ex = Assert.Throws<InvalidDataException>(() => DeltaIndex.Parse(text));
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// An empty version field is an error and not another way to write "-". A pack name must be a
    /// plain file name, so one that climbs out of the folder is refused.
    /// </summary>
    [Theory]
    [InlineData("delta,1\n", "does not start with \"packs,1\"")]
    [InlineData("packs,1\n-,../x.pack,1," + A + ",1\n", "Line 2 of the pack list names \"../x.pack\", which is no pack file name")]
    [InlineData("packs,1\n-,full.pack,1," + A + ",x\n", "Line 2 of the pack list has no valid entry count")]
    [InlineData("packs,1\n,full.pack,1," + A + ",1\n", "Line 2 of the pack list names no version")]
    public void ABadPackListSaysWhichLineAndWhy(string text, string message)
    {
        var ex = Assert.Throws<InvalidDataException>(() => PackList.Parse(text));
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void PackTableRoundTripsAndMeasuresFromItsFirstBytes()
    {
        // The second entry has sizes above 4,294,967,295, which would be cut off in 32 bits, and a
        // path with a non-ASCII letter, whose UTF-8 form is longer than its character count. Its
        // offset of 300 is where the first entry ends.
        var entries = new[]
        {
            new PackEntry("appres/a.bundle", A, PackEntryKind.Patch, B, "b2:19", false, 0, 300, 5000),
            new PackEntry("appres/ü.json", B, PackEntryKind.Whole, null, "raw", true, 300, 10_000_000_000, 20_000_000_000),
        };
        var bytes = PackTable.Write(entries);
        // The three extra bytes stand where the payload would begin. Reading must stop at the end
        // of the table and report that position.
        var table = PackTable.Read(bytes.Concat(new byte[] { 9, 9, 9 }).ToArray(), out var payloadStart);
        Assert.Equal(entries, table.Entries);
        Assert.Equal(bytes.Length, payloadStart);

        // Five bytes hold just the magic and the format, so the length is not yet known and the
        // caller has to fetch more. Eight bytes are enough here to work out the size of the whole
        // table.
        Assert.False(PackTable.TryMeasure(bytes.AsSpan(0, 5), out _));
        Assert.True(PackTable.TryMeasure(bytes.AsSpan(0, 8), out var measured));
        Assert.Equal(bytes.Length, measured);
    }

    /// <summary>
    /// Each case holds a label, a function that damages a freshly written table, and a part of the
    /// expected message. The offset of the kind byte adds up to 4 + 1 + 1 + 1 + 2 + 33 = 42, and it
    /// holds only for the one-entry table with path "a" that the test writes.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> DamagedTables => new()
    {
        { "not a pack", t => "TLVB"u8.ToArray().Concat(t[4..]).ToArray(), "not a pack" },
        { "unknown format", t => Set(t, 4, 3), "pack format 3 is not known" },
        { "ends early", t => t[..^4], "ends before its table" },
        // magic, format, table length, entry count, path "a", digest: the kind byte follows.
        { "unknown kind", t => Set(t, 4 + 1 + 1 + 1 + 2 + 33, 7), "unknown kind 7" },
    };

    [Theory]
    [MemberData(nameof(DamagedTables))]
    public void ADamagedTableIsClear(string why, Func<byte[], byte[]> damage, string message)
    {
        var table = PackTable.Write(new[] { new PackEntry("a", A, PackEntryKind.Patch, B, "raw", false, 0, 3, 3) });
        var ex = Assert.Throws<InvalidDataException>(() => PackTable.Read(damage(table), out _));
        // The label goes into the failure text, because the function argument does not tell which
        // case failed.
        Assert.True(ex.Message.Contains(message, StringComparison.Ordinal), $"{why}: {ex.Message}");
    }

    [Fact]
    public void ASolidPackTableKeepsItsEntriesInStreamOrder()
    {
        // The second entry starts at 9000, exactly where the first one ends, as a solid table
        // demands.
        var entries = new[]
        {
            new PackEntry("appres/a.bundle", A, PackEntryKind.Plain, null, "b2:19", false, 0, 9000, 5000),
            new PackEntry("appres/b.json", B, PackEntryKind.Whole, null, "raw", false, 9000, 40, 40),
        };
        var table = PackTable.Read(PackTable.Write(entries, solid: true), out _);
        Assert.True(table.Solid);
        Assert.Equal(entries, table.Entries);
        // The same entries written without the flag read back as not solid, so the table itself
        // records which kind it is.
        Assert.False(PackTable.Read(PackTable.Write(entries), out _).Solid);

        // In one stream an entry never goes back over the one before it, and none is compressed on its own.
        var back = new[] { entries[0], entries[1] with { Offset = 100 } };
        var compressed = new[] { entries[0], entries[1] with { Compressed = true } };
        foreach (var bad in new[] { back, compressed })
        {
            Assert.Throws<ArgumentException>(() => PackTable.Write(bad, solid: true));
            var written = PackTable.Write(bad);
            // The writer refuses these entries as solid, so they are written as a normal table and
            // the format byte at index 4 is changed afterwards. That way the reader's own check is
            // reached. Both faults give the same message.
            written[4] = PackTable.SolidFormat;
            Assert.Contains("does not follow the one before it", Assert.Throws<InvalidDataException>(() => PackTable.Read(written, out _)).Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void ASolidStreamRoundTripsAndADamagedOneIsClear()
    {
        // The content is 100,000 random bytes, 100,000 zeros, then the random bytes again. Only
        // the first part cannot shrink, so a frame below 110,000 bytes proves that the repeat was
        // found; without it the frame would pass 200,000.
        var content = new byte[300_000];
        new Random(3).NextBytes(content.AsSpan(0, 100_000));
        content.AsSpan(0, 100_000).CopyTo(content.AsSpan(200_000));
        var frame = new MemoryStream();
        // The writer must be disposed before the frame is read, since that is what completes it.
        // It has to leave the stream open, because frame.Length is read afterwards.
        using (var writer = Zstd.SolidWriter(frame, content.Length))
        {
            // Two writes of uneven size show that the caller may split the content anywhere, as
            // long as the total matches the length given above.
            writer.Write(content.AsSpan(0, 1234));
            writer.Write(content.AsSpan(1234));
        }

        // The repeat 200 KB on is found across the whole window.
        Assert.True(frame.Length < 110_000, $"{frame.Length} bytes");
        Assert.Equal(content, ReadAll(frame.ToArray()));

        var cut = frame.ToArray()[..^100];
        Assert.Throws<InvalidDataException>(() => ReadAll(cut));
        var damaged = frame.ToArray();
        damaged[20] ^= 0xFF;
        // Damage may surface as a decoder error or as wrong content. A failed Assert.Equal is an
        // exception too, so ThrowsAny accepts both outcomes.
        Assert.ThrowsAny<Exception>(() => Assert.Equal(content, ReadAll(damaged)));
    }

    private static byte[] ReadAll(byte[] frame)
    {
        using var reader = Zstd.SolidReader(new MemoryStream(frame));
        var output = new MemoryStream();
        reader.CopyTo(output);
        return output.ToArray();
    }

    private static byte[] Set(byte[] bytes, int at, byte value)
    {
        // The array is changed in place and handed back, so that the damage cases can be single
        // expressions.
        bytes[at] = value;
        return bytes;
    }
}
