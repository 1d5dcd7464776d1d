using System.Diagnostics;
using System.Text;

namespace Integration.Tests.EndToEnd;

/// <summary>
/// The real player as its own process, headless and unpaced, against a world's server: a copy of the world's
/// package area carries the settings that point at it. Runs are bounded by wall time, never by frames.
/// </summary>
public static class PlayerProcess
{
    public const string EntryLine = "GameEntry started: Resource version " + FirstBootWorld.Version;

    private static readonly object s_gate = new();

    /// <summary>
    /// The package area the player boots: the world's, with settings that name its server and secrets, and with a
    /// manifest listed as older than the served one, so that the manifest is downloaded like the other boot bundles.
    /// </summary>
    public static string PackageOf(FirstBootWorld world)
    {
        var copy = Path.Combine(world.Root, "player-package");
        lock (s_gate)
        {
            if (!Directory.Exists(copy))
            {
                var building = copy + ".new";
                CopyTree(world.PackageArea, building);
                world.Settings().Save(building);
                var list = Path.Combine(building, "VersionFile", "Version.txt");
                File.WriteAllLines(list, File.ReadAllLines(list).Select(l => l.StartsWith("Android,", StringComparison.Ordinal) ? "Android," + new string('0', 32) : l));
                Directory.Move(building, copy);
            }
        }

        return copy;
    }

    /// <summary>
    /// Boots the player on <paramref name="data"/> until it ends by itself (after <paramref name="frames"/>), or,
    /// with <paramref name="killAfter"/>, kills it then; <paramref name="more"/> are further options. Gives up after a minute. Exit code (-1 when killed) and output.
    /// </summary>
    public static Task<(int ExitCode, string Output)> Run(FirstBootWorld world, string data, int frames, TimeSpan? killAfter = null, params string[] more) =>
        RunPackage(PackageOf(world), data, frames, killAfter, more);

    /// <summary>Like <see cref="Run"/>, for a package area that already names its server and secrets.</summary>
    public static async Task<(int ExitCode, string Output)> RunPackage(string package, string data, int frames, TimeSpan? killAfter = null, params string[] more)
    {
        var output = new StringBuilder();
        using var process = Start(package, data, frames, more, output);
        var killed = false;
        using (var limit = new CancellationTokenSource(killAfter ?? TimeSpan.FromMinutes(1)))
        {
            try
            {
                await process.WaitForExitAsync(limit.Token);
            }
            catch (OperationCanceledException)
            {
                killed = true;
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync();
            }
        }

        lock (output)
        {
            if (killed && killAfter is null)
            {
                return (-1, "timed out after a minute:\n" + output);
            }

            return (killed ? -1 : process.ExitCode, output.ToString());
        }
    }

    /// <summary>
    /// Runs the player on <paramref name="package"/> and <paramref name="data"/> (with more frames than any boot
    /// needs) until <paramref name="done"/> holds, polled every 100 ms, then ends it; <paramref name="limit"/> at most
    /// (a minute by default). Whether <paramref name="done"/> held, and the output.
    /// </summary>
    public static async Task<(bool Done, bool Ended, string Output)> RunUntil(string package, string data, Func<Task<bool>> done, TimeSpan? limit = null)
    {
        var output = new StringBuilder();
        using var process = Start(package, data, 1_000_000_000, [], output);
        var clock = Stopwatch.StartNew();
        var ok = false;
        var ended = false;
        try
        {
            while (clock.Elapsed < (limit ?? TimeSpan.FromMinutes(1)) && !process.HasExited)
            {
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
            ended = process.HasExited;
            if (!ended)
            {
                process.Kill(entireProcessTree: true);
            }

            await process.WaitForExitAsync();
        }

        lock (output)
        {
            return (ok, ended, output.ToString());
        }
    }

    // The headless player on a package and data directory, without this process's own settings, its output and
    // errors gathered into output (lock it to read).
    private static Process Start(string package, string data, int frames, IEnumerable<string> more, StringBuilder output)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[]
        {
            BuiltTools.Player, "--headless", "--consent", "yes", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--package", package, "--data-dir", data,
        }.Concat(more))
        {
            start.ArgumentList.Add(arg);
        }

        foreach (var name in start.Environment.Keys.Where(ChildProcess.IsOwnSetting).ToArray())
        {
            start.Environment.Remove(name);
        }

        var process = Process.Start(start)!;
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
        return process;
    }

    public static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }

    public static string Tail(string output) => string.Join("\n", output.Split('\n').TakeLast(25));
}
