/*
 * Boots a FirstBootWorld several times on one data directory, damaging one file between the first
 * boot and the second. The first boot fills the directory, and RecordProblem returning null
 * confirms a sound start. The second must report the damage in its Problems and repair it, with
 * the server's request counts showing what was downloaded again. Each boot is disposed before the
 * next one starts on the same directory.
 */
namespace Integration.Tests.EndToEnd;

/// <summary>A downloaded bundle damaged on the disk is named, removed and fetched again; the boot reaches its entry.</summary>
[Collection(GameLayerCollection.Name)]
public sealed class SelfHealBootTests : IClassFixture<FirstBootWorld>, IDisposable
{
    private readonly FirstBootWorld _world;
    /// <summary>
    /// xUnit makes a new instance for each test case, so each starts on an empty directory and its
    /// first boot has to download.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("self-heal-").FullName;

    public SelfHealBootTests(FirstBootWorld world) => _world = world;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Theory]
    [InlineData("appres/entry/gameentry.prefab")]
    [InlineData("appres/hybrid/gamehot.dll.bytes")]
    public void A_flipped_byte_in_a_downloaded_bundle_is_named_and_repaired_in_the_same_boot(string bundle)
    {
        using (var first = _world.Boot(_data))
        {
            Assert.Null(_world.RecordProblem(_data));
        }

        var file = Path.Combine(_data, "bundle", bundle);
        var bytes = File.ReadAllBytes(file);
        // The exclusive or flips one bit, so the byte is sure to change (0x41 becomes 0x01, 0x00
        // becomes 0x40) while the file keeps its length; a check of the size alone would not
        // notice.
        bytes[bytes.Length / 2] ^= 0x40;
        File.WriteAllBytes(file, bytes);
        // Taken after the first boot, so the single extra request expected below is the repair.
        var requests = _world.Server.RequestCount("/res/1.0.3/" + bundle);

        using (var second = _world.Boot(_data))
        {
            var problems = second.Problems.ToList();
            Assert.Contains(problems, p => p.StartsWith($"The bundle {file} cannot be opened: ", StringComparison.Ordinal));
            Assert.Contains(problems, p => p.StartsWith($"The downloaded file {_data}/bundle/{bundle} cannot be opened (", StringComparison.Ordinal));
            if (bundle.Contains("hybrid", StringComparison.Ordinal))
            {
                // The code loader names the real cause, not a missing file.
                Assert.Contains(problems, p => p.Contains("cannot be read: the bundle is damaged", StringComparison.Ordinal));
            }

            Assert.Equal(requests + 1, _world.Server.RequestCount("/res/1.0.3/" + bundle));
        }

        Assert.Null(_world.RecordProblem(_data));

        // Healed for good: the next boot is clean.
        using var third = _world.Boot(_data);
        Assert.Empty(third.Problems);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("cut short")]
    public void A_damaged_version_file_is_moved_aside_and_the_same_boot_reaches_the_entry_with_a_true_record(string damage)
    {
        using (var first = _world.Boot(_data))
        {
            Assert.Null(_world.RecordProblem(_data));
        }

        var record = Path.Combine(_data, "bundle", "version.txt");
        var text = File.ReadAllText(record);
        // Garbage has no comma to split a line on; the cut keeps the first half of the characters,
        // so 1001 become 500, and may end in the middle of a line.
        File.WriteAllText(record, damage == "garbage" ? "\u0007garbage without a comma" : text[..(text.Length / 2)]);
        // Totals the requests for the downloaded files before the second boot; the same total
        // afterwards means that losing the record did not cost a download.
        var served = _world.DownloadedFiles().Keys.Sum(p => _world.Server.RequestCount("/res/1.0.3/" + p));

        using (var second = _world.Boot(_data))
        {
            Assert.Contains(second.Problems, p => p.StartsWith("The downloaded version file ", StringComparison.Ordinal) && p.Contains("moved", StringComparison.Ordinal));
        }

        // The digests found every copy current: nothing was downloaded again, and the record is whole.
        Assert.Equal(served, _world.DownloadedFiles().Keys.Sum(p => _world.Server.RequestCount("/res/1.0.3/" + p)));
        Assert.Null(_world.RecordProblem(_data));
    }
}
