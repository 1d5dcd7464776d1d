using System.Diagnostics;
using System.Text;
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

    [Fact]
    public async Task A_first_boot_reports_its_update_and_its_entry_and_a_second_boot_counts_the_device_once()
    {
        var usage = _world.Server.Usage;
        var reached = new FunnelRow(FirstBootWorld.Version, 1, 1, 1);
        var output = await BootUntil(async () => (await usage.FunnelAsync(null)).Contains(reached));
        Assert.Contains(PlayerProcess.EntryLine, output, StringComparison.Ordinal);

        // Nothing to download the second time: the update still counts as finished, by the same device.
        var before = _world.Server.RequestCount("/report");
        output = await BootUntil(async () => _world.Server.RequestCount("/report") >= before + 2);
        await usage.FlushAsync();
        Assert.Equal(new[] { reached }, await usage.FunnelAsync(null));
        var now = DateTimeOffset.UtcNow;
        Assert.Equal(1, Assert.Single(await usage.DevicesPerHourAsync(null, now.AddHours(-1), now.AddHours(1))).Devices);
        Assert.Empty(await usage.FailuresAsync(null, 10));
    }

    /// <summary>
    /// Runs the player (with more frames than any boot needs) until <paramref name="done"/> holds, then ends it; a
    /// minute at most. Returns its output.
    /// </summary>
    private async Task<string> BootUntil(Func<Task<bool>> done)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[]
        {
            BuiltTools.Player, "--headless", "--consent", "yes", "--frames", "10000000", "--package", PlayerProcess.PackageOf(_world), "--data-dir", _data,
        })
        {
            start.ArgumentList.Add(arg);
        }

        foreach (var name in start.Environment.Keys.Where(ChildProcess.IsOwnSetting).ToArray())
        {
            start.Environment.Remove(name);
        }

        using var process = Process.Start(start)!;
        var output = new StringBuilder();
        DataReceivedEventHandler add = (_, e) =>
        {
            lock (output)
            {
                output.AppendLine(e.Data);
            }
        };
        process.OutputDataReceived += add;
        process.ErrorDataReceived += add;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        var ok = false;
        try
        {
            while (clock.Elapsed < TimeSpan.FromMinutes(1) && !process.HasExited)
            {
                await _world.Server.Usage.FlushAsync();
                if (await done())
                {
                    ok = true;
                    break;
                }

                await Task.Delay(100);
            }
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }

            await process.WaitForExitAsync();
        }

        lock (output)
        {
            Assert.True(ok, "the reports did not arrive within a minute:\n" + PlayerProcess.Tail(output.ToString()));
            return output.ToString();
        }
    }
}
