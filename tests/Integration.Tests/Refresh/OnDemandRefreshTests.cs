/*
 * Tests MakeSureLocalLatest, which brings one on-demand file up to date. It reads
 * Version_async.txt into memory, compares the digest listed for the path with the one recorded in
 * the preferences, downloads the file if they differ and records the new digest after the write.
 * DownLoadingList holds the paths in flight and decides how overlapping calls behave. The tests
 * write the list by hand, run frames until a call has ended, and use server faults to hold or fail
 * requests at a chosen point.
 */
using Engine;
using Engine.Storage;
using Formats.Storage;

namespace Integration.Tests.Refresh;

[Collection(GameLayerCollection.Name)]
public sealed class OnDemandRefreshTests : IAsyncLifetime
{
    /// <summary>
    /// One string serves as list entry, path below the download location and preference key.
    /// </summary>
    private const string Shop = "appres/ui/shop.png";
    private RefreshWorld _w = null!;

    public async Task InitializeAsync() => _w = await RefreshWorld.StartAsync();

    public async Task DisposeAsync() => await _w.DisposeAsync();

    /// <summary>
    /// Looked up on each use, so it follows whichever runtime is current at that moment.
    /// </summary>
    private static StoredPreferences Prefs => EngineRuntime.Current.Preferences;

    private Task Refresh(string path) => _w.Start(() => RefreshWorld.Mgr.MakeSureLocalLatest(path));

    [Fact]
    public void A_first_call_reads_the_list_downloads_the_file_and_records_its_digest_one_frame_after_the_write()
    {
        var md5 = _w.Publish(Shop, "shop bundle v1");
        _w.WriteList($"version,1.0.2.9\nAndroid,{RefreshWorld.Md5("m")}\n{Shop},{md5}\n");

        var fileBeforeDigest = false;
        var task = Refresh(Shop);
        // Becomes true if a frame passes with the file in place and no digest recorded. With this
        // order an interruption between the two steps costs only another download; the reverse
        // would leave a digest without its file.
        _w.Finish(task, () => fileBeforeDigest |= File.Exists(_w.LocalFile(Shop)) && !Prefs.HasKey(Shop));

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal("shop bundle v1", File.ReadAllText(_w.LocalFile(Shop)));
        Assert.Equal(md5, Prefs.GetString(Shop));
        Assert.True(fileBeforeDigest, "the digest must follow the file, not precede it");
        Assert.Equal("1.0.2.9", GameDefine.resVersion);
        Assert.Equal(
            new[] { "QVZ：开始下载：" + Shop, "QVZ：本地存储：" + _w.LocalFile(Shop) + "成功", "下载成功：" + Shop },
            _w.Lines.Where(l => l.Contains(Shop, StringComparison.Ordinal)));
        Assert.Empty(RefreshWorld.Mgr.DownLoadingList);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_recorded_digest_decides_whether_the_file_is_fetched_again(bool current)
    {
        var md5 = _w.Publish(Shop, "new");
        _w.WriteList($"version,1.0.3\n{Shop},{md5}\n");
        Directory.CreateDirectory(Path.GetDirectoryName(_w.LocalFile(Shop))!);
        // The text matches neither digest, so the current case shows that only the recorded digest
        // is consulted, not the content. Being longer than "new", it also shows that a download
        // replaces the old file whole and leaves no tail behind.
        File.WriteAllText(_w.LocalFile(Shop), "an older and much longer copy of the bundle");
        Prefs.SetString(Shop, current ? md5 : RefreshWorld.Md5("old"));

        var task = Refresh(Shop);
        _w.Finish(task);

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(current ? 0 : 1, _w.Requests(Shop));
        Assert.Equal(md5, Prefs.GetString(Shop));
        Assert.Equal(current ? "an older and much longer copy of the bundle" : "new", File.ReadAllText(_w.LocalFile(Shop)));

        // With the list in memory, a current file costs no request and no frame at all.
        Prefs.SetString(Shop, md5);
        Assert.True(Refresh(Shop).IsCompletedSuccessfully);
        // The list was read by the first call only; the second one used it from memory.
        Assert.Equal(1, _w.Requests("Version_async.txt"));
    }

    [Fact]
    public void A_crlf_list_with_repeats_and_extra_fields_gives_clean_digests_the_later_line_and_a_version_with_its_cr()
    {
        var a1 = RefreshWorld.Md5("a1");
        var a2 = _w.Publish("appres/a", "a2");
        var b = _w.Publish("appres/b", "b");
        // For appres/a the later digest a2 wins over a1, the blank line is skipped, and the third
        // field of the appres/b line is dropped.
        _w.WriteList($"version,1.0.2.9\r\nappres/a,{a1}\r\n\r\nappres/b,{b},ignored\r\nappres/a,{a2}\r\n");

        var first = Refresh("appres/a");
        _w.Finish(first);
        var second = Refresh("appres/b");
        _w.Finish(second);

        Assert.Equal("1.0.2.9\r", GameDefine.resVersion);
        Assert.Equal(a2, Prefs.GetString("appres/a"));
        Assert.Equal(b, Prefs.GetString("appres/b"));
        Assert.Equal("a2", File.ReadAllText(_w.LocalFile("appres/a")));
    }

    [Fact]
    public async Task A_line_without_a_comma_fails_the_call_and_keeps_the_entries_read_before_it()
    {
        var a = _w.Publish("appres/a", "a");
        // Reading stops at the second line: appres/a is already stored by then, appres/b is never
        // reached.
        _w.WriteList($"appres/a,{a}\nbroken line\nappres/b,{RefreshWorld.Md5("b")}\n");

        var failed = Refresh("appres/b");
        _w.Finish(failed);
        await Assert.ThrowsAsync<IndexOutOfRangeException>(() => failed);

        var later = Refresh("appres/a");
        _w.Finish(later);
        Assert.True(later.IsCompletedSuccessfully);
        Assert.Equal(a, Prefs.GetString("appres/a"));
        // The list counts as read even though it failed halfway, so the later call works with the
        // entries kept and does not request it again.
        Assert.Equal(1, _w.Requests("Version_async.txt"));
        Assert.False(Prefs.HasKey("appres/b"));
    }

    [Fact]
    public void A_second_call_for_a_path_being_downloaded_logs_it_and_ends_only_when_that_download_has_ended()
    {
        _w.WriteList($"{Shop},{_w.Publish(Shop, "shop")}\n");
        using var hold = _w.Server.Server.Faults.Hold("/res/1.0.3_async/" + Shop);
        var first = Refresh(Shop);
        _w.Until(() => hold.Arrived == 1, because: "the download did not reach the server");

        // Frames pass while the download is held: the second call waits for it, however many.
        var second = Refresh(Shop);
        _w.Runtime.RunFrames(20, RefreshWorld.Step);
        Assert.False(second.IsCompleted);

        hold.Release();
        _w.Finish(Task.WhenAll(first, second));
        Assert.True(second.IsCompletedSuccessfully);
        Assert.Contains("QVZ：正在下载：" + Shop, _w.Lines);
        Assert.Equal(1, _w.Requests(Shop));
        Assert.Single(_w.Lines, "QVZ：开始下载：" + Shop);
    }

    [Fact]
    public void A_call_with_an_outdated_digest_while_another_call_downloads_the_file_ends_at_once()
    {
        var md5 = _w.Publish(Shop, "shop");
        _w.WriteList($"{Shop},{md5}\n");
        // The recorded digest is the difference from the test before: with none recorded the
        // second call waits, with an outdated one it returns at once. A completed call therefore
        // does not prove that the file is current.
        Prefs.SetString(Shop, RefreshWorld.Md5("old"));
        using var hold = _w.Server.Server.Faults.Hold("/res/1.0.3_async/" + Shop);
        var first = Refresh(Shop);
        _w.Until(() => hold.Arrived == 1, because: "the download did not reach the server");

        var second = Refresh(Shop);

        Assert.True(second.IsCompletedSuccessfully);
        Assert.Contains(Shop, RefreshWorld.Mgr.DownLoadingList);
        hold.Release();
        _w.Finish(first);
        Assert.Equal(md5, Prefs.GetString(Shop));
        Assert.Equal(1, _w.Requests(Shop));
    }

    [Fact]
    public void Six_failed_requests_pause_2_to_64_seconds_and_the_path_leaves_the_list_after_the_last_pause()
    {
        _w.WriteList($"{Shop},{_w.Publish(Shop, "shop")}\n");
        // Six failures use up all attempts of the first call, so the call at the end of the test
        // is the first to be answered normally.
        _w.Server.Server.Faults.FailWithStatus("/res/1.0.3_async/" + Shop, 503, times: 6);
        var failureTimes = new List<double>();
        var leftAt = double.NaN;
        var task = Refresh(Shop);
        _w.Finish(task, () =>
        {
            // Only the numbered retry messages count; the closing message has another wording and
            // would otherwise add a seventh time.
            var errors = _w.Errors.Count(e => e.StartsWith("下载失败（" + Shop + "），重试第", StringComparison.Ordinal));
            if (errors > failureTimes.Count)
            {
                failureTimes.Add(_w.Runtime.Time.Time);
            }

            // Before the first failure the path may not be in the list yet, so its absence counts
            // only afterwards, and NaN makes sure only the first such frame is kept.
            if (double.IsNaN(leftAt) && failureTimes.Count > 0 && !RefreshWorld.Mgr.DownLoadingList.Contains(Shop))
            {
                leftAt = _w.Runtime.Time.Time;
            }
        });

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(6, _w.Requests(Shop));
        Assert.Equal(
            Enumerable.Range(1, 6).Select(n => $"下载失败（{Shop}），重试第 {n} 次: HTTP/1.1 503 Service Unavailable").Append($"下载失败（{Shop}），多次尝试后仍未成功"),
            _w.Errors);
        // The pause after failure n is 2 to the power n seconds of game time: 2, 4, 8, 16 and 32
        // lie between the six failures, and the sixth is followed by 64 before the path is
        // released.
        Assert.Equal(new[] { 2.0, 4, 8, 16, 32 }, failureTimes.Zip(failureTimes.Skip(1), (a, b) => b - a));
        Assert.Equal(64, leftAt - failureTimes[^1]);
        Assert.False(Prefs.HasKey(Shop));

        // A later call starts again from the beginning.
        var again = Refresh(Shop);
        _w.Finish(again);
        Assert.Equal("shop", File.ReadAllText(_w.LocalFile(Shop)));
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_fetched_again_and_the_download_ends_after_three_failed_writes()
    {
        _w.WriteList($"{Shop},{_w.Publish(Shop, "shop")}\n");
        Directory.CreateDirectory(_w.LocalFile(Shop)); // a directory where the file should go

        var task = Refresh(Shop);
        _w.Finish(task);

        Assert.True(task.IsCompletedSuccessfully);
        // Each failed write costs a new request, and the limit is three here, against six for
        // failed requests.
        Assert.Equal(3, _w.Requests(Shop));
        Assert.Equal(3, _w.Errors.Count(e => e.StartsWith("写入下载文件到磁盘时发生异常: ", StringComparison.Ordinal)));
        Assert.Equal($"下载失败（{Shop}），多次尝试后仍未成功", _w.Errors[^1]);
        Assert.False(Prefs.HasKey(Shop));
        Assert.Empty(RefreshWorld.Mgr.DownLoadingList);
    }

    [Fact]
    public async Task Without_a_resource_base_the_call_fails_and_a_later_call_after_the_base_is_known_succeeds()
    {
        var md5 = _w.Publish(Shop, "shop");
        _w.WriteList($"{Shop},{md5}\n");
        // ResURL is static, so the value is kept to be put back for the second half.
        var resUrl = GameDefine.ResURL;
        GameDefine.ResURL = string.Empty;

        await Assert.ThrowsAnyAsync<ArgumentException>(() => Refresh(Shop));
        // A path left in the list would make the later call take it for a download in progress.
        Assert.Empty(RefreshWorld.Mgr.DownLoadingList);

        GameDefine.ResURL = resUrl;
        var task = Refresh(Shop);
        _w.Finish(task);
        Assert.Equal(md5, Prefs.GetString(Shop));
    }

    [Fact]
    public void An_unreachable_list_is_logged_and_read_again_by_the_next_call_and_an_unlisted_path_fetches_nothing()
    {
        _w.Server.Server.Faults.FailWithStatus("/res/1.0.3_async/Version_async.txt", 404, times: 1);
        _w.WriteList($"{Shop},{_w.Publish(Shop, "shop")}\n");

        var first = Refresh(Shop);
        _w.Finish(first);
        Assert.True(first.IsCompletedSuccessfully);
        Assert.Contains("HTTP/1.1 404 Not Found", _w.Lines);
        // Without a list there is no digest for the path, so the call ends normally and never asks
        // for the file.
        Assert.Equal(0, _w.Requests(Shop));

        var unlisted = Refresh("appres/other");
        _w.Finish(unlisted);
        Assert.True(unlisted.IsCompletedSuccessfully);
        // One request failed with 404 and one succeeded: a list that could not be fetched is not
        // taken as read.
        Assert.Equal(2, _w.Requests("Version_async.txt"));
        Assert.Equal(0, _w.Requests("appres/other"));
        Assert.False(Prefs.HasKey("appres/other"));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("appres/../../escape")]
    [InlineData("/etc/passwd")]
    public async Task A_path_that_would_leave_the_download_location_is_refused_before_anything_is_fetched(string path)
    {
        // The path is listed, so the refusal cannot come from its being unknown. The cases are a
        // climb at the start, one hidden in the middle (appres/../../escape ends up as ../escape)
        // and an absolute path.
        _w.WriteList($"{path},{RefreshWorld.Md5("x")}\n");

        await Assert.ThrowsAsync<UnsafePathException>(() => Refresh(path));
        // Not even the list was requested, so the path is checked before any network access.
        Assert.Equal(0, _w.Requests("Version_async.txt"));
        Assert.False(Prefs.HasKey(path));
    }
}
