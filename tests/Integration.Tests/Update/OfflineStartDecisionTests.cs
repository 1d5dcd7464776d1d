using System.Text;

namespace Integration.Tests.Update;

/// <summary>
/// What a boot starts from when the game server never answers: the version the device holds completely, reached by
/// the usual steps and progress values, or nothing, in which case the check keeps trying.
/// </summary>
[Collection(GameLayerCollection.Name)]
public sealed class OfflineStartDecisionTests : IAsyncLifetime
{
    private const string Entry = "appres/entry/gameentry.prefab";
    private static readonly byte[] Bytes = Encoding.UTF8.GetBytes("a bundle");

    private UpdateFixture _f = null!;

    public async Task InitializeAsync() => _f = await UpdateFixture.StartAsync();

    public async Task DisposeAsync() => await _f.DisposeAsync();

    public static TheoryData<string, string?> Devices() => new()
    {
        // what the device holds | the version it starts offline, or none when it keeps trying
        { "a complete download", "1.0.3" },
        { "a download with a listed file missing", null },
        { "a download with a listed file another update replaced", null },
        { "a download whose file was dropped", null },
        { "a package that holds the game", "1.0.2" },
        { "a package without the game", null },
        { "a package that lists a file it lacks", null },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void A_boot_without_a_server_starts_offline_only_from_a_complete_copy(string device, string? offline)
    {
        _f.Server.Faults.FailWithStatus("/u3dupdate", 503, times: int.MaxValue);
        var packageFiles = device.StartsWith("a package", StringComparison.Ordinal) && device != "a package without the game"
            ? new Dictionary<string, string> { [Entry] = UpdateFixture.Md5(Bytes), ["Android"] = UpdateFixture.Md5(Bytes) }
            : new Dictionary<string, string> { ["Android"] = UpdateFixture.Md5(Bytes) };
        _f.WritePackageList("1.0.2", packageFiles);
        foreach (var path in packageFiles.Keys.Where(p => device != "a package that lists a file it lacks" || p != Entry))
        {
            var full = Path.Combine(_f.PackageArea, "Android", path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, Bytes);
        }

        if (device.Contains("download", StringComparison.Ordinal))
        {
            var version = device == "a download whose file was dropped" ? "0.0" : "1.0.3";
            _f.WriteVersionFile($"version,{version}\n{Entry},{UpdateFixture.Md5(Bytes)}\nAndroid,{UpdateFixture.Md5(Bytes)}\n");
            _f.WriteDownloaded("Android", Bytes);
            if (device == "a download with a listed file another update replaced")
            {
                _f.WriteDownloaded(Entry, Encoding.UTF8.GetBytes("the next version's bundle"));
            }
            else if (device != "a download with a listed file missing")
            {
                _f.WriteDownloaded(Entry, Bytes);
            }
        }

        using var client = _f.Client();

        // Manual time: eight attempts pause far longer than the offline-start wait.
        var result = client.CheckFor(attempts: 8);
        if (offline is null)
        {
            Assert.Null(result);
            Assert.False(GameDefine.IsOffline);
            Assert.Contains(client.Log, l => l.Contains("holds no complete copy of the game", StringComparison.Ordinal));
            Assert.Equal(Loading.ServerUnreachableNotice, client.Tip);
            return;
        }

        Assert.False(result, string.Join("\n", client.Log.TakeLast(20)));
        Assert.True(GameDefine.IsOffline);
        Assert.Equal(offline, GameDefine.resVersion);
        Assert.Equal(new[] { 0.2f, 0.23f, 0.28f, 0.33f, 0.36f }, client.Progress);
        Assert.Equal(AssetBundleFramework.VersionMgr.OfflineNotice, client.Tip);
        Assert.Contains(client.Log, l => l.Contains("the game starts offline, from version " + offline, StringComparison.Ordinal));

        // The downloads stay listed as they were: the loaders read them, and nothing was deleted.
        Assert.Equal(offline == "1.0.3", client.Manager!.CheckFileIsInVersionFile(Entry));
        Assert.Equal(offline == "1.0.3", _f.ReadVersionFile() is not null);
    }
}
