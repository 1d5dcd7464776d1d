using System.Diagnostics;
using Integration.Tests.EndToEnd;
using Integration.Tests.Update;

namespace Integration.Tests.Stranded;

/// <summary>
/// The real player, as its own process, against a version route that fails for a while: the check is tried again
/// on real time with a fresh signature each time, the player is told, and the same boot reaches the entry once the
/// server answers.
/// </summary>
[Collection(GameLayerCollection.Name)]
public sealed class UnreachableServerBootTests : IClassFixture<FirstBootWorld>, IDisposable
{
    // Frames only wait for I/O and for the pauses between attempts, so this bounds nothing but a runaway loop.
    private const int BootFrames = 20_000;

    private readonly FirstBootWorld _world;
    private readonly string _data = Directory.CreateTempSubdirectory("unreachable-").FullName;

    public UnreachableServerBootTests(FirstBootWorld world) => _world = world;

    public void Dispose()
    {
        _world.Server.Faults.Clear();
        Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public async Task A_version_route_that_answers_503_for_five_seconds_is_retried_and_the_first_boot_reaches_the_entry()
    {
        _world.Server.Faults.FailWithStatus("/u3dupdate", 503, times: int.MaxValue);
        var clock = Stopwatch.StartNew();
        var boot = PlayerProcess.Run(_world, _data, BootFrames);

        // Real time, not frames: the server comes back after five seconds whatever the player does meanwhile.
        await Task.Delay(TimeSpan.FromSeconds(5));
        _world.Server.Faults.Clear();
        var (code, output) = await boot;

        Assert.True(code == 0 && output.Contains(PlayerProcess.EntryLine, StringComparison.Ordinal), "the boot did not reach the entry:\n" + PlayerProcess.Tail(output));
        var failures = Lines(output, "The version check failed (attempt ");
        Assert.True(failures.Count >= 3, "a few attempts in five seconds:\n" + PlayerProcess.Tail(output));
        Assert.Contains(failures, l => l.Contains("503", StringComparison.Ordinal));
        Assert.Contains(output.Split('\n'), l => l.Contains("The version check got through after", StringComparison.Ordinal));
        Assert.True(clock.Elapsed > TimeSpan.FromSeconds(5));

        // The boot's reports come once each, in their order, however many attempts the check took.
        var events = File.ReadAllLines(Path.Combine(_data, "analytics.jsonl"))
            .Where(l => l.Contains("GameProgress", StringComparison.Ordinal) || l.Contains("u_loading_page_show", StringComparison.Ordinal))
            .Select(Stage)
            .ToList();
        Assert.Equal(
            new[] { "u_loading_page_show", "CheckVersion Begin", "CheckVersion End", "DownLoadFiles Begin", "DownLoadFiles End", "LoadAllAsset Begin", "LoadAllAsset End" },
            events);
    }

    [Fact]
    public async Task A_spent_nonce_refused_with_403_is_asked_again_with_a_new_signature()
    {
        _world.Server.Faults.FailWithStatus("/u3dupdate", 403, times: 2);
        await using var proxy = new RecordingProxy { TargetPort = _world.Server.BaseAddress.Port };
        var (code, output) = await PlayerProcess.Run(_world, _data, BootFrames, null, "--server", proxy.BaseUrl);

        Assert.True(code == 0 && output.Contains(PlayerProcess.EntryLine, StringComparison.Ordinal), "the boot did not reach the entry:\n" + PlayerProcess.Tail(output));
        Assert.Equal(2, Lines(output, "The version check failed (attempt ").Count);
        var asked = proxy.Connections.SelectMany(c => c.Heads).Where(h => h.StartsWith("GET /u3dupdate?", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, asked.Count);
        Assert.Equal(3, asked.Select(h => Parameter(h, "nonce_str")).Distinct().Count());
        Assert.Equal(3, asked.Select(h => Parameter(h, "sign")).Distinct().Count());
    }

    private static string Parameter(string head, string name)
    {
        var query = head.Split(' ')[1].Split('?', 2)[1];
        return query.Split('&').Single(p => p.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..];
    }

    private static List<string> Lines(string output, string start) =>
        output.Split('\n').Where(l => l.Contains(start, StringComparison.Ordinal)).ToList();

    private static string Stage(string line)
    {
        foreach (var stage in new[] { "CheckVersion", "DownLoadFiles", "LoadAllAsset" })
        {
            foreach (var edge in new[] { "Begin", "End" })
            {
                if (line.Contains(stage, StringComparison.Ordinal) && line.Contains(edge, StringComparison.Ordinal))
                {
                    return stage + " " + edge;
                }
            }
        }

        return "u_loading_page_show";
    }
}
