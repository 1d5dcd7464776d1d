using System.Diagnostics;
using System.Security.Cryptography;
using Engine;
using Engine.Assets;
using Engine.Bundles;
using Formats.Bundles;

namespace BundleBench;

/// <summary>
/// Opening and reading bundles (format 2: zstd inside AES-GCM) with the bundle facility, against the plain way
/// to get the same bytes with AesGcm and ZstdSharp, on both of the facility's paths: one 64 MiB bundle
/// (deciphered out of a memory map) and 1024 bundles of 32 KiB (read whole). Every reference deciphers, then
/// decompresses into an uninitialised buffer of its own, as the facility does (the bundle keeps it); a variant
/// into one reused buffer is printed too. The content compresses about as sprite pixels do. All variants run
/// interleaved in one process, in a new order every round; the figures are medians.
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
            var reused = new byte[LargeSize + 4096];
            var sealedReused = new byte[largeFile.Length];
            var smallReused = new byte[SmallSize + 4096];
            using var zstd = new ZstdSharp.Decompressor();

            var names = new[]
            {
                "large: ours (map, decipher, read object)",
                "large: AesGcm+zstd in memory, new buffer",
                "large: AesGcm+zstd in memory, reused buffers",
                "large: read file + AesGcm+zstd, new buffer",
                "small: ours (read, decipher, read object)",
                "small: read file + AesGcm+zstd, new buffer",
                "small: read into reused + AesGcm+zstd",
            };
            var work = new Action[]
            {
                () => Ours(bundles, largePath, LargeSize),
                () => Open(zstd, largeFile, new byte[SealedLength(largeFile.Length)], null, key),
                () => Open(zstd, largeFile, sealedReused, reused, key),
                () =>
                {
                    var file = File.ReadAllBytes(largePath);
                    Open(zstd, file, new byte[SealedLength(file.Length)], null, key);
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
                        OpenInPlace(zstd, file, file.Length, null, key);
                    }
                },
                () =>
                {
                    foreach (var path in smallPaths)
                    {
                        using var handle = File.OpenHandle(path);
                        var length = RandomAccess.Read(handle, smallReused, 0);
                        OpenInPlace(zstd, smallReused, length, reused, key);
                    }
                },
            };

            var times = names.Select(_ => new List<double>()).ToArray();
            var shuffle = new Random(2);
            for (var i = 0; i < rounds + 2; i++)
            {
                // A new order every round (the same in every run): whatever runs right after the other path pays for
                // fresh memory, and no variant may always be the one that does.
                var order = Enumerable.Range(0, work.Length).ToArray();
                shuffle.Shuffle(order);
                foreach (var w in order)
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
            Console.WriteLine($"small-file path over read file + AesGcm+zstd:       {small:F2}");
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

    /// <summary>A bundle whose content compresses about as sprite pixels do: runs and a small alphabet.</summary>
    private static byte[] MakeBundle(string name, int size, Random random)
    {
        var payload = new byte[size];
        for (var i = 0; i < size;)
        {
            var run = Math.Min(size - i, random.Next(1, 24));
            var value = (byte)(random.Next(12) * 21);
            payload.AsSpan(i, run).Fill(value);
            i += run;
        }

        var file = BundleWriter.Write(name, new[] { BundleEntry.ForText("data", payload) }, Key);
        return file[4] == BundleFormat.Format2 ? file : throw new InvalidOperationException("the bundles are not format 2");
    }

    private static int SealedLength(int fileLength) => fileLength - BundleFormat.Header2Size - BundleFormat.TagSize;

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

    /// <summary>Deciphers the frame into <paramref name="sealedBuffer"/>, then decompresses it into a new buffer (or <paramref name="into"/>).</summary>
    private static void Open(ZstdSharp.Decompressor zstd, byte[] file, byte[] sealedBuffer, byte[]? into, byte[] key)
    {
        var length = SealedLength(file.Length);
        using (var aes = new AesGcm(key, BundleFormat.TagSize))
        {
            aes.Decrypt(
                file.AsSpan(7, BundleFormat.NonceSize),
                file.AsSpan(BundleFormat.Header2Size, length),
                file.AsSpan(file.Length - BundleFormat.TagSize),
                sealedBuffer.AsSpan(0, length),
                file.AsSpan(0, 7));
        }

        Inflate(zstd, sealedBuffer.AsSpan(0, length), into);
    }

    private static void OpenInPlace(ZstdSharp.Decompressor zstd, byte[] file, int fileLength, byte[]? into, byte[] key)
    {
        var content = file.AsSpan(BundleFormat.Header2Size, SealedLength(fileLength));
        using (var aes = new AesGcm(key, BundleFormat.TagSize))
        {
            aes.Decrypt(
                file.AsSpan(7, BundleFormat.NonceSize),
                content,
                file.AsSpan(fileLength - BundleFormat.TagSize, BundleFormat.TagSize),
                content,
                file.AsSpan(0, 7));
        }

        Inflate(zstd, content, into);
    }

    private static void Inflate(ZstdSharp.Decompressor zstd, ReadOnlySpan<byte> frame, byte[]? into)
    {
        var size = (int)ZstdSharp.Decompressor.GetDecompressedSize(frame);
        var plain = into ?? GC.AllocateUninitializedArray<byte>(size);
        if (zstd.Unwrap(frame, plain.AsSpan(0, size)) != size)
        {
            throw new InvalidOperationException("short frame");
        }
    }
}
