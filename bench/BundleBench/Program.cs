using System.Diagnostics;
using System.Security.Cryptography;
using Engine;
using Engine.Assets;
using Engine.Bundles;
using Formats.Bundles;

namespace BundleBench;

/// <summary>
/// Opening and reading bundles with the bundle facility, against the plain way to get the same bytes with
/// AesGcm, on both of the facility's paths: one 64 MiB bundle (deciphered straight out of a memory map) and
/// 1024 bundles of 32 KiB (read whole, deciphered in place). Every reference deciphers into an uninitialised
/// buffer of its own, as the facility does (the bundle keeps it); a variant into one reused buffer is printed
/// too. All variants run interleaved in one process; the figures are medians.
/// </summary>
public static class Program
{
    private const string Key = "BenchContentKey1";
    private const int LargeSize = 64 * 1024 * 1024;
    private const int SmallSize = 32 * 1024;
    private const int SmallCount = 1024;

    public static int Main(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 15;
        var dir = Directory.CreateTempSubdirectory("bundle-bench").FullName;
        try
        {
            var random = new Random(1);
            var largePath = Path.Combine(dir, "big.bytes");
            File.WriteAllBytes(largePath, MakeBundle("appres/big.bytes", LargeSize, random));
            var smallPaths = new string[SmallCount];
            for (var i = 0; i < SmallCount; i++)
            {
                smallPaths[i] = Path.Combine(dir, $"small{i}.bytes");
                File.WriteAllBytes(smallPaths[i], MakeBundle($"appres/small{i}.bytes", SmallSize, random));
            }

            using var runtime = new EngineRuntime();
            var bundles = runtime.Bundles;
            bundles.SetContentKey(Key);
            var key = System.Text.Encoding.ASCII.GetBytes(Key);
            var largeFile = File.ReadAllBytes(largePath);
            var reused = new byte[largeFile.Length];
            var smallReused = new byte[SmallSize + 4096];

            var names = new[]
            {
                "large: ours (map, decipher, read object)",
                "large: AesGcm in memory, new buffer",
                "large: AesGcm in memory, reused buffer",
                "large: read file + AesGcm, new buffer",
                "small: ours (read, decipher, read object)",
                "small: read file + AesGcm in place",
                "small: read into reused buffer + AesGcm",
            };
            var work = new Action[]
            {
                () => Ours(bundles, largePath, LargeSize),
                () => Decipher(largeFile, GC.AllocateUninitializedArray<byte>(PlainLength(largeFile.Length)), key),
                () => Decipher(largeFile, reused, key),
                () =>
                {
                    var file = File.ReadAllBytes(largePath);
                    Decipher(file, GC.AllocateUninitializedArray<byte>(PlainLength(file.Length)), key);
                },
                () =>
                {
                    foreach (var path in smallPaths)
                    {
                        Ours(bundles, path, SmallSize);
                    }
                },
                () =>
                {
                    foreach (var path in smallPaths)
                    {
                        var file = File.ReadAllBytes(path);
                        DecipherInPlace(file, file.Length, key);
                    }
                },
                () =>
                {
                    foreach (var path in smallPaths)
                    {
                        using var handle = File.OpenHandle(path);
                        var length = RandomAccess.Read(handle, smallReused, 0);
                        DecipherInPlace(smallReused, length, key);
                    }
                },
            };

            var times = names.Select(_ => new List<double>()).ToArray();
            for (var i = 0; i < rounds + 2; i++)
            {
                for (var w = 0; w < work.Length; w++)
                {
                    var t = Time(work[w]);
                    if (i >= 2)
                    {
                        times[w].Add(t);
                    }
                }
            }

            var medians = times.Select(Median).ToArray();
            var largeMib = LargeSize / (1024.0 * 1024.0);
            var smallMib = (double)SmallSize * SmallCount / (1024.0 * 1024.0);
            Console.WriteLine($"one bundle of {largeFile.Length} bytes and {SmallCount} of {SmallSize / 1024} KiB, {rounds} rounds, medians");
            for (var w = 0; w < names.Length; w++)
            {
                var mib = w < 4 ? largeMib : smallMib;
                Console.WriteLine($"{names[w],-44} {medians[w] * 1000,7:F1} ms, {mib / medians[w],5:F0} MiB/s");
            }

            var large = medians[1] / medians[0];
            var small = medians[5] / medians[4];
            Console.WriteLine($"large (mapped) path over AesGcm into a new buffer:  {large:F2}");
            Console.WriteLine($"large (mapped) path over read file + AesGcm:        {medians[3] / medians[0]:F2}");
            Console.WriteLine($"small-file path over read file + AesGcm in place:   {small:F2}");
            Console.WriteLine($"small-file path over reads into a reused buffer:    {medians[6] / medians[4]:F2}");

            // The lower of the two paths' figures, so neither path hides behind the other.
            Console.WriteLine($"bundle ratio {Math.Min(large, small):F2}");
            return 0;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static byte[] MakeBundle(string name, int size, Random random)
    {
        var payload = new byte[size];
        random.NextBytes(payload);
        return BundleWriter.Write(name, new[] { BundleEntry.ForText("data", payload) }, Key);
    }

    private static int PlainLength(int fileLength) => fileLength - BundleFormat.HeaderSize - BundleFormat.TagSize;

    private static double Time(Action action)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var watch = Stopwatch.StartNew();
        action();
        return watch.Elapsed.TotalSeconds;
    }

    private static double Median(List<double> xs) => xs.Order().ElementAt(xs.Count / 2);

    private static void Ours(ResourceBundles bundles, string path, int expected)
    {
        var bundle = bundles.Open(path) ?? throw new InvalidOperationException("the bundle did not open");
        var asset = bundle.LoadObject<TextAsset>("data") ?? throw new InvalidOperationException("no object");
        bundle.Close();
        if (asset.Data.Length != expected)
        {
            throw new InvalidOperationException("wrong size");
        }
    }

    private static void Decipher(byte[] file, byte[] plain, byte[] key)
    {
        using var aes = new AesGcm(key, BundleFormat.TagSize);
        var length = PlainLength(file.Length);
        aes.Decrypt(
            file.AsSpan(5, BundleFormat.NonceSize),
            file.AsSpan(BundleFormat.HeaderSize, length),
            file.AsSpan(file.Length - BundleFormat.TagSize),
            plain.AsSpan(0, length),
            file.AsSpan(0, 5));
    }

    private static void DecipherInPlace(byte[] file, int fileLength, byte[] key)
    {
        using var aes = new AesGcm(key, BundleFormat.TagSize);
        var content = file.AsSpan(BundleFormat.HeaderSize, PlainLength(fileLength));
        aes.Decrypt(
            file.AsSpan(5, BundleFormat.NonceSize),
            content,
            file.AsSpan(fileLength - BundleFormat.TagSize, BundleFormat.TagSize),
            content,
            file.AsSpan(0, 5));
    }
}
