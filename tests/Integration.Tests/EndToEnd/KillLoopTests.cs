using System.Diagnostics;
using System.Text;
using Xunit.Abstractions;

namespace Integration.Tests.EndToEnd;

/// <summary>
/// Real kills: the game runs as its own process on a fresh data directory, downloading the whole game, and is
/// killed (SIGKILL) at a point drawn from a fixed seed: while it checks the version, or some milliseconds after
/// it began the k-th file. The next run on the same data must reach the entry with a record true to the disk.
/// </summary>
[Collection(GameLayerCollection.Name)]
public sealed class KillLoopTests : IClassFixture<FirstBootWorld>
{
    private const int Runs = 20;
    private const int Seed = 20261224;
    // Two at a time: the window tests of another assembly may run beside this one and keep to real time.
    private const int Parallel = 2;

    // Every served file takes a little while, so the kills spread over the update rather than its first moment.
    private const string SlowFiles = "delay:/res/*:8:1000000";

    private readonly FirstBootWorld _world;
    private readonly ITestOutputHelper _output;
    private int _interrupted;

    public KillLoopTests(FirstBootWorld world, ITestOutputHelper output)
    {
        _world = world;
        _output = output;
    }

    [Fact]
    public async Task Twenty_boots_killed_at_random_points_each_recover_to_a_correct_entry_with_a_true_record()
    {
        var files = _world.DownloadedFiles().Count;
        var random = new Random(Seed);
        var kills = Enumerable.Range(0, Runs).Select(_ => (File: random.Next(0, files + 1), DelayMs: random.Next(0, 25))).ToList();
        using var gate = new SemaphoreSlim(Parallel);
        var results = await Task.WhenAll(kills.Select(async (kill, run) =>
        {
            await gate.WaitAsync();
            try
            {
                return await KillThenRecover(run, kill.File, kill.DelayMs);
            }
            finally
            {
                gate.Release();
            }
        }));

        var failed = results.Where(r => r is not null).ToList();
        _output.WriteLine($"{Runs - failed.Count} of {Runs} recovered; {_interrupted} kills left the update unfinished.");
        Assert.True(failed.Count == 0, $"{Runs - failed.Count} of {Runs} recovered:\n" + string.Join("\n\n", failed));

        // The kills must land inside the update, or the loop proves nothing.
        Assert.True(_interrupted >= Runs / 2, $"only {_interrupted} of {Runs} kills came before the update had ended");
    }

    /// <summary>None when the run recovered; otherwise what went wrong.</summary>
    private async Task<string?> KillThenRecover(int run, int file, int delayMs)
    {
        var data = Directory.CreateTempSubdirectory("kill-loop-").FullName;
        try
        {
            var killed = await RunGame(data, killAfter: file, delayMs);
            if (_world.RecordProblem(data) is not null)
            {
                Interlocked.Increment(ref _interrupted);
            }

            var (exit, output) = await RunGame(data, killAfter: null, 0);
            var what = $"run {run}: killed {(file == 0 ? "in the version check" : $"{delayMs} ms after file {file} began")} ({killed.Output.Length} characters of output)";
            if (exit != 0 || !output.Contains("GameEntry started: Resource version " + FirstBootWorld.Version, StringComparison.Ordinal))
            {
                return $"{what}; the next boot did not reach the entry (exit {exit}):\n" + Tail(output);
            }

            return _world.RecordProblem(data) is { } problem ? $"{what}; the record is not true to the disk: {problem}" : null;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// One headless run of the game. With <paramref name="killAfter"/> it is killed <paramref name="delayMs"/> ms after
    /// it began that file (0: after the version check began); without, it runs until it quits by itself.
    /// </summary>
    private async Task<(int ExitCode, string Output)> RunGame(string data, int? killAfter, int delayMs)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[]
        {
            // The development launcher: the player with the game server inside its process.
            BuiltTools.DevLauncher, "--headless", "--frames", killAfter is null ? "3000" : "1000000",
            "--package", _world.PackageArea, "--data-dir", data, "--embedded-server", _world.Content, "--game-log",
        })
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment.Remove("LAUNCHER_SERVER");
        start.Environment.Remove("LAUNCHER_DATA_DIR");
        start.Environment.Remove("LAUNCHER_PACKAGE");
        start.Environment["LAUNCHER_SERVER_FAULTS"] = SlowFiles;
        using var process = Process.Start(start)!;

        // Below the window tests that other assemblies run meanwhile against real time; the kills follow the
        // output, not the clock, so a slower run is killed at the same point.
        try
        {
            process.PriorityClass = ProcessPriorityClass.BelowNormal;
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
        }

        var output = new StringBuilder();
        var began = 0;
        var trigger = new TaskCompletionSource();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                trigger.TrySetResult();
                return;
            }

            lock (output)
            {
                output.AppendLine(e.Data);
            }

            var due = killAfter == 0
                ? e.Data.Contains("CheckVersion Begin", StringComparison.Ordinal)
                : e.Data.Contains("Begin download update files ", StringComparison.Ordinal) && ++began == killAfter;
            if (due)
            {
                trigger.TrySetResult();
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            lock (output)
            {
                output.AppendLine(e.Data);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            if (killAfter is not null)
            {
                await trigger.Task.WaitAsync(timeout.Token);
                await Task.Delay(delayMs, timeout.Token);
                process.Kill(entireProcessTree: true);
            }

            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            lock (output)
            {
                return (-1, "timed out:\n" + output);
            }
        }

        lock (output)
        {
            return (process.ExitCode, output.ToString());
        }
    }

    private static string Tail(string output) => string.Join("\n", output.Split('\n').TakeLast(25));
}
