using Integration.Tests.EndToEnd;
using Server.Usage;

namespace Integration.Tests.Usage;

/// <summary>
/// The real player, as its own process, boots against the world's server: the version check is counted, and the
/// player's reports of the finished update and the reached entry reach the server's counts.
/// </summary>
[Collection(GameLayerCollection.Name)]
public sealed class BootReportTests : IClassFixture<FirstBootWorld>, IDisposable
{
    private readonly FirstBootWorld _world;
    private readonly string _data = Directory.CreateTempSubdirectory("boot-reports-").FullName;

    public BootReportTests(FirstBootWorld world) => _world = world;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    // Every boot on this machine is one device (the desktop native side derives its id from the machine), so
    // whichever of the class's boots ran first, the funnel reads one device at each step afterwards.
    private static readonly FunnelRow Reached = new(FirstBootWorld.Version, 1, 1, 1);

    [Fact]
    public async Task A_boot_reports_its_update_and_its_entry_and_another_boot_counts_the_device_once()
    {
        // Both reports arrived (the request is counted as it comes in, the stats once it has been handled).
        var reports = _world.Server.RequestCount("/report");
        var output = await BootUntil(async () =>
            _world.Server.RequestCount("/report") >= reports + 2 && (await _world.Server.Usage.FunnelAsync(null)).Contains(Reached));
        Assert.Contains(PlayerProcess.EntryLine, output, StringComparison.Ordinal);

        // Nothing to download the second time: the update still counts as finished, by the same device.
        reports = _world.Server.RequestCount("/report");
        await BootUntil(() => Task.FromResult(_world.Server.RequestCount("/report") >= reports + 2));
        await _world.Server.Usage.FlushAsync();
        Assert.Equal(new[] { Reached }, await _world.Server.Usage.FunnelAsync(null));
    }

    [Fact]
    public async Task A_file_that_keeps_failing_is_reported_once_with_its_cause_and_the_boot_goes_on()
    {
        var file = _world.DownloadedFiles().Keys.Order(StringComparer.Ordinal).First();
        _world.Server.Faults.FailWithStatus("/res/" + FirstBootWorld.Version + "/" + file, 404, times: BootReports.FailuresBeforeReport);

        // The failure, the finished update and the entry.
        var reports = _world.Server.RequestCount("/report");
        var output = await BootUntil(async () =>
            _world.Server.RequestCount("/report") >= reports + 3 && (await _world.Server.Usage.FailuresAsync(null, 10)).Count > 0 &&
            (await _world.Server.Usage.FunnelAsync(null)).Contains(Reached));
        Assert.Contains(PlayerProcess.EntryLine, output, StringComparison.Ordinal);
        var failure = Assert.Single(await _world.Server.Usage.FailuresAsync(null, 10));
        Assert.Equal(("ProtocolError 404", file, 1L), (failure.Cause, failure.File, failure.Count));
        Assert.Equal(new[] { Reached }, await _world.Server.Usage.FunnelAsync(null));
    }

    /// <summary>
    /// Runs the player (with more frames than any boot needs) until <paramref name="done"/> holds, then ends it; a
    /// minute at most. Returns its output.
    /// </summary>
    private async Task<string> BootUntil(Func<Task<bool>> done)
    {
        var seen = string.Empty;
        var (ok, ended, output) = await PlayerProcess.RunUntil(PlayerProcess.PackageOf(_world), _data, async () =>
        {
            await _world.Server.Usage.FlushAsync();
            if (await done())
            {
                return true;
            }

            seen = $"funnel {string.Join(", ", await _world.Server.Usage.FunnelAsync(null))}, failures {string.Join(", ", await _world.Server.Usage.FailuresAsync(null, 10))}";
            return false;
        });
        Assert.True(ok, $"the reports did not arrive (the player {(ended ? "ended" : "ran a minute")}; {seen}):\n" + PlayerProcess.Tail(output));
        return output;
    }
}
