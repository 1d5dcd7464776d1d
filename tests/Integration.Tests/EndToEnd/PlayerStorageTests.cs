/*
 * Boots the player executable through PlayerProcess and judges it by its exit code, its output and
 * the server's counts of requests and alerts. A test takes a new data directory from NewData, then
 * damages it or makes the server fail a file, and runs the player on it. The FirstBootWorld and
 * its server are shared by the tests of the class and their counts carry on from test to test, so
 * counts are read before a run and compared as differences.
 */
namespace Integration.Tests.EndToEnd;

/// <summary>
/// The real player, as its own process, on storage that was damaged from outside and against a server that keeps
/// failing a file: it heals in the same boot, ends with one line when it cannot, and never floods the server.
/// </summary>
[Collection(GameLayerCollection.Name)]
public sealed class PlayerStorageTests : IClassFixture<FirstBootWorld>, IDisposable
{
    // Enough for a whole boot with downloads: unpaced, the frames only wait for I/O.
    private const int BootFrames = 3000;

    private readonly FirstBootWorld _world;
    private readonly List<string> _data = new();

    public PlayerStorageTests(FirstBootWorld world) => _world = world;

    public void Dispose()
    {
        // The server outlives the test, so a fault left here would fail the same file for the next
        // test.
        _world.Server.Faults.Clear();
        foreach (var dir in _data)
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Remembers the directory for Dispose, which deletes it with all the boots wrote there.
    /// </summary>
    private string NewData()
    {
        var dir = Directory.CreateTempSubdirectory("player-storage-").FullName;
        _data.Add(dir);
        return dir;
    }

    [Theory]
    [InlineData("Android", "deleted")]
    [InlineData("Android", "a folder")]
    [InlineData("appres/entry/gameentry.prefab", "deleted")]
    [InlineData("appres/entry/gameentry.prefab", "a folder")]
    [InlineData("appres/hybrid/gamehot.dll.bytes", "deleted")]
    [InlineData("appres/hybrid/gamehot.dll.bytes", "a folder")]
    public async Task A_boot_bundle_deleted_or_replaced_by_a_folder_is_fetched_again_and_the_same_boot_reaches_the_entry(string bundle, string damage)
    {
        var data = NewData();
        var (code, output) = await PlayerProcess.Run(_world, data, BootFrames);
        Assert.True(code == 0 && output.Contains(PlayerProcess.EntryLine, StringComparison.Ordinal), "the first boot failed:\n" + PlayerProcess.Tail(output));

        var file = Path.Combine(data, "bundle", bundle);
        // The file has to go in both cases: a folder cannot be created on a path where a file
        // stands. The folder is given a child so that it is not empty, which a plain,
        // non-recursive delete would refuse.
        File.Delete(file);
        if (damage == "a folder")
        {
            Directory.CreateDirectory(Path.Combine(file, "inside"));
        }

        // Read after the first boot, so that boot's own download is left out and the second must
        // add exactly one request.
        var requests = _world.Server.RequestCount("/res/1.0.3/" + bundle);
        (code, output) = await PlayerProcess.Run(_world, data, BootFrames);

        Assert.True(code == 0 && output.Contains(PlayerProcess.EntryLine, StringComparison.Ordinal), "the second boot did not reach the entry:\n" + PlayerProcess.Tail(output));
        Assert.Equal(requests + 1, _world.Server.RequestCount("/res/1.0.3/" + bundle));
        Assert.Contains($"The downloaded file {data}/bundle/{bundle} {(damage == "deleted" ? "is missing" : "is a folder")}", output);
        Assert.Null(_world.RecordProblem(data));
    }

    [Fact]
    public async Task A_download_location_that_cannot_be_used_ends_the_boot_with_one_line_and_exit_1()
    {
        var data = NewData();
        // A plain file named "bundle" keeps a directory of that name from being created or written
        // into.
        File.WriteAllText(Path.Combine(data, "bundle"), "a file where the download location belongs");

        var (code, output) = await PlayerProcess.Run(_world, data, 1_000_000);

        Assert.True(code == 1, $"exit {code}:\n" + PlayerProcess.Tail(output));
        // The filter takes in error lines and the expected text alike, so a repeated message or a
        // second error fails the test.
        var line = Assert.Single(output.Split('\n'), l => l.Contains("ERROR", StringComparison.Ordinal) || l.Contains("cannot be used", StringComparison.Ordinal));
        Assert.Contains($"The download location {data}/bundle cannot be used: ", line);
    }

    [Fact]
    public async Task A_file_that_keeps_failing_costs_few_requests_and_alerts_in_ten_seconds_of_an_unpaced_run()
    {
        var data = NewData();
        var path = "/res/1.0.3/" + _world.DownloadedFiles().Keys.First();
        _world.Server.Faults.FailWithStatus(path, 503, int.MaxValue);
        var requests = _world.Server.RequestCount(path);
        var alerts = _world.Server.Alerts.Count;

        // The frame limit is set out of reach, so the kill after ten seconds is the expected end,
        // and Run reports it as -1.
        var (code, output) = await PlayerProcess.Run(_world, data, int.MaxValue, killAfter: TimeSpan.FromSeconds(10));

        Assert.True(code == -1, $"the run ended by itself (exit {code}):\n" + PlayerProcess.Tail(output));
        var made = _world.Server.RequestCount(path) - requests;
        // Two requests at least show that the file is retried; 40 in ten seconds is four a second,
        // far below one for each unpaced frame.
        Assert.InRange(made, 2, 40);
        Assert.InRange(_world.Server.Alerts.Count - alerts, 1, 2);
    }
}
