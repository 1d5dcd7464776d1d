using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Integration.Tests.EndToEnd;

namespace Integration.Tests.Stranded;

/// <summary>
/// The real player, as its own process, with no game server to reach: a device that holds a complete copy starts
/// offline from it after the offline-start wait; one that holds nothing keeps trying and never starts a game.
/// </summary>
[Collection(GameLayerCollection.Name)]
public sealed class OfflineStartTests : IClassFixture<FirstBootWorld>, IDisposable
{
    private const int BootFrames = 3000;

    private readonly FirstBootWorld _world;
    private readonly string _data = Directory.CreateTempSubdirectory("offline-").FullName;

    public OfflineStartTests(FirstBootWorld world) => _world = world;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public async Task After_a_complete_boot_a_start_against_a_dead_server_reaches_the_entry_offline_within_ten_seconds()
    {
        var (code, output) = await PlayerProcess.Run(_world, _data, BootFrames);
        Assert.True(code == 0 && output.Contains(PlayerProcess.EntryLine, StringComparison.Ordinal), "the first boot failed:\n" + PlayerProcess.Tail(output));
        Assert.DoesNotContain("starts offline", output, StringComparison.Ordinal);

        var log = Path.Combine(_data, "engine.log");
        File.Delete(log);
        (code, output) = await PlayerProcess.Run(_world, _data, BootFrames, null, "--server", DeadAddress());

        Assert.True(code == 0 && output.Contains(PlayerProcess.EntryLine, StringComparison.Ordinal), "the offline start did not reach the entry:\n" + PlayerProcess.Tail(output));
        Assert.Contains("the game starts offline, from version " + FirstBootWorld.Version, output, StringComparison.Ordinal);

        // Timed by the player's own log: from its first line to the entry, whatever the machine spent starting .NET.
        var lines = File.ReadAllLines(log);
        var started = Stamp(lines[0]);
        var entry = Stamp(lines.First(l => l.Contains(PlayerProcess.EntryLine, StringComparison.Ordinal)));
        Assert.True(entry - started < TimeSpan.FromSeconds(10), $"the entry came {(entry - started).TotalSeconds:0.0} s after the start");

        // Nothing was fetched or lost: the next start with the server checks again and stays online.
        (code, output) = await PlayerProcess.Run(_world, _data, BootFrames);
        Assert.True(code == 0 && output.Contains(PlayerProcess.EntryLine, StringComparison.Ordinal), "the start after it failed:\n" + PlayerProcess.Tail(output));
        Assert.DoesNotContain("starts offline", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_first_boot_with_nothing_downloaded_keeps_trying_with_the_tip_and_starts_no_game()
    {
        var (code, output) = await PlayerProcess.Run(_world, _data, int.MaxValue, TimeSpan.FromSeconds(14), "--server", DeadAddress());

        Assert.Equal(-1, code);
        Assert.DoesNotContain("GameEntry started", output, StringComparison.Ordinal);
        Assert.Contains("the device holds no complete copy of the game to start from (nothing is downloaded", output, StringComparison.Ordinal);
        Assert.True(output.Split('\n').Count(l => l.Contains("The version check failed (attempt ", StringComparison.Ordinal)) >= 4, PlayerProcess.Tail(output));
        Assert.DoesNotContain("starts offline", output, StringComparison.Ordinal);
    }

    // A loopback port nobody listens on: connections to it are refused at once, like a server that is down.
    private static string DeadAddress()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
    }

    private static DateTime Stamp(string line) =>
        DateTime.ParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
}
