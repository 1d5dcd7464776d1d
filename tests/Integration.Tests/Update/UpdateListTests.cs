/*
 * Checks which files the update check picks for download. Each test publishes a served list,
 * writes the package's own list and places files in the download location, all through the
 * fixture, and only then creates a client and runs its check, which reads these three sources. The
 * outcome is read from the update list, the manager's record of downloaded files, the progress
 * values and the log. xUnit builds a new instance of the class for each test and awaits its start
 * and dispose methods around it, so no fixture is carried from one test to the next.
 */
using System.Text;

namespace Integration.Tests.Update;

[Collection(GameLayerCollection.Name)]
public sealed class UpdateListTests : IAsyncLifetime
{
    /// <summary>
    /// InitializeAsync fills this before a test body runs, so the null is not seen by any test.
    /// </summary>
    private UpdateFixture _f = null!;

    public async Task InitializeAsync() => _f = await UpdateFixture.StartAsync();

    public async Task DisposeAsync() => await _f.DisposeAsync();

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    [Fact]
    public void Each_file_is_downloaded_only_when_neither_the_package_nor_the_download_location_has_it_current()
    {
        // One file per row of the outcome table, plus a package digest that differs only in letter case.
        var server = Enumerable.Range(1, 8).ToDictionary(i => $"dir/f{i}", i => Bytes($"file {i}, new"));
        // Digest of the served bytes. A package entry made with it counts as current, while one
        // made from a text such as "f2 as shipped" cannot match.
        string Current(int i) => UpdateFixture.Md5(server[$"dir/f{i}"]);
        var stale = Bytes("an old copy");
        _f.Publish("1.0.3", server);
        // f5, f6 and f7 are left out, so the package lacks them. f2, f3 and f4 are there with
        // outdated digests.
        _f.WritePackageList("1.0.2", new Dictionary<string, string>
        {
            ["dir/f1"] = Current(1),
            ["dir/f2"] = UpdateFixture.Md5("f2 as shipped"),
            ["dir/f3"] = UpdateFixture.Md5("f3 as shipped"),
            ["dir/f4"] = UpdateFixture.Md5("f4 as shipped"),
            ["dir/f8"] = Current(8).ToUpperInvariant(),
        });
        _f.WriteDownloaded("dir/f1", stale);
        _f.WriteDownloaded("dir/f2", server["dir/f2"]);
        _f.WriteDownloaded("dir/f3", stale);
        _f.WriteDownloaded("dir/f5", server["dir/f5"]);
        _f.WriteDownloaded("dir/f6", stale);

        using var client = _f.Client();
        Assert.True(client.Check());

        // f3 and f6 have only a stale download, f4 and f7 have no download at all, and f8 is
        // listed because its upper-case package digest is not taken as equal. The package saves
        // f1, and a current download saves f2 and f5, which leaves five of the eight.
        Assert.Equal(new[] { "dir/f3", "dir/f4", "dir/f6", "dir/f7", "dir/f8" }, client.UpdateList());
        var manager = client.Manager!;
        // The manager's record names files to be taken from the download location. f1 must stay
        // out of it, or its stale download would be used in place of the current package copy.
        Assert.False(manager.CheckFileIsInVersionFile("dir/f1"));
        Assert.True(manager.CheckFileIsInVersionFile("dir/f2"));

        // A current copy the package does not have is listed too, or the loaders would never find it.
        Assert.True(manager.CheckFileIsInVersionFile("dir/f5"));
        Assert.Contains("NeedUpdate:dir/f7", client.Log);
        Assert.Contains("listNeedUpdate Count:5", client.Log);

        // The stale copy of a file current in the package is left alone.
        Assert.Equal(stale, File.ReadAllBytes(Path.Combine(_f.DownloadLocation, "dir/f1")));
    }

    [Fact]
    public void A_server_list_whose_files_all_match_the_package_needs_nothing_and_logs_only_the_count()
    {
        var server = new Dictionary<string, byte[]> { ["android"] = Bytes("manifest"), ["a.bin"] = Bytes("a") };
        _f.Publish("1.0.3", server);
        _f.WritePackageList("1.0.2", server.ToDictionary(kv => kv.Key, kv => UpdateFixture.Md5(kv.Value)));

        using var client = _f.Client();
        Assert.False(client.Check());
        // 0.4 is reported once digests have been compared, so this false comes from the comparison
        // and not from the versions alone, which would end at 0.36.
        Assert.Equal(0.4f, client.Progress[^1]);
        Assert.Contains("listNeedUpdate Count:0", client.Log);
        Assert.DoesNotContain(client.Log, l => l.StartsWith("NeedUpdate:", StringComparison.Ordinal) ||
                                               l.StartsWith("Down:", StringComparison.Ordinal) ||
                                               l.StartsWith("res:|", StringComparison.Ordinal) ||
                                               l is "android" or "a.bin");
    }

    [Fact]
    public void A_list_with_carriage_returns_compares_digests_without_them_and_still_reads_its_version()
    {
        var a = Bytes("a");
        // Splitting at the newline leaves a carriage return at the end of each digest. Compared
        // with it, a.bin would look changed and the check would answer true.
        _f.PublishRawList("1.0.3", "version,1.0.3\r\na.bin," + UpdateFixture.Md5(a) + "\r\n");
        File.WriteAllBytes(Path.Combine(_f.Content, "1.0.3", "a.bin"), a);
        _f.WritePackageList("1.0.2", new Dictionary<string, string> { ["a.bin"] = UpdateFixture.Md5(a) });

        using var client = _f.Client();
        Assert.False(client.Check());
        // Only the digest loses the carriage return; the version keeps it and must still compare
        // as 1.0.3.
        Assert.Equal("1.0.3\r", GameDefine.resVersion);
    }

    [Fact]
    public void A_list_served_with_carriage_returns_leaves_a_record_the_next_boot_takes_as_it_stands()
    {
        var a = Bytes("a, changed since the package");
        _f.PublishRawList("1.0.3", "version,1.0.3\r\na.bin," + UpdateFixture.Md5(a) + "\r\n");
        File.WriteAllBytes(Path.Combine(_f.Content, "1.0.3", "a.bin"), a);
        // The differing package digest forces a download, which is what makes the first client
        // write a record.
        _f.WritePackageList("1.0.2", new Dictionary<string, string> { ["a.bin"] = UpdateFixture.Md5("a, as shipped") });

        using (var first = _f.Client())
        {
            Assert.True(first.Check());
            Assert.True(first.Download());
        }

        var record = _f.ReadVersionFile();
        // The version line is written with the carriage return the version still carries, while
        // the file line ends in a plain newline. The next boot has to accept this mixture.
        Assert.Equal("version,1.0.3\r\na.bin," + UpdateFixture.Md5(a) + "\n", record);

        // The second boot reads the record: nothing moved aside, no digest comparison, the copy still listed.
        using var second = _f.Client();
        Assert.False(second.Check());
        // There is no 0.4 at the end: the recorded version equals the served one, so the digests
        // are not compared.
        Assert.Equal(new[] { 0.2f, 0.23f, 0.28f, 0.33f, 0.36f }, second.Progress);
        Assert.Empty(second.Errors);
        Assert.False(File.Exists(Path.Combine(_f.DownloadLocation, "version.txt.damaged")));
        Assert.True(second.Manager!.CheckFileIsInVersionFile("a.bin"));
        Assert.Equal(record, _f.ReadVersionFile());
    }
}
