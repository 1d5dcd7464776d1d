/*
 * Measures a whole resource update against curl fetching the same files from the same embedded
 * server, then digest speed against md5sum. Everything lives in one new temporary folder:
 * BenchContent fills it, the server reads its content tree, and UpdateRun and CurlRun take turns
 * while the best time of each is kept. The server options and the client settings are given the
 * same signing word, secrets and hook token, and have to be changed together.
 */
using System.Globalization;
using System.Security.Cryptography;
using Formats.Settings;
using Server;
using UpdateBench;

// The resource update end to end against the embedded server on loopback, and curl fetching the same files over one
// kept-alive connection; then digests of downloaded copies against md5sum. Prints the figures and, last,
// "update ratio X" (our update time over curl's).
// usage: UpdateBench [FILES] [SIZE_BYTES] [RUNS] [DIGEST_FILES] [DIGEST_SIZE_BYTES]
static int Arg(string[] args, int index, int fallback) =>
    args.Length > index ? int.Parse(args[index], CultureInfo.InvariantCulture) : fallback;

// The defaults update 1000 files of 20480 bytes, about 20 MB, and digest 1024 files of 1 MiB,
// which is 1 GiB on disk.
var files = Arg(args, 0, 1000);
var size = Arg(args, 1, 20 * 1024);
var runs = Arg(args, 2, 3);
var digestFiles = Arg(args, 3, 1024);
var digestSize = Arg(args, 4, 1024 * 1024);

var root = Path.Combine(Path.GetTempPath(), "update-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(root);
try
{
    var content = new BenchContent(root, files, size);
    // UpdateRun names this file as the only entry of MachineIdFiles, so it must exist before the
    // first run.
    File.WriteAllText(Path.Combine(root, "machine-id"), "0123456789abcdef0123456789abcdef\n");
    var tokenSecret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
    var cipherKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
    var hook = Guid.NewGuid().ToString();
    await using var server = await GameServer.StartAsync(new GameServerOptions
    {
        ContentRoot = content.ContentRoot,
        DataDirectory = Path.Combine(root, "server-data"),
        SigningWord = "qetosg",
        NativeTokenSecret = tokenSecret,
        NativeCipherKey = cipherKey,
        WebhookToken = hook,
        MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
    });
    var settings = new PackageSettings(new Dictionary<string, string>
    {
        [SettingKeys.ServerReleaseUrl] = server.BaseUrl,
        [SettingKeys.SigningWord] = "qetosg",
        [SettingKeys.NativeTokenSecret] = tokenSecret,
        [SettingKeys.NativeCipherKey] = cipherKey,
        [SettingKeys.WebhookUrl] = server.BaseUrl + "/open-apis/bot/v2/hook/" + hook,
    });

    // Base and relative path are joined with no separator added, so the base has to bring its own
    // trailing slash.
    var urls = content.Paths.Select(p => server.ResourceBaseFor(BenchContent.Version) + p).ToList();
    var curlConfig = Path.Combine(root, "curl.cfg");

    // Warm both sides up (JIT, the server's file handles, the page cache) before anything is timed.
    for (var warm = 0; warm < 2; warm++)
    {
        // Each pass gets its own data directory, so that no update finds files a former one
        // downloaded.
        UpdateRun.Once(content, settings, Path.Combine(root, "data-warm" + warm), files);
        CurlRun.Once(urls, curlConfig);
    }

    // MaxValue makes the first run's time replace it; the minimum is kept because outside load can
    // only lengthen a run.
    var ours = TimeSpan.MaxValue;
    var curl = TimeSpan.MaxValue;
    for (var run = 0; run < runs; run++)
    {
        var t = UpdateRun.Once(content, settings, Path.Combine(root, "data-" + run), files);
        var c = CurlRun.Once(urls, curlConfig);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"run {run + 1}: update {t.TotalSeconds:F3} s, curl {c.TotalSeconds:F3} s"));
        ours = t < ours ? t : ours;
        curl = c < curl ? c : curl;
        // Deleted outside both timings, so the copies of finished runs do not pile up on disk.
        Directory.Delete(Path.Combine(root, "data-" + run), recursive: true);
    }

    var digest = DigestRun.Compare(Path.Combine(root, "copies"), digestFiles, digestSize, runs);
    double MBps(long bytes, TimeSpan t) => bytes / t.TotalSeconds / 1e6;
    var inv = CultureInfo.InvariantCulture;
    Console.WriteLine(string.Create(inv, $"update of {files} files of {size} bytes, version request to downLoadEvent: {ours.TotalSeconds:F3} s (best of {runs})"));
    Console.WriteLine(string.Create(inv, $"curl, same {files} addresses over one connection: {curl.TotalSeconds:F3} s (best of {runs})"));
    Console.WriteLine(string.Create(inv, $"digests of {digestFiles} downloaded copies of {digestSize} bytes: VersionHelper.GetMd5Val {MBps(digest.Bytes, digest.Ours):F0} MB/s ({digest.Ours.TotalSeconds:F3} s), md5sum {MBps(digest.Bytes, digest.Md5sum):F0} MB/s ({digest.Md5sum.TotalSeconds:F3} s)"));
    // Both sides digest the same bytes, so the throughput ratio is the inverse of the times: 2 s
    // for ours and 1.5 s for md5sum give 0.750, and above 1 ours is faster.
    Console.WriteLine(string.Create(inv, $"digest ratio {digest.Md5sum.TotalSeconds / digest.Ours.TotalSeconds:F3} (ours over md5sum's throughput)"));
    // Here lower is better: 3 s for the update against 2 s for curl gives 1.500.
    Console.WriteLine(string.Create(inv, $"update ratio {ours.TotalSeconds / curl.TotalSeconds:F3}"));
    return 0;
}
finally
{
    // Also reached when a run throws. The server is declared inside the try block, so it is
    // disposed before its folders are deleted.
    Directory.Delete(root, recursive: true);
}
