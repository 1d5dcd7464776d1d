using System.Globalization;
using AssetBundleFramework;
using Desktop.Window;
using Engine;
using Engine.Loop;
using Formats.Settings;
using GameHot;

namespace FrameBench;

/// <summary>
/// The frame cost of the board against that of the title screen, in the headless engine host with the game's
/// entry template instantiated from a built package area (the game module's own code, its real screens). Each
/// round runs the title, then level 1 with a hand that plays the best move whenever the board is still (so the
/// board swaps, clears, falls and cascades for the whole run; moves are topped up so the level never ends), and
/// goes back to the title. A frame is everything the host does between two frames' ends: input, the engine's
/// tick, the pump of finished I/O. Measured: the main thread's CPU time and its managed allocations.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 1 || !Directory.Exists(args[0]))
        {
            Console.Error.WriteLine("usage: FrameBench PACKAGE_DIR [ROUNDS] [FRAMES]");
            return 2;
        }

        var package = Path.GetFullPath(args[0]);
        var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
        var frames = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 600;
        var data = Directory.CreateTempSubdirectory("frame-bench-").FullName;
        try
        {
            using var runtime = new EngineRuntime(new EngineOptions
            {
                PackageArea = package,
                DataDirectory = data,
                RealClock = new ManualRealClock(),
                CapturedLogLines = 0,
            });
            GameLayer.Reset(runtime);
            BuildSettings.Override(PackageSettings.Load(package));
            var entry = SimpleLoader.InstantiateGameObject("AppRes/Entry/GameEntry", null, ".prefab")?.GetComponent<GameEntry>()
                ?? throw new InvalidOperationException($"{package} has no game entry template.");
            var host = new HeadlessHost(runtime, 60, paced: false);
            var session = new BenchSession(runtime, entry, rounds, frames);
            host.FrameFinished += session.OnFrame;
            using var sampler = Environment.GetEnvironmentVariable("FRAME_BENCH_SAMPLE") == "1" ? new AllocationSampler() : null;
            host.Run();
            if (sampler is not null)
            {
                foreach (var (type, count) in sampler.Types.OrderByDescending(t => t.Value).Take(15))
                {
                    Console.WriteLine($"allocated: {count,5} x ~100 KB of {type}");
                }
            }

            return session.Report(Console.Out);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
