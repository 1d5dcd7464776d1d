using Desktop.Window;
using Engine;
using Engine.Loop;

namespace SceneBench;

/// <summary>
/// 3000 active objects, each with one per-frame component, run by the headless host the player uses
/// (unpaced, as with --frames), against a plain loop calling the same 3000 steps from a list. Each round runs
/// a stretch of host frames and a stretch of loop frames, interleaved; a frame is timed from one frame's end
/// to the next, so the host's own work between frames counts. Reports the median over rounds of each p99 and
/// of their ratio, and the bytes the host allocates per steady frame on the main thread.
/// </summary>
public static class Program
{
    private const int Objects = 3000;
    private const int Groups = 30;

    public static int Main(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 9;
        var frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 2000;

        using var runtime = new EngineRuntime(new EngineOptions { RealClock = new ManualRealClock() });
        var spinners = BuildScene(runtime);
        var host = new HeadlessHost(runtime);
        var samples = new FrameSamples(frames);
        host.FrameFinished += _ => samples.Mark();

        // Warm up both sides (tiered compilation settles), then measure.
        RunHost(host, samples, 500);
        PlainLoop(spinners, samples, 500);

        var ours = new List<double>();
        var plain = new List<double>();
        var ratios = new List<double>();
        var ours50 = new List<double>();
        var plain50 = new List<double>();
        var allocated = new List<double>();
        for (var i = 0; i < rounds; i++)
        {
            RunHost(host, samples, frames);
            var hostTimes = samples.FrameMicroseconds();
            allocated.Add(samples.AllocatedPerFrame());
            PlainLoop(spinners, samples, frames);
            var loopTimes = samples.FrameMicroseconds();
            var (h99, l99) = (Percentile(hostTimes, 0.99), Percentile(loopTimes, 0.99));
            ours.Add(h99);
            plain.Add(l99);
            ratios.Add(h99 / l99);
            ours50.Add(Percentile(hostTimes, 0.5));
            plain50.Add(Percentile(loopTimes, 0.5));
        }

        if (spinners.Any(s => s.Angle < 0))
        {
            return 1;
        }

        Console.WriteLine($"{Objects} objects with one per-frame component, {rounds} rounds of {frames} frames, medians");
        Console.WriteLine($"headless host frame: p50 {Median(ours50):F1} us, p99 {Median(ours):F1} us");
        Console.WriteLine($"plain loop frame:    p50 {Median(plain50):F1} us, p99 {Median(plain):F1} us");
        Console.WriteLine($"scene bytes per steady frame {Median(allocated):F0}");
        var (small, large) = BuildTimes(rounds);
        Console.WriteLine($"building {SmallBuild} components: {small:F3} us each; {LargeBuild}: {large:F3} us each, medians");
        Console.WriteLine($"building {LargeBuild / 1000}k components, time per component against {SmallBuild / 1000}k: {large / small:F2} (goal at most 1.5)");
        Console.WriteLine($"scene ratio {Median(ratios):F2}");
        return 0;
    }

    private const int SmallBuild = 2_000;
    private const int LargeBuild = 32_000;

    // Building grows with the number of components: the time per component of a large build against a small
    // one, each a fresh runtime that creates the objects and ticks once (so every component has woken and
    // started), interleaved, medians.
    private static (double Small, double Large) BuildTimes(int rounds)
    {
        BuildOnce(SmallBuild);
        BuildOnce(LargeBuild);
        var small = new List<double>();
        var large = new List<double>();
        for (var i = 0; i < rounds; i++)
        {
            small.Add(BuildOnce(SmallBuild) / SmallBuild);
            large.Add(BuildOnce(LargeBuild) / LargeBuild);
        }

        return (Median(small), Median(large));
    }

    private static double BuildOnce(int components)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        using var runtime = new EngineRuntime(new EngineOptions { RealClock = new ManualRealClock() });
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        var perGroup = 100;
        for (var g = 0; g < components / perGroup; g++)
        {
            var group = runtime.CreateObject("group " + g);
            group.AddComponent<Spinner>();
            for (var i = 1; i < perGroup; i++)
            {
                runtime.CreateObject("item", group).AddComponent<Spinner>();
            }
        }

        runtime.Tick(1f / 60f);
        return System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMicroseconds;
    }

    private static List<Spinner> BuildScene(EngineRuntime runtime)
    {
        var spinners = new List<Spinner>(Objects);
        var perGroup = Objects / Groups;
        for (var g = 0; g < Groups; g++)
        {
            var group = runtime.CreateObject("group " + g);
            spinners.Add(group.AddComponent<Spinner>());
            for (var i = 1; i < perGroup; i++)
            {
                spinners.Add(runtime.CreateObject("item " + i, group).AddComponent<Spinner>());
            }
        }

        return spinners;
    }

    private static void RunHost(HeadlessHost host, FrameSamples samples, int frames)
    {
        samples.Reset();
        host.FrameLimit = host.FramesRun + frames;
        host.Run();
    }

    private static void PlainLoop(List<Spinner> spinners, FrameSamples samples, int frames)
    {
        samples.Reset();
        samples.Mark();
        for (var frame = 0; frame < frames; frame++)
        {
            for (var i = 0; i < spinners.Count; i++)
            {
                spinners[i].Step(1f / 60f);
            }

            samples.Mark();
        }
    }

    private static double Percentile(double[] values, double p)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
}
