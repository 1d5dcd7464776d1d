/*
 * Starts a child process, collects its output and kills it when it overruns its limit. Dotnet
 * prepares the start information for a built dll with the developer's own settings removed, and
 * RunAsync runs that or any other prepared start.
 */
using System.Diagnostics;

namespace TestSupport;

/// <summary>Runs a prepared process to its end within a time limit; exit code and everything it printed.</summary>
public static class ChildProcess
{
    public static async Task<(int ExitCode, string Output)> RunAsync(ProcessStartInfo start, string what, TimeSpan? limit = null)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var process = Process.Start(start)!;
        // Both pipes are drained while the process runs; a child blocked on a full pipe would
        // never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        var within = limit ?? TimeSpan.FromMinutes(2);
        using var timeout = new CancellationTokenSource(within);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Children of the process would otherwise outlive the test.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{what} did not end within {within.TotalSeconds:0} seconds.");
        }

        // Standard output comes first in full, then standard error, not interleaved.
        return (process.ExitCode, await stdout + await stderr);
    }

    /// <summary>
    /// "dotnet <paramref name="dll"/> <paramref name="args"/>" with none of a developer's own settings
    /// (LAUNCHER_*, TOLVANE_*, PUBLISHER_*) in its environment.
    /// </summary>
    public static ProcessStartInfo Dotnet(string dll, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet");
        start.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        // Copied to an array because the loop removes from the collection it reads.
        foreach (var name in start.Environment.Keys.Where(IsOwnSetting).ToArray())
        {
            start.Environment.Remove(name);
        }

        // Applied after the removal, so a caller can still pass a LAUNCHER_ setting.
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        return start;
    }

    public static bool IsOwnSetting(string name) =>
        name.StartsWith("LAUNCHER_", StringComparison.Ordinal) || name.StartsWith("TOLVANE_", StringComparison.Ordinal)
        || name.StartsWith("PUBLISHER_", StringComparison.Ordinal);
}
