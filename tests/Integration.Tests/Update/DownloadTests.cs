/*
 * Runs the update client against a local server and checks what an update leaves behind: progress
 * values, stored files, the version file, request counts and alerts. A test publishes a version,
 * writes the package list it is compared with, and calls Check. It then calls Download, which runs
 * to the end, or StartDownloads followed by RunUntil, which lets it inspect or change things
 * midway. The fixture is started anew for each case, so request and alert counts begin at zero;
 * several clients within one test share its device directory and server.
 */
using System.Text;

namespace Integration.Tests.Update;

[Collection(GameLayerCollection.Name)]
public sealed class DownloadTests : IAsyncLifetime
{
    /// <summary>
    /// What Check reports when there is something to download or the package is already complete.
    /// Download's own values follow in the same list, so tests skip this many entries to reach
    /// them.
    /// </summary>
    private static readonly float[] CheckProgress = { 0.2f, 0.23f, 0.28f, 0.33f, 0.36f, 0.4f };

    private UpdateFixture _f = null!;

    public async Task InitializeAsync() => _f = await UpdateFixture.StartAsync();

    public async Task DisposeAsync() => await _f.DisposeAsync();

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    private static string Md5(byte[] bytes) => UpdateFixture.Md5(bytes);

    /// <summary>Server files f1..fN below a subdirectory, none of them in the package.</summary>
    private Dictionary<string, byte[]> PublishFiles(int count, string version = "1.0.3")
    {
        // File i holds 100 * i copies of the letter 'a' + i: f1 is 100 times 'b', f2 is 200 times
        // 'c'. Length and content both differ, so a file stored under the wrong path is noticed.
        var files = Enumerable.Range(1, count).ToDictionary(i => $"appres/ui/f{i}.bundle", i => Bytes(new string((char)('a' + i), 100 * i)));
        _f.Publish(version, files);
        return files;
    }

    private byte[] Stored(string path) => File.ReadAllBytes(Path.Combine(_f.DownloadLocation, path));

    /// <summary>
    /// With n files, the value shown before file i (counted from 0) is 0.4 + i * 0.2 / n, then 0.6
    /// after the last and 1 at the end. Four files give 0.4, 0.45, 0.5, 0.55, 0.6, 1 after the
    /// opening 0.4. The comparison is exact, so the fractions are written as float expressions and
    /// not as rounded decimals.
    /// </summary>
    public static TheoryData<int, float[]> Sequences() => new()
    {
        { 0, new[] { 0.4f } },
        { 1, new[] { 0.4f, 0.4f, 0.6f, 1f } },
        { 4, new[] { 0.4f, 0.4f, 0.4f + (1 * 0.2f) / 4, 0.4f + (2 * 0.2f) / 4, 0.4f + (3 * 0.2f) / 4, 0.6f, 1f } },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void The_progress_runs_from_0_4_through_each_file_to_1_and_the_files_are_stored(int count, float[] expected)
    {
        // A count of 0 still publishes one file, so that the server has a version 1.0.3 whose
        // content the package can already hold.
        var files = PublishFiles(Math.Max(count, 1));

        // With nothing to download, the package already has every file.
        _f.WritePackageList("1.0.2", count == 0 ? files.ToDictionary(kv => kv.Key, kv => Md5(kv.Value)) : null);
        using var client = _f.Client();
        Assert.Equal(count > 0, client.Check());
        Assert.Equal(CheckProgress, client.Progress);

        Assert.True(client.Download());
        Assert.Equal(expected, client.Progress.Skip(CheckProgress.Length));
        Assert.True(client.Manager!.isDone);
        if (count == 0)
        {
            // With nothing stored, no version file may appear; the version file lists downloads,
            // not what the package holds.
            Assert.Null(_f.ReadVersionFile());
            return;
        }

        foreach (var (path, bytes) in files)
        {
            Assert.Equal(bytes, Stored(path));
            Assert.True(client.Manager.CheckFileIsInVersionFile(path));
        }

        // Entries follow the order of the server list. The dictionary gives that order back
        // because nothing was ever removed from it.
        Assert.Equal("version,1.0.3\n" + string.Concat(files.Select(kv => $"{kv.Key},{Md5(kv.Value)}\n")), _f.ReadVersionFile());
        // The pattern matches names with a leading dot, the form temporary files have here.
        Assert.Empty(Directory.GetFiles(_f.DownloadLocation, ".*", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData("cut", 1)]
    [InlineData("status", 3)]
    public void A_failed_download_pauses_and_is_requested_again_until_it_succeeds_with_its_alerts_folded(string fault, int times)
    {
        var files = PublishFiles(3);
        _f.WritePackageList("1.0.2");
        // The fault hits the middle one of three files, so the test also covers a file finished
        // before it and one waiting behind it.
        var second = UpdateFixture.ResPath("1.0.3", "appres/ui/f2.bundle");
        if (fault == "cut")
        {
            _f.Server.Faults.CutBody(second, times);
        }
        else
        {
            _f.Server.Faults.FailWithStatus(second, 503, times);
        }

        using var client = _f.Client();
        Assert.True(client.Check());
        Assert.True(client.Download());

        // The first failure is posted at once; the repeats within the minute come as one more, with their count.
        var alerts = times == 1 ? 1 : 2;
        Assert.True(client.RunUntil(() => _f.Server.Alerts.Count >= alerts));
        Assert.Equal(alerts, _f.Server.Alerts.Count);
        Assert.All(_f.Server.Alerts, a => Assert.Contains("报错信息：" + (fault == "cut" ? "Transferred a partial file" : "HTTP/1.1 503"), a.Text));
        if (times > 1)
        {
            Assert.EndsWith($"（一分钟内同类报错又有 {times - 1} 次，已恢复）", _f.Server.Alerts[1].Text);
        }

        Assert.Equal(times, client.Log.Count(l => l.StartsWith("Download failed ", StringComparison.Ordinal)));
        // Each failure costs one request and the success one more, so three failures make four
        // requests. The third file is fetched once however often the second is repeated.
        Assert.Equal(times + 1, _f.Server.RequestCount(second));
        Assert.Equal(1, _f.Server.RequestCount(UpdateFixture.ResPath("1.0.3", "appres/ui/f3.bundle")));

        // A repeated attempt shows the same progress again.
        Assert.Equal(times + 1, client.Progress.Count(p => p == 0.4f + (1 * 0.2f) / 3));
        Assert.All(files, kv => Assert.Equal(kv.Value, Stored(kv.Key)));
    }

    [Fact]
    public void A_file_missing_for_ten_seconds_costs_few_requests_and_two_alerts_then_downloads_when_it_is_back()
    {
        var files = PublishFiles(2);
        _f.WritePackageList("1.0.2");
        var path = "appres/ui/f1.bundle";
        var served = Path.Combine(_f.Content, "1.0.3", path);
        var kept = served + ".kept";
        // The list still names f1 while its file is set aside, so requests for it get a 404 until
        // the file is moved back.
        File.Move(served, kept);

        using var client = _f.Client(o => o.EnableLog = false);
        Assert.True(client.Check());
        client.StartDownloads();

        // Ten seconds of game time; the pauses run on it, so nothing here sleeps for them.
        var start = client.Runtime.Time.Time;
        Assert.True(client.RunUntil(() => client.Runtime.Time.Time - start >= 10));
        // Read before the file returns, so it counts failures alone. Leaving out the random
        // spread, they fall at 0, 0.5, 1.5, 3.5 and 7.5 seconds, which makes five.
        var requests = _f.Server.RequestCount(UpdateFixture.ResPath("1.0.3", path));
        Assert.InRange(requests, 1, 40);
        Assert.False(client.Downloaded);
        Assert.Equal(Loading.RetryNotice, BarTip(client));

        File.Move(kept, served);
        Assert.True(client.RunUntil(() => client.Downloaded));
        Assert.True(client.RunUntil(() => _f.Server.Alerts.Count >= 2));
        // A few more frames give a surplus alert time to arrive before the exact count is checked.
        client.Runtime.RunFrames(5);

        Assert.Equal(2, _f.Server.Alerts.Count);
        Assert.Contains("报错信息：HTTP/1.1 404", _f.Server.Alerts[0].Text);
        // The first failure had an alert to itself and the others are folded into the second: five
        // failed requests are reported as four more.
        Assert.Contains($"（一分钟内同类报错又有 {requests - 1} 次，已恢复）", _f.Server.Alerts[1].Text);
        Assert.All(files, kv => Assert.Equal(kv.Value, Stored(kv.Key)));
        Assert.Equal("正在加载资源，请稍候…", BarTip(client));

        // The pauses double from half a second: 0.5, 1, 2, 4 (each ±20 %) fit in ten seconds, with one more at most.
        Assert.InRange(requests, 4, 6);
    }

    /// <summary>
    /// Gives null when the tip or its label is absent, so a missing label fails the comparison
    /// instead of throwing.
    /// </summary>
    private static string? BarTip(UpdateClient client) =>
        client.Launcher._Loading.SceneObject.FindChild("bar_root/bar_tip")?.GetComponent<Engine.UI.TextLabel>()?.Text;

    [Fact]
    public void Bytes_with_another_digest_are_not_stored_alerted_once_a_minute_and_asked_for_again_after_a_pause()
    {
        var good = Bytes("the listed bytes, longer than the copy already stored");
        var old = Bytes("old copy");
        _f.Publish("1.0.3", new Dictionary<string, byte[]> { ["f1"] = good });
        var served = Path.Combine(_f.Content, "1.0.3", "f1");
        // The list was published from the good bytes, so what is served from here on arrives in
        // full but fails the digest check.
        File.WriteAllBytes(served, Bytes("bytes the list does not vouch for"));
        _f.WritePackageList("1.0.2");
        // An older copy and an older version file are in place before the update; both have to
        // survive the refused bytes unchanged.
        _f.WriteDownloaded("f1", old);
        var earlier = "version,1.0.2.5\nf0," + Md5(Bytes("f0")) + "\n";
        _f.WriteVersionFile(earlier);

        using var client = _f.Client();
        Assert.True(client.Check());
        client.StartDownloads();
        var path = UpdateFixture.ResPath("1.0.3", "f1");
        // Measured in game time. The pauses add up to 1.5 s, so the spread gives 1.2 to 1.8 s, and
        // the upper bound of 2.0 leaves 0.2 s for the requests themselves.
        var start = client.Runtime.Time.Time;
        Assert.True(client.RunUntil(() => _f.Server.RequestCount(path) >= 3));

        // Two pauses came before the third request: 0.5 s and 1 s, each ±20 %.
        Assert.InRange(client.Runtime.Time.Time - start, 1.2, 2.0);
        Assert.Equal(old, Stored("f1"));
        Assert.Equal(earlier, _f.ReadVersionFile());

        // Not the player's network: the tip keeps its words.
        Assert.Equal("正在加载资源，请稍候…", BarTip(client));
        Assert.True(client.RunUntil(() => _f.Server.Alerts.Count >= 1));
        // At least two attempts have been refused by now, yet one alert has arrived: repeats
        // within the minute are held back.
        Assert.Contains("报错信息：Digest mismatch: ", Assert.Single(_f.Server.Alerts).Text);
        Assert.Contains(client.Runtime.Capture.Entries, e => e.Level == Engine.Log.LogLevel.Warning && e.Message.Contains("Digest mismatch", StringComparison.Ordinal));

        // Written under another name and then moved over the served file, so a retry that comes in
        // between reads the old bytes or the new ones, not half a file.
        var fixedCopy = served + ".new";
        File.WriteAllBytes(fixedCopy, good);
        File.Move(fixedCopy, served, overwrite: true);
        Assert.True(client.RunUntil(() => client.Downloaded));

        Assert.Equal(good, Stored("f1"));
        // A mismatch is logged as a warning of its own; this line belongs to transfers that
        // failed.
        Assert.DoesNotContain(client.Log, l => l.StartsWith("Download failed ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("file")]
    [InlineData("version file")]
    public void A_store_that_fails_stops_the_update_without_reporting_its_end(string what)
    {
        // The order matters: a.bin can be stored before the fault at sub/b.bin, and c.bin would
        // come after it.
        var files = new Dictionary<string, byte[]> { ["a.bin"] = Bytes("a"), ["sub/b.bin"] = Bytes("b"), ["c.bin"] = Bytes("c") };
        _f.Publish("1.0.3", files);
        _f.WritePackageList("1.0.2");
        Directory.CreateDirectory(_f.DownloadLocation);
        if (what == "file")
        {
            // A file where the directory of sub/b.bin has to go.
            File.WriteAllText(Path.Combine(_f.DownloadLocation, "sub"), "in the way");
        }
        else
        {
            // A directory under the version file's name: all three files can be stored, but the
            // list of them cannot be written.
            Directory.CreateDirectory(_f.VersionFilePath);
        }

        using var client = _f.Client();
        Assert.True(client.Check());
        client.StartDownloads();
        // The end of the update is not reported here, so the recorded boot failure is what the
        // loop waits for.
        Assert.True(client.RunUntil(() => BootFailure.Of(client.Runtime) is not null));
        Assert.False(client.Downloaded);

        Assert.False(client.Manager!.isDone);
        Assert.DoesNotContain(1f, client.Progress);
        // The file after the one that could not be stored may have been fetched ahead already; it is never stored.
        Assert.Equal(what != "file", File.Exists(Path.Combine(_f.DownloadLocation, "c.bin")));
        Assert.Equal(1, _f.Server.RequestCount(UpdateFixture.ResPath("1.0.3", "c.bin")));
        if (what == "file")
        {
            Assert.Contains(client.Log, l => l.StartsWith("write download file to disk exception ", StringComparison.Ordinal));
            // 0.6 is shown after the last file has been stored, so it must not appear when the
            // second one failed. Without a version file, the next boot is not told of an update
            // that did not finish.
            Assert.DoesNotContain(0.6f, client.Progress);
            Assert.False(File.Exists(_f.VersionFilePath));
        }
        else
        {
            Assert.True(Directory.Exists(_f.VersionFilePath));
        }

        // The location cannot be used: one error line names it (besides the game log's own), and the run is asked to
        // end rather than stall.
        var line = Assert.Single(client.Errors, e => !e.Message.StartsWith("write download file", StringComparison.Ordinal)).Message;
        Assert.StartsWith($"The download location {_f.DownloadLocation} cannot be used: storing ", line);
        Assert.Equal(line, BootFailure.Of(client.Runtime));
        Assert.True(client.Runtime.App.QuitRequested);
    }

    [Fact]
    public void The_version_file_keeps_earlier_entries_in_place_then_adds_new_ones_in_the_order_they_came()
    {
        var f1 = Bytes("f1 new");
        var f2 = Bytes("f2, already downloaded by an update that was cut short");
        var f3 = Bytes("f3 new");
        var z = Bytes("z, from an earlier update");
        // Each file stands for one state: f1 has an outdated copy, f2 has the right bytes but no
        // entry in the version file, f3 is new, and z is listed on the device but not by the
        // server.
        _f.Publish("1.0.3", new Dictionary<string, byte[]> { ["f1"] = f1, ["f2"] = f2, ["f3"] = f3 });
        _f.WritePackageList("1.0.2", new Dictionary<string, string> { ["f1"] = Md5(Bytes("f1 shipped")), ["f2"] = Md5(Bytes("f2 shipped")) });
        _f.WriteDownloaded("f2", f2);
        _f.WriteDownloaded("z", z);
        _f.WriteDownloaded("f1", Bytes("f1 earlier"));
        _f.WriteVersionFile($"version,1.0.2.5\nz,{Md5(z)}\nf1,{Md5(Bytes("f1 earlier"))}\n");

        using var client = _f.Client();
        Assert.True(client.Check());
        Assert.True(client.Download());

        // z and f1 keep their places, f1 with its new digest, and f2 and f3 are appended. The
        // stored f2 already matches the server's digest, so it is listed without being requested.
        Assert.Equal($"version,1.0.3\nz,{Md5(z)}\nf1,{Md5(f1)}\nf2,{Md5(f2)}\nf3,{Md5(f3)}\n", _f.ReadVersionFile());
        Assert.Equal(0, _f.Server.RequestCount(UpdateFixture.ResPath("1.0.3", "f2")));
    }

    [Fact]
    public void A_boot_stopped_in_the_middle_of_an_update_is_put_right_by_the_next_boot()
    {
        var files = PublishFiles(6);
        var paths = files.Keys.ToList();
        _f.WritePackageList("1.0.2");
        // Files arrive ahead of the chain, so a frame may store more than one: the boot stops after the third or
        // fourth. The server holds the fifth back long enough that the first boot never gets further.
        _f.Server.Faults.Delay(UpdateFixture.ResPath("1.0.3", paths[4]), TimeSpan.FromSeconds(20));
        // Serves as a count and as an index: with 3 files stored, paths[3] is the first one the
        // second boot still needs.
        int stored;
        using (var first = _f.Client())
        {
            Assert.True(first.Check());
            first.StartDownloads();
            Assert.True(first.RunUntil(() => first.Manager!._downloadIndex >= 3));
            stored = first.Manager!._downloadIndex;
        }

        Assert.InRange(stored, 3, 4);
        // Lifts the delay, so that the second boot does not wait 20 seconds for the fifth file.
        _f.Server.Faults.Clear();

        // The version file is not written midway, so the next boot has to recognise the finished
        // files without it.
        Assert.False(File.Exists(_f.VersionFilePath));

        // What a kill can leave besides: a temporary file, and a longer copy from some earlier state.
        _f.WriteDownloaded("appres/ui/.f5.bundle.1234abcd.tmp", Bytes("half"));
        // The file due next is 400 or 500 bytes long, so any rest of this 5000-byte copy would
        // show in the comparison below.
        _f.WriteDownloaded(paths[stored], new byte[5000]);

        using (var second = _f.Client())
        {
            Assert.True(second.Check());
            Assert.Equal(paths.Skip(stored), second.UpdateList());
            Assert.True(second.Download());
        }

        Assert.Equal("version,1.0.3\n" + string.Concat(files.Select(kv => $"{kv.Key},{Md5(kv.Value)}\n")), _f.ReadVersionFile());
        Assert.All(files, kv => Assert.Equal(kv.Value, Stored(kv.Key)));
        // The server's counts cover both boots, so 1 means the second boot did not fetch these
        // again.
        Assert.All(paths.Take(stored), p => Assert.Equal(1, _f.Server.RequestCount(UpdateFixture.ResPath("1.0.3", p))));

        // A third boot finds nothing to update and still knows each path, which it can have only
        // from the version file the second one wrote.
        using var third = _f.Client();
        Assert.False(third.Check());
        Assert.All(paths, p => Assert.True(third.Manager!.CheckFileIsInVersionFile(p)));
    }

    [Fact]
    public void Loading_records_the_whole_server_list_and_ends_one_frame_later()
    {
        var files = PublishFiles(2);
        // The package lists the same version and digests as the server, so Check finds nothing to
        // download.
        _f.WritePackageList("1.0.3", files.ToDictionary(kv => kv.Key, kv => Md5(kv.Value)));
        using var client = _f.Client();
        Assert.False(client.Check());

        // No code module is published here, so the code loader is switched off (it loads nothing then).
        GameDefine.isVersion = false;
        var ended = false;
        var frame = client.Runtime.Time.FrameCount;
        client.Manager!.LoadAllAsset(() => ended = true);
        // The callback must not run inside the call. The list is already recorded when the call
        // returns, and the next Tick brings the end.
        Assert.False(ended);
        Assert.Equal(files.ToDictionary(kv => kv.Key, kv => Md5(kv.Value)), client.Manager.dicDownLoadPath);
        client.Runtime.Tick(1f / 60f);
        Assert.True(ended);
        Assert.Equal(frame + 1, client.Runtime.Time.FrameCount);
    }
}
