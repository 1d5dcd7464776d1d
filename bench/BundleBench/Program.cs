using System.Diagnostics;
using System.Security.Cryptography;
using Engine;
using Engine.Assets;
using Engine.Bundles;
using Formats.Bundles;

namespace BundleBench;

/// <summary>
/// Opening and reading one 64 MiB bundle with the bundle facility, against the plain way to get the same
/// bytes: read the file and decipher it with AesGcm. Both run interleaved in the same process; the figure
/// is the median of each. The ratio is our throughput over that of deciphering alone, the bytes already in
/// memory (the strictest reference); the figure against reading the file and deciphering is printed too.
/// </summary>
public static class Program
{
    private const string Key = "BenchContentKey1";
    private const int Size = 64 * 1024 * 1024;

    public static int Main(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 15;
        var dir = Directory.CreateTempSubdirectory("bundle-bench").FullName;
        try
        {
            var payload = new byte[Size];
            new Random(1).NextBytes(payload);
            var path = Path.Combine(dir, "big.bytes");
            File.WriteAllBytes(path, BundleWriter.Write("appres/big.bytes", new[] { BundleEntry.ForText("big", payload) }, Key));
            using var runtime = new EngineRuntime();
            var bundles = runtime.Bundles;
            bundles.SetContentKey(Key);
            var key = System.Text.Encoding.ASCII.GetBytes(Key);

            var ours = new List<double>();
            var raw = new List<double>();
            var memoryOnly = new List<double>();
            var file = File.ReadAllBytes(path);
            for (var i = 0; i < rounds + 2; i++)
            {
                var a = Time(() => Ours(bundles, path, payload.Length));
                var b = Time(() => RawFromFile(path, key));
                var c = Time(() => RawInMemory(file, key));
                if (i >= 2)
                {
                    ours.Add(a);
                    raw.Add(b);
                    memoryOnly.Add(c);
                }
            }

            var mib = Size / (1024.0 * 1024.0);
            double Median(List<double> xs) => xs.Order().ElementAt(xs.Count / 2);
            Console.WriteLine($"bundle size: {file.Length} bytes, {rounds} rounds, medians");
            Console.WriteLine($"ours (open + read object + close): {Median(ours) * 1000:F1} ms, {mib / Median(ours):F0} MiB/s");
            Console.WriteLine($"raw (read file + AesGcm decrypt):  {Median(raw) * 1000:F1} ms, {mib / Median(raw):F0} MiB/s");
            Console.WriteLine($"raw decrypt only, in memory:       {Median(memoryOnly) * 1000:F1} ms, {mib / Median(memoryOnly):F0} MiB/s");
            Console.WriteLine($"ours over read file + decrypt:     {Median(raw) / Median(ours):F2}");
            Console.WriteLine($"bundle ratio {Median(memoryOnly) / Median(ours):F2}");
            return 0;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static double Time(Action action)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var watch = Stopwatch.StartNew();
        action();
        return watch.Elapsed.TotalSeconds;
    }

    private static void Ours(ResourceBundles bundles, string path, int expected)
    {
        var bundle = bundles.Open(path) ?? throw new InvalidOperationException("the bundle did not open");
        var asset = bundle.LoadObject<TextAsset>("big") ?? throw new InvalidOperationException("no object");
        bundle.Close();
        if (asset.Data.Length != expected)
        {
            throw new InvalidOperationException("wrong size");
        }
    }

    private static void RawFromFile(string path, byte[] key) => RawInMemory(File.ReadAllBytes(path), key);

    private static void RawInMemory(byte[] file, byte[] key)
    {
        var plain = new byte[file.Length - 17 - 16];
        using var aes = new AesGcm(key, 16);
        aes.Decrypt(file.AsSpan(5, 12), file.AsSpan(17, plain.Length), file.AsSpan(file.Length - 16), plain, file.AsSpan(0, 5));
    }
}
