/*
 * Writes a curl config with one entry per address, runs a single curl process over it and returns
 * the elapsed time, process start included but config writing not. A non-zero exit code throws
 * instead of giving a time.
 */
using System.Diagnostics;
using System.Text;

namespace UpdateBench;

/// <summary>The reference: one curl process fetching the same addresses one after another over one kept-alive connection.</summary>
internal static class CurlRun
{
    public static TimeSpan Once(IReadOnlyList<string> urls, string configFile)
    {
        var config = new StringBuilder();
        foreach (var url in urls)
        {
            // Each address needs its own output entry; without one the body would go to the
            // redirected standard output, which nobody reads while curl runs.
            config.Append("url = \"").Append(url).Append("\"\noutput = \"/dev/null\"\n");
        }

        File.WriteAllText(configFile, config.ToString());
        var start = new ProcessStartInfo("curl", new[] { "-s", "--fail", "--config", configFile })
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("curl did not start.");
        process.WaitForExit();
        watch.Stop();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"curl failed with exit code {process.ExitCode}: {process.StandardError.ReadToEnd()}");
        }

        return watch.Elapsed;
    }
}
