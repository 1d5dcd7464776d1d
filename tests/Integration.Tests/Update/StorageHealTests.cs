/*
 * Boots clients on storage prepared in a bad state and checks what the version check repairs. Each
 * test publishes a server version, writes the package list, then lays out downloaded copies and a
 * version file by hand before it starts a client. Check gives false when nothing needs fetching,
 * true when Download must follow, and null when it stalls. The progress values serve as a probe:
 * 0.4 shows up when digests are compared, while a boot whose record already agrees with the server
 * stops at 0.36.
 */
using Engine;
using System.Text;
using AssetBundleFramework;
using Engine.Log;

namespace Integration.Tests.Update;

/// <summary>What a killed or damaged client leaves in its storage, and how the next boot puts it right.</summary>
[Collection(GameLayerCollection.Name)]
public sealed class StorageHealTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body. xUnit makes a new
    /// instance per test case, so each has its own server and directories.
    /// </summary>
    private UpdateFixture _f = null!;

    public async Task InitializeAsync() => _f = await UpdateFixture.StartAsync();

    public async Task DisposeAsync() => await _f.DisposeAsync();

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    [Fact]
    public void A_version_file_left_old_by_a_kill_after_the_last_store_is_rewritten_and_the_boot_after_hashes_nothing()
    {
        // Three cases in one list: a differs from the package, b is missing from it, and c equals
        // it. Only a and b therefore belong in the record of downloads.
        var files = new Dictionary<string, byte[]>
        {
            ["appres/a.prefab"] = Bytes("a, changed since the package"),
            ["appres/b.png"] = Bytes("b, new on the server"),
            ["appres/c.txt"] = Bytes("c, as the package has it"),
        };
        _f.Publish("1.0.3", files);
        _f.WritePackageList("1.0.2", new Dictionary<string, string>
        {
            ["appres/a.prefab"] = UpdateFixture.Md5("a, as shipped"),
            ["appres/c.txt"] = UpdateFixture.Md5(files["appres/c.txt"]),
        });

        // The W1 state: every changed file stored, the record still that of the update before.
        _f.WriteDownloaded("appres/a.prefab", files["appres/a.prefab"]);
        _f.WriteDownloaded("appres/b.png", files["appres/b.png"]);
        // This record is wrong in two ways: its digest for a is that of neither the package nor
        // the server, and b is not listed at all.
        var old = "version,1.0.2.5\nappres/a.prefab," + UpdateFixture.Md5("a, as 1.0.2.5 had it") + "\n";
        _f.WriteVersionFile(old);

        using (var next = _f.Client(o => o.EnableLog = false))
        {
            // False although the record is old: the stored copies already match the server's
            // digests, so only the record needs rewriting.
            Assert.False(next.Check());
            Assert.Contains(0.4f, next.Progress);
        }

        var record = "version,1.0.3\n"
            + "appres/a.prefab," + UpdateFixture.Md5(files["appres/a.prefab"]) + "\n"
            + "appres/b.png," + UpdateFixture.Md5(files["appres/b.png"]) + "\n";
        Assert.Equal(record, _f.ReadVersionFile());
        // Temporary names start with a dot, so this shows that rewriting the record left none
        // behind.
        Assert.Empty(Directory.GetFiles(_f.DownloadLocation, ".*", SearchOption.AllDirectories));

        // Server and record agree now: no digest comparison, so no downloaded copy is hashed.
        using var after = _f.Client();
        Assert.False(after.Check());
        Assert.Equal(new[] { 0.2f, 0.23f, 0.28f, 0.33f, 0.36f }, after.Progress);
        Assert.True(after.Manager!.CheckFileIsInVersionFile("appres/b.png"));
        Assert.Equal(record, _f.ReadVersionFile());
    }

    [Fact]
    public void Temporary_files_of_a_killed_replace_are_swept_at_the_next_start_and_nothing_else_is_touched()
    {
        _f.Publish("1.0.3", new Dictionary<string, byte[]> { ["appres/a.prefab"] = Bytes("a") });
        _f.WritePackageList("1.0.3");
        // A swept name is a dot, the file name, a dot, eight lowercase hex digits and ".tmp", at
        // any depth.
        var leftovers = new[] { "appres/.a.prefab.0123abcd.tmp", ".version.txt.89abcdef.tmp", "deep/er/.x.bundle.00000000.tmp" };
        // Near misses, each breaking one part of the pattern: no hex part, no leading dot,
        // uppercase digits, or seven digits instead of eight. The plain names guard against a
        // sweep by dot or by extension alone.
        var kept = new[]
        {
            "appres/a.prefab", "appres/.a.prefab.tmp", "appres/a.prefab.0123abcd.tmp", "appres/.a.prefab.0123ABCD.tmp",
            "appres/.a.prefab.0123abc.tmp", ".hidden", "notes.tmp",
        };
        foreach (var path in leftovers.Concat(kept))
        {
            _f.WriteDownloaded(path, Bytes("x"));
        }

        // In the data directory itself only the temporaries of the preference and native-side files go.
        var dataLeftovers = new[] { ".prefs.json.0123abcd.tmp", ".native_side.json.89abcdef.tmp" };
        // Has the full temporary shape but belongs to another file, so it must survive;
        // ".prefs.json.tmp" below has the right owner but lacks the hex part.
        var outside = Path.Combine(_f.DataDirectory, ".other.json.0123abcd.tmp");
        File.WriteAllText(outside, "x");
        foreach (var name in dataLeftovers.Append(".prefs.json.tmp"))
        {
            File.WriteAllText(Path.Combine(_f.DataDirectory, name), "x");
        }

        var asyncRoot = Path.Combine(_f.DataDirectory, "async");
        Directory.CreateDirectory(Path.Combine(asyncRoot, "appres"));
        File.WriteAllText(Path.Combine(asyncRoot, "appres", ".shop.png.fedcba98.tmp"), "x");
        File.WriteAllText(Path.Combine(asyncRoot, "appres", "shop.png"), "x");

        using var client = _f.Client(o => o.EnableLog = false);
        Assert.False(client.Check());

        Assert.All(leftovers, p => Assert.False(File.Exists(Path.Combine(_f.DownloadLocation, p)), p));
        Assert.All(kept, p => Assert.True(File.Exists(Path.Combine(_f.DownloadLocation, p)), p));
        Assert.True(File.Exists(outside));
        Assert.True(File.Exists(Path.Combine(_f.DataDirectory, ".prefs.json.tmp")));
        Assert.All(dataLeftovers, n => Assert.False(File.Exists(Path.Combine(_f.DataDirectory, n)), n));
        // The 3 counts the leftovers of the download location; the two in the data directory are
        // not in this figure.
        Assert.Contains(client.Log, l => l.StartsWith("Removed 3 leftover temporary file(s)", StringComparison.Ordinal));

        // The on-demand store sweeps its own folder when it is first used.
        AssetbundleLoader_Async.ResetStatics(EngineRuntime.Current);
        VersionMgr_Async.ResetStatics();
        _ = VersionMgr_Async.instance;
        Assert.False(File.Exists(Path.Combine(asyncRoot, "appres", ".shop.png.fedcba98.tmp")));
        Assert.True(File.Exists(Path.Combine(asyncRoot, "appres", "shop.png")));
    }

    /// <summary>
    /// Each row pairs a fault with a pattern for its log line. The "…" is a literal character that
    /// the log shows in place of the query.
    /// </summary>
    [Theory]
    [InlineData("stopped server", @"GET http://127\.0\.0\.1:\d+/u3dupdate\?… failed: Cannot connect to destination host")]
    [InlineData("refused signature", @"GET http://127\.0\.0\.1:\d+/u3dupdate\?… failed: HTTP/1\.1 401")]
    [InlineData("missing list", @"GET http://127\.0\.0\.1:\d+/res/1\.0\.3/Version\.txt failed: HTTP/1\.1 404")]
    public async Task A_stalled_check_is_explained_in_engine_log_with_the_log_switch_off(string fault, string line)
    {
        _f.Publish("1.0.3", new Dictionary<string, byte[]> { ["a.bin"] = Bytes("a") });
        _f.WritePackageList("1.0.2");
        // The refused signature has no case here, because that fault is made on the client's side
        // by the signing word below.
        switch (fault)
        {
            case "stopped server":
                await _f.Server.StopAsync();
                break;
            case "missing list":
                File.Delete(Path.Combine(_f.Content, "1.0.3", "Version.txt"));
                break;
        }

        using (var client = _f.Client(o =>
        {
            o.EnableLog = false;
            o.LogToFile = true;
            o.SigningWord = fault == "refused signature" ? "forged" : UpdateFixture.SigningWord;
        }))
        {
            // Null means the callback never came: Check gave up once a warning or error was logged
            // and no operation was outstanding.
            Assert.Null(client.Check());
            // With the switch off this line is not logged, so the engine's own warning is the only
            // explanation left.
            Assert.DoesNotContain(client.Log, l => l.StartsWith("Connect Error:", StringComparison.Ordinal));
        }

        var log = File.ReadAllText(Path.Combine(_f.DataDirectory, "engine.log"));
        Assert.Matches("WARN +" + line, log);

        // The signed query stays out of the file.
        Assert.DoesNotContain("sign=", log);
    }

    [Theory]
    [InlineData("deleted")]
    [InlineData("a folder")]
    public void A_listed_download_that_is_missing_or_a_folder_is_unlisted_and_fetched_again_in_the_same_boot(string state)
    {
        var files = new Dictionary<string, byte[]>
        {
            ["appres/a.prefab"] = Bytes("a, changed since the package"),
            ["appres/b.png"] = Bytes("b, new on the server"),
        };
        _f.Publish("1.0.3", files);
        _f.WritePackageList("1.0.2", new Dictionary<string, string> { ["appres/a.prefab"] = UpdateFixture.Md5("a, as shipped") });
        foreach (var (path, bytes) in files)
        {
            _f.WriteDownloaded(path, bytes);
        }

        // Record, server and copies all agree at 1.0.3 until a is removed below, so the missing
        // copy is the only thing the check can react to.
        var record = "version,1.0.3\n" + string.Concat(files.Select(kv => $"{kv.Key},{UpdateFixture.Md5(kv.Value)}\n"));
        _f.WriteVersionFile(record);
        var gone = Path.Combine(_f.DownloadLocation, "appres", "a.prefab");
        File.Delete(gone);
        if (state == "a folder")
        {
            // The inner folder makes it non-empty, so a plain non-recursive delete could not clear
            // the way for the new file.
            Directory.CreateDirectory(Path.Combine(gone, "inside"));
        }

        using var client = _f.Client(o => o.EnableLog = false);
        Assert.True(client.Check());
        // The entry must be gone right after the check, before any download, so a kill in between
        // would not leave a record that claims a missing file.
        Assert.False(client.Manager!.CheckFileIsInVersionFile("appres/a.prefab"));
        Assert.Contains(client.Runtime.Capture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(gone, StringComparison.Ordinal));
        Assert.Equal(new[] { "appres/a.prefab" }, client.UpdateList());
        Assert.True(client.Download());

        Assert.Equal(files["appres/a.prefab"], File.ReadAllBytes(gone));
        Assert.True(client.Manager.CheckFileIsInVersionFile("appres/a.prefab"));
        // One request for a and none for b: the intact copy is not fetched again.
        Assert.Equal(1, _f.Server.RequestCount(UpdateFixture.ResPath("1.0.3", "appres/a.prefab")));
        Assert.Equal(0, _f.Server.RequestCount(UpdateFixture.ResPath("1.0.3", "appres/b.png")));
        // The order shows the path taken: the record began as a, b; unlisting left b, and the new
        // download was appended after it.
        Assert.Equal("version,1.0.3\nappres/b.png," + UpdateFixture.Md5(files["appres/b.png"]) + "\nappres/a.prefab," + UpdateFixture.Md5(files["appres/a.prefab"]) + "\n", _f.ReadVersionFile());
    }

    [Fact]
    public void A_record_left_at_the_recheck_version_with_every_copy_current_is_put_back_at_the_servers_version()
    {
        var b = Bytes("b, new on the server");
        _f.Publish("1.0.3", new Dictionary<string, byte[]> { ["appres/b.png"] = b });
        _f.WritePackageList("1.0.2");
        _f.WriteDownloaded("appres/b.png", b);
        // Only the version is off here; the listed digest is right. The check has to compare
        // digests, find nothing to fetch and still write the server's version.
        _f.WriteVersionFile("version," + VersionMgr.RecheckVersion + "\nappres/b.png," + UpdateFixture.Md5(b) + "\n");

        using (var first = _f.Client(o => o.EnableLog = false))
        {
            Assert.False(first.Check());
            Assert.Contains(0.4f, first.Progress);
        }

        Assert.Equal("version,1.0.3\nappres/b.png," + UpdateFixture.Md5(b) + "\n", _f.ReadVersionFile());
        using var second = _f.Client();
        Assert.False(second.Check());
        // No 0.4 this time, so the repaired record spares the second boot the comparison.
        Assert.Equal(new[] { 0.2f, 0.23f, 0.28f, 0.33f, 0.36f }, second.Progress);
    }

    /// <summary>
    /// In both rows the record starts at 1.0.4 and loses its b.png line. With server 1.0.3 over
    /// package 1.0.2 the version becomes 0.0; with both at 1.0.3 it stays 1.0.4.
    /// </summary>
    [Theory]
    [InlineData("1.0.3", "1.0.2", "version,0.0\n")]
    [InlineData("1.0.3", "1.0.3", "version,1.0.4\n")]
    public void A_dropped_download_marks_the_record_for_a_recheck_only_while_the_server_is_newer_than_the_package(string server, string package, string after)
    {
        var b = Bytes("b, downloaded for 1.0.4");
        _f.Publish(server, new Dictionary<string, byte[]> { ["appres/b.png"] = b });
        _f.WritePackageList(package);
        _f.WriteDownloaded("appres/b.png", b);
        _f.WriteVersionFile("version,1.0.4\nappres/b.png," + UpdateFixture.Md5(b) + "\n");

        using (var client = _f.Client(o => o.EnableLog = false))
        {
            // The copy still matches the server's digest, so nothing is due until the drop on the
            // next line.
            Assert.False(client.Check());
            client.Manager!.DropDamagedDownload("appres/b.png", "damaged for the test");
        }

        Assert.Equal(after, _f.ReadVersionFile());

        // With the server not newer than the package (S <= P < L), the next boot keeps the record as the version table says.
        using var next = _f.Client(o => o.EnableLog = false);
        // True for the first row, where the recheck finds b.png missing and wants it fetched;
        // false for the second, where server and package are level.
        Assert.Equal(server != package, next.Check());
        Assert.NotNull(_f.ReadVersionFile());
    }
}
