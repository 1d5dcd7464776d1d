/*
 * Times VersionHelper.GetMd5Val against the md5sum tool over the same random files. Compare writes
 * the files, then in each run digests them one by one in this process, hands the same paths to one
 * md5sum process, and requires both sets of digests to agree. It returns the best time of each
 * side and the total bytes, from which the caller works out throughput.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using AssetBundleFramework;

namespace UpdateBench;

/// <summary>Digests of downloaded copies (as the digest comparison computes them) against md5sum over the same files.</summary>
internal static class DigestRun
{
    public static (TimeSpan Ours, TimeSpan Md5sum, long Bytes) Compare(string dir, int files, int size, int runs)
    {
        Directory.CreateDirectory(dir);
        var paths = Enumerable.Range(0, files).Select(i => Path.Combine(dir, $"copy{i:D4}.bundle")).ToList();
        var bytes = new byte[size];
        foreach (var path in paths)
        {
            RandomNumberGenerator.Fill(bytes);
            File.WriteAllBytes(path, bytes);
        }

        var ours = new Dictionary<string, string>();
        var bestOurs = TimeSpan.MaxValue;
        var bestRef = TimeSpan.MaxValue;
        for (var run = 0; run < runs; run++)
        {
            var watch = Stopwatch.StartNew();
            foreach (var path in paths)
            {
                ours[path] = VersionHelper.GetMd5Val(path);
            }

            bestOurs = Min(bestOurs, watch.Elapsed);
            var reference = Md5sum(paths, out var elapsed);
            bestRef = Min(bestRef, elapsed);
            foreach (var path in paths)
            {
                // Checked after both timings, so the comparison costs neither side. Both
                // dictionaries are keyed by the path exactly as it was passed in.
                if (reference[path] != ours[path])
                {
                    throw new InvalidOperationException($"Digest mismatch for {path}: ours {ours[path]}, md5sum {reference[path]}.");
                }
            }
        }

        // The cast comes before the multiplication: 4096 files of 1048576 bytes make 4294967296,
        // more than an int holds.
        return (bestOurs, bestRef, (long)files * size);
    }

    private static TimeSpan Min(TimeSpan a, TimeSpan b) => a < b ? a : b;

    private static Dictionary<string, string> Md5sum(IReadOnlyList<string> paths, out TimeSpan elapsed)
    {
        var start = new ProcessStartInfo("md5sum", paths) { RedirectStandardOutput = true };
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("md5sum did not start.");
        // Read to the end before waiting, because a child whose output pipe is full blocks and
        // would never exit.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        elapsed = watch.Elapsed;
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("md5sum failed.");
        }

        // A line is the digest, two spaces and the path; the limit of 2 keeps a path with double
        // spaces in one piece.
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split("  ", 2))
            .ToDictionary(parts => parts[1], parts => parts[0]);
    }
}
