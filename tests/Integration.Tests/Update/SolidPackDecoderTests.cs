/*
 * Runs SolidPackDecoder over pack files that the tests write themselves. WritePack lays noise
 * entries end to end in one solid zstd stream and returns the matching PackEntry list, which goes
 * to Start with a rebuild callback. Each test then calls Arrived and pulls results through the
 * Take helper, which insists on a good one within the time limit. Failure is read once the decoder
 * answers Ended, since it tells a complete stream from a broken one.
 */
using AssetBundleFramework;
using Formats.Bundles;
using Formats.Delta;

namespace Integration.Tests.Update;

/// <summary>The decoder of a solid pack, on a stream written here: which results the update gets, and when.</summary>
public sealed class SolidPackDecoderTests : IDisposable
{
    /// <summary>
    /// Limits each wait, so a result that never comes fails the test after 10 seconds instead of
    /// hanging it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly string _dir = Directory.CreateTempSubdirectory("solid-decoder-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Results_come_as_they_are_made_so_a_slow_rebuild_holds_up_none_after_it()
    {
        var (path, entries) = WritePack(("slow", 3000), ("quick1", 2000), ("quick2", 1000));
        using var release = new ManualResetEventSlim();
        // Locals are disposed in reverse order, so the decoder goes before the event its callback
        // waits on.
        using var decoder = SolidPackDecoder.Start(path, 0, entries, entries.ToHashSet(), (PackEntry entry, byte[] payload, out string? problem) =>
        {
            problem = null;
            if (entry.Path == "slow" && !release.Wait(Patience))
            {
                problem = "never released";
                return null;
            }

            return payload;
        });
        decoder.Arrived();

        // The first entry of the stream is still being rebuilt; the two after it are given meanwhile.
        var early = new[] { Take(decoder), Take(decoder) };
        // Sorted by path, because the two quick rebuilds may finish in either order.
        Assert.Equal(new[] { "quick1", "quick2" }, early.Select(r => r.Entry.Path).Order(StringComparer.Ordinal));
        Assert.All(early, r => Assert.Equal(r.Entry.Size, r.Bytes!.Length));
        // The slow entry is still held, so a short wait must give NotYet; Ended here would lose
        // that entry.
        Assert.Equal(SolidPackDecoder.Take.NotYet, decoder.TryTakeNext(TimeSpan.FromMilliseconds(20), out _, out _, out _));

        release.Set();
        var slow = Take(decoder);
        Assert.Equal("slow", slow.Entry.Path);
        Assert.Equal(3000, slow.Bytes!.Length);
        Assert.Equal(SolidPackDecoder.Take.Ended, decoder.TryTakeNext(Patience, out _, out _, out _));
        Assert.Null(decoder.Failure);
    }

    [Fact]
    public void A_stream_cut_short_gives_what_it_holds_then_ends_with_the_reason()
    {
        // Noise hardly compresses, so half of the roughly 204,000 bytes still holds all 4,000 of
        // "first" and cuts inside "second".
        var (path, entries) = WritePack(("first", 4000), ("second", 200_000));
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
        using var decoder = SolidPackDecoder.Start(path, 0, entries, entries.ToHashSet(), (PackEntry entry, byte[] payload, out string? problem) =>
        {
            problem = null;
            return payload;
        });
        decoder.Arrived();

        Assert.Equal("first", Take(decoder).Entry.Path);
        Assert.Equal(SolidPackDecoder.Take.Ended, decoder.TryTakeNext(Patience, out _, out _, out _));
        Assert.NotNull(decoder.Failure);
    }

    private static (PackEntry Entry, byte[]? Bytes) Take(SolidPackDecoder decoder)
    {
        Assert.Equal(SolidPackDecoder.Take.Taken, decoder.TryTakeNext(Patience, out var entry, out var bytes, out var problem));
        Assert.Null(problem);
        return (entry!, bytes);
    }

    /// <summary>A solid stream of entries of the given sizes (noise, so that a cut stream loses the later ones), as a pack's payload.</summary>
    private (string Path, List<PackEntry> Entries) WritePack(params (string Name, int Size)[] files)
    {
        var entries = new List<PackEntry>();
        var contents = new List<byte[]>();
        long offset = 0;
        foreach (var (name, size) in files)
        {
            var content = new byte[size];
            // Seeded by size, so each run writes the same bytes.
            new Random(size).NextBytes(content);
            contents.Add(content);
            // The offset is the sum of the sizes before: 3000, 2000 and 1000 give offsets 0, 3000
            // and 5000, and the final 6000 goes to the writer.
            entries.Add(new PackEntry(name, UpdateFixture.Md5(content), PackEntryKind.Plain, null, "raw", false, offset, size, size));
            offset += size;
        }

        var path = Path.Combine(_dir, "pack");
        // The solid writer is disposed before the file under it, and both before the path is
        // returned, so the decoder opens a finished stream.
        using (var file = File.Create(path))
        using (var solid = Zstd.SolidWriter(file, offset))
        {
            foreach (var content in contents)
            {
                solid.Write(content);
            }
        }

        return (path, entries);
    }
}
