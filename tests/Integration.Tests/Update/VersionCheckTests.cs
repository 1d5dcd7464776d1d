/*
 * Checks how a client decides whether an update is needed, from the version request through the
 * served list and the package's list to the record of earlier downloads. Each test arranges
 * server, package and disk through the fixture and then drives a client, whose check gives true,
 * false, or null while it has no answer. The progress values show how far a check came: 0.2 while
 * the version request has not succeeded, 0.36 when the versions settle it, 0.4 when digests were
 * compared. Later tests make requests fail or feed in malformed lists and records, and follow the
 * same check through its retries or its refusal.
 */
using System.Text;
using Engine.Loop;
using Server;

namespace Integration.Tests.Update;

[Collection(GameLayerCollection.Name)]
public sealed class VersionCheckTests : IAsyncLifetime
{
    /// <summary>
    /// NewA and OldA come from different texts, so a.bin counts as changed whenever digests are
    /// compared.
    /// </summary>
    private static readonly byte[] NewA = Encoding.UTF8.GetBytes("a, as the server has it now");
    private static readonly string OldA = UpdateFixture.Md5("a, as the package shipped it");
    /// <summary>
    /// Digest of exactly the text the tests write to b.bin, so a record holding it agrees with the
    /// disk.
    /// </summary>
    private static readonly string Earlier = UpdateFixture.Md5("b, downloaded earlier");

    private UpdateFixture _f = null!;

    public async Task InitializeAsync() => _f = await UpdateFixture.StartAsync();

    public async Task DisposeAsync() => await _f.DisposeAsync();

    /// <summary>
    /// Progress of a check that the versions alone decide. Tests append 0.4 where the digests are
    /// compared as well.
    /// </summary>
    private static readonly float[] UpToVersions = { 0.2f, 0.23f, 0.28f, 0.33f, 0.36f };

    public static TheoryData<string, string, string?, bool, bool, bool> Decisions() => new()
    {
        // server, package, earlier downloads | result, digests compared, earlier downloads still listed
        { "1.0.3", "1.0.2", null, true, true, false },
        { "1.0.3", "1.0.2", "1.0.2.5", true, true, true },
        { "1.0.3", "1.0.2", "1.0.3", false, false, true },
        { "1.0.3", "1.0.2", "1.0.4", false, false, true },
        { "1.0.3", "1.0.3", "1.0.2", false, false, false },
        { "1.0.3", "1.0.3", "1.0.3", false, false, false },
        { "1.0.2", "1.0.3", "1.0.4", false, false, true },
        { "1.0.3", "1.0.3", null, false, false, false },
        { "1.0.2.0", "1.0.2", null, true, true, false },
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void The_three_versions_decide_whether_digests_are_compared(
        string server, string package, string? earlier, bool expected, bool compared, bool earlierListed)
    {
        _f.Publish(server, new Dictionary<string, byte[]> { ["a.bin"] = NewA });
        _f.WritePackageList(package, new Dictionary<string, string> { ["a.bin"] = OldA });
        if (earlier is not null)
        {
            // b.bin is in neither the served nor the package list, so the manager can know it only
            // from this record.
            _f.WriteVersionFile($"version,{earlier}\nb.bin,{Earlier}\n");
            _f.WriteDownloaded("b.bin", Encoding.UTF8.GetBytes("b, downloaded earlier"));
        }

        using var client = _f.Client();
        Assert.Equal(expected, client.Check());

        var progress = compared ? UpToVersions.Append(0.4f) : UpToVersions;
        Assert.Equal(progress, client.Progress);
        // The digests of a.bin differ in every row, so an empty list shows that the comparison was
        // skipped, not that it found nothing.
        Assert.Equal(compared ? new[] { "a.bin" } : Array.Empty<string>(), client.UpdateList());
        Assert.Equal(earlierListed, client.Manager!.CheckFileIsInVersionFile("b.bin"));

        // Only a package at least as new as the earlier downloads takes their listing away.
        var deleted = earlier is not null && !earlierListed;
        // The record file goes together with its listing. Without earlier downloads there is no
        // file, and the check alone does not create one.
        Assert.Equal(earlier is not null && !deleted, File.Exists(_f.VersionFilePath));
        Assert.Equal(server, GameDefine.resVersion);
        Assert.Equal(package, GameDefine.baseVersion);
        Assert.Contains("*CheckResVersion***11222", client.Log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_package_list_read_during_the_version_request_is_taken_by_its_step_after_the_served_list(bool shipped)
    {
        _f.Publish("1.0.3", new Dictionary<string, byte[]> { ["a.bin"] = NewA });
        _f.WritePackageList("1.0.2");
        if (!shipped)
        {
            File.Delete(Path.Combine(_f.PackageArea, "VersionFile", "Version.txt"));
        }

        using var client = _f.Client();
        var result = client.Check();
        var log = client.Log.ToList();
        // Gives the index of the first line with this start, or -1. In the range checks below, the
        // lower bound 0 rejects a missing first line, and a missing second line makes the upper
        // bound -2, so both must exist and be in order.
        int At(string start) => log.FindIndex(l => l.StartsWith(start, StringComparison.Ordinal));

        // Read early or not, the package's step comes after the served list, and so do its lines and its failure.
        Assert.InRange(At("version,1.0.3"), 0, At("packageResPath: ") - 1);
        Assert.InRange(At("packageResPath: "), 0, At("ReadFileFromAndroid") - 1);
        if (shipped)
        {
            Assert.True(result);
            Assert.InRange(At("ReadFileFromAndroid"), 0, At("VersionCompare version1:1.0.3 version2:1.0.2") - 1);
            Assert.Equal("1.0.2", GameDefine.baseVersion);
        }
        else
        {
            // Null, not false: a package list that cannot be read leaves the check without an
            // answer, and the versions are not compared.
            Assert.Null(result);
            Assert.InRange(At("ReadFileFromAndroid"), 0, At("ReadFileFromAndroid Error: ") - 1);
            Assert.Equal(-1, At("VersionCompare"));
        }
    }

    [Fact]
    public void With_the_check_switched_off_nothing_is_asked_and_the_answer_is_false_at_once()
    {
        _f.Publish("1.0.3", new Dictionary<string, byte[]> { ["a.bin"] = NewA });
        _f.WritePackageList("1.0.2");
        using var client = _f.Client();
        GameDefine.isVersion = false;
        // The manager is called directly, without the client's driving, so a result that is set
        // when StartCheckVersion returns proves the callback ran inside the call.
        var manager = new AssetBundleFramework.VersionMgr();
        bool? result = null;
        // Starts at -1 so that a callback that never ran differs from one that found no lines.
        var logged = -1;
        manager.StartCheckVersion(r =>
        {
            result = r;
            // Counted inside the callback: 0 means the answer came before this line was logged.
            logged = client.Log.Count(l => l == "*CheckResVersion***11222");
        });

        Assert.False(result);
        Assert.Equal(0, logged);
        Assert.Empty(client.Progress);
        Assert.Equal(0, _f.Server.RequestCount("/u3dupdate"));
    }

    [Theory]
    [InlineData(VersionReplyShape.Plain)]
    [InlineData(VersionReplyShape.Enciphered)]
    [InlineData(VersionReplyShape.Bare)]
    public void Every_reply_shape_gives_the_resource_base_of_the_current_version(VersionReplyShape shape)
    {
        _f.Server.ReplyShape = shape;
        _f.Publish("1.0.3", new Dictionary<string, byte[]> { ["a.bin"] = NewA });
        _f.WritePackageList("1.0.2", new Dictionary<string, string> { ["a.bin"] = OldA });
        using var client = _f.Client();

        Assert.True(client.Check());
        Assert.Equal(_f.Server.ResourceBaseFor("1.0.3"), GameDefine.ResURL);
        // The list is fetched from below the resource base, so this request shows that the base
        // read from the reply was really used.
        Assert.Equal(1, _f.Server.RequestCount("/res/1.0.3/Version.txt"));

        // The enciphered record went through the native side; the bare one is read with a parse error on the way.
        Assert.Equal(shape == VersionReplyShape.Enciphered, client.Log.Any(l => l.StartsWith("ResCallBack:\"", StringComparison.Ordinal)));
        Assert.Equal(shape == VersionReplyShape.Bare, client.Log.Any(l => l.StartsWith("解析错误:", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_reply_without_url_leaves_the_base_empty_and_the_check_keeps_trying()
    {
        _f.Server.ReplyWithUrl = false;
        _f.Publish("1.0.3", new Dictionary<string, byte[]> { ["a.bin"] = NewA });
        _f.WritePackageList("1.0.2");
        using var client = _f.Client();

        // Null means the check is still pending after two attempts. It is not ended here, and
        // AwaitCheck below carries on with the same one.
        Assert.Null(client.CheckFor(attempts: 2));
        Assert.Equal(string.Empty, GameDefine.ResURL);
        Assert.Contains(client.Log, l => l.StartsWith("Connect Error:", StringComparison.Ordinal));
        // The second attempt does not report 0.2 again.
        Assert.Equal(new[] { 0.2f }, client.Progress);
        Assert.Equal(Loading.ServerUnreachableNotice, client.Tip);

        // Once the server names its base again, the same check goes on from the next attempt.
        _f.Server.ReplyWithUrl = true;
        Assert.True(client.AwaitCheck());
        Assert.Equal(UpToVersions.Append(0.4f), client.Progress);
        Assert.NotEqual(Loading.ServerUnreachableNotice, client.Tip);
    }

    public static TheoryData<string> Refusals() => new() { "forged", "expired", "replayed" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_request_the_server_refuses_is_signed_afresh_and_tried_again(string kind)
    {
        _f.Publish("1.0.3", new Dictionary<string, byte[]> { ["a.bin"] = NewA });
        _f.WritePackageList("1.0.2", new Dictionary<string, string> { ["a.bin"] = OldA });
        var now = DateTimeOffset.UtcNow;
        if (kind == "replayed")
        {
            // The same seed and the same clock make the same nonce: the first boot's request is genuine.
            using var first = _f.Client(o => (o.RandomSeed, o.WallClock) = (7, new ManualWallClock(now)));
            Assert.True(first.Check());
        }

        using var client = _f.Client(o =>
        {
            switch (kind)
            {
                case "forged":
                    // The signature is made with a word the server does not accept, and each retry
                    // uses it again.
                    o.SigningWord = "abcdef";
                    break;
                case "expired":
                    // The clock stands an hour behind, so the signed time is too old on each
                    // attempt.
                    o.WallClock = new ManualWallClock(now.AddHours(-1));
                    break;
                default:
                    (o.RandomSeed, o.WallClock) = (7, new ManualWallClock(now));
                    break;
            }
        });

        // A spent nonce is answered with 403, a wrong signature or an old time with 401.
        var status = kind == "replayed" ? "403" : "401";
        if (kind == "replayed")
        {
            // The spent nonce is refused once; the next attempt carries a new one and gets through.
            Assert.True(client.AwaitCheck(), string.Join("\n", client.Log.TakeLast(30)));
            // The first client only checked and downloaded nothing, so the digests still differ
            // and this check runs through to 0.4 as well.
            Assert.Equal(UpToVersions.Append(0.4f), client.Progress);
            Assert.Equal(1, client.Manager!.CheckFailures);
        }
        else
        {
            // A client that signs wrongly stays refused however often it asks; it keeps asking, and says so.
            Assert.Null(client.CheckFor(attempts: 3));
            Assert.Equal(new[] { 0.2f }, client.Progress);
            // The list is asked for only after the version request succeeds, so a refused client
            // does not reach it.
            Assert.Equal(0, _f.Server.RequestCount("/res/1.0.3/Version.txt"));
        }

        Assert.Contains(client.Log, l => l.StartsWith("Connect Error:HTTP/1.1 " + status, StringComparison.Ordinal));
    }

    [Fact]
    public void Failed_attempts_pause_on_the_back_off_offer_the_retry_button_and_add_no_progress_twice()
    {
        _f.Publish("1.0.3", new Dictionary<string, byte[]> { ["a.bin"] = NewA });
        _f.WritePackageList("1.0.2", new Dictionary<string, string> { ["a.bin"] = OldA });
        // The faults add up to four failures: two version requests answered with 503, a third cut
        // short, and then one failed request for the list once the version reply is good.
        _f.Server.Faults.FailWithStatus("/u3dupdate", 503, times: 2);
        _f.Server.Faults.FailWithStatus("/res/1.0.3/Version.txt", 503, times: 1);
        _f.Server.Faults.CutBody("/u3dupdate", times: 1);
        using var client = _f.Client();

        Assert.Null(client.CheckFor(attempts: 2));
        Assert.Equal(Loading.ServerUnreachableNotice, client.Tip);
        // Two failures bring the notice but not yet the button.
        Assert.False(client.RetryButtonShown);

        // The third failure (a reply cut short) brings the button; it cuts the pause short instead of waiting for it.
        Assert.Null(client.CheckFor(attempts: 3));
        Assert.True(client.RetryButtonShown);
        // Measured on the real clock, since the pause that the button ends is one of real time.
        var pausedAt = client.Runtime.RealClock.RealtimeSinceStartup;
        client.PressRetry();
        Assert.Null(client.CheckFor(attempts: 4));
        Assert.True(client.Runtime.RealClock.RealtimeSinceStartup - pausedAt < 1.0, "the pause was cut short");

        Assert.True(client.AwaitCheck());
        // The failure of the list request adds to the same count as the three version failures: 2
        // + 1 + 1.
        Assert.Equal(4, client.Manager!.CheckFailures);
        // Although the check went back to the version request, each progress value appears once.
        Assert.Equal(UpToVersions.Append(0.4f), client.Progress);
        Assert.False(client.RetryButtonShown);
    }

    public static TheoryData<string, string> EscapingPaths() => new()
    {
        { "server", "../outside.bin" },
        { "server", "/tmp/outside.bin" },
        { "server", "sub/../../outside.bin" },
        { "server", "sub\\outside.bin" },
        { "server", "C:/outside.bin" },
        { "package", "../outside.bin" },
        { "server", "version.txt" },
        { "server", "Version.txt" },
        { "server", "appres/.gameentry.prefab.0123abcd.tmp" },
    };

    [Theory]
    [MemberData(nameof(EscapingPaths))]
    public void A_list_with_a_path_that_leaves_the_download_location_or_names_the_clients_own_files_is_refused(string list, string path)
    {
        var good = UpdateFixture.Md5(NewA);
        var line = path + "," + good + "\n";
        // A valid a.bin line follows the bad one, so the test shows that one bad path refuses the
        // whole list instead of being skipped.
        _f.PublishRawList("1.0.3", "version,1.0.3\n" + (list == "server" ? line : string.Empty) + "a.bin," + good + "\n");
        File.WriteAllBytes(Path.Combine(_f.Content, "1.0.3", "a.bin"), NewA);
        _f.WritePackageList("1.0.2");
        if (list == "package")
        {
            // The served list stays good in this case, so the refusal can come only from the
            // package's list.
            File.AppendAllText(Path.Combine(_f.PackageArea, "VersionFile", "Version.txt"), line);
        }

        using var client = _f.Client();
        Assert.Null(client.Check());
        Assert.Contains(client.Errors, e => e.Message.Contains("Refused path", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(_f.DataDirectory, "outside.bin")));
        Assert.False(File.Exists("/tmp/outside.bin"));
    }

    /// <summary>
    /// The record cut short in a digest has seven digest characters and no final newline. The test
    /// after this one has a digest just as short that ends in a newline and is accepted, so the
    /// missing line end is what marks the damage.
    /// </summary>
    public static TheoryData<string, string> DamagedRecords() => new()
    {
        { "garbage", "\u0001\u00ffno lines, no commas at all" },
        { "cut short in a path", "version,1.0.2.5\nb.bin," + Earlier + "\nappres/te" },
        { "cut short in a digest", "version,1.0.2.5\nb.bin," + Earlier[..7] },
        { "no version line", "b.bin," + Earlier + "\n" },
        { "an escaping path", "version,1.0.2.5\n../outside.bin," + Earlier + "\n" },
        { "the record itself", "version,1.0.2.5\nversion.txt," + Earlier + "\n" },
        { "empty", string.Empty },
    };

    [Theory]
    [MemberData(nameof(DamagedRecords))]
    public void A_damaged_version_file_is_moved_aside_and_the_digests_decide_instead(string what, string record)
    {
        // b.bin is served with the same bytes that lie on disk and is missing from the package.
        // Once the record is gone, only comparing the disk copy can show that it need not be
        // downloaded.
        _f.Publish("1.0.3", new Dictionary<string, byte[]> { ["a.bin"] = NewA, ["b.bin"] = Encoding.UTF8.GetBytes("b, downloaded earlier") });
        _f.WritePackageList("1.0.2", new Dictionary<string, string> { ["a.bin"] = OldA });
        _f.WriteDownloaded("b.bin", Encoding.UTF8.GetBytes("b, downloaded earlier"));
        _f.WriteVersionFile(record);

        // Logging is off, yet the errors asserted below must still be reported.
        using var client = _f.Client(o => o.EnableLog = false);
        Assert.True(client.Check(), what);
        Assert.Contains(client.Errors, e => e.Message.Contains("The downloaded version file", StringComparison.Ordinal) && e.Message.Contains("moved", StringComparison.Ordinal));
        // The damaged text is kept unchanged under the new name.
        Assert.Equal(record, File.ReadAllText(Path.Combine(_f.DownloadLocation, "version.txt.damaged")));
        Assert.Equal(new[] { "a.bin" }, client.UpdateList());
        Assert.True(client.Download());

        // The record is whole again and lists what the disk holds.
        Assert.Equal($"version,1.0.3\nb.bin,{Earlier}\na.bin,{UpdateFixture.Md5(NewA)}\n", _f.ReadVersionFile());
        Assert.False(File.Exists(Path.Combine(_f.DataDirectory, "outside.bin")));
    }

    [Theory]
    [InlineData("a short digest", "version,1.0.2.5\nb.bin,0123abc\n")]
    [InlineData("a version with a carriage return", "version,1.0.2.5\r\nb.bin,0123abc\n")]
    public void A_record_the_list_reader_can_read_is_read_and_the_digests_put_it_right(string what, string record)
    {
        _f.Publish("1.0.3", new Dictionary<string, byte[]> { ["a.bin"] = NewA, ["b.bin"] = Encoding.UTF8.GetBytes("b, downloaded earlier") });
        _f.WritePackageList("1.0.2", new Dictionary<string, string> { ["a.bin"] = OldA });
        _f.WriteDownloaded("b.bin", Encoding.UTF8.GetBytes("b, downloaded earlier"));
        _f.WriteVersionFile(record);

        using var client = _f.Client(o => o.EnableLog = false);
        Assert.True(client.Check(), what);
        Assert.Empty(client.Errors);
        Assert.False(File.Exists(Path.Combine(_f.DownloadLocation, "version.txt.damaged")));
        // The bytes on disk settle b.bin, not the recorded digest; otherwise it would be
        // downloaded again.
        Assert.Equal(new[] { "a.bin" }, client.UpdateList());
        Assert.True(client.Download());
        // The seven-character digest is replaced by the full one, and the version line now carries
        // the served version without the carriage return.
        Assert.Equal($"version,1.0.3\nb.bin,{Earlier}\na.bin,{UpdateFixture.Md5(NewA)}\n", _f.ReadVersionFile());
    }
}
