using System.Diagnostics;
using System.Security.Cryptography;

namespace Integration.Tests.Boot;

public sealed class StreamedDownloadKillTests : IClassFixture<PublishedPackage>, IDisposable
{
    private const int MiB = 1024 * 1024;
    private const string BigFile = "appres/big.bundle";

    private readonly PublishedPackage _package;
    private readonly string _root = Directory.CreateTempSubdirectory("streamed-kill-").FullName;

    public StreamedDownloadKillTests(PublishedPackage package) => _package = package;

    private string Content => Path.Combine(_root, "content");

    private string Data => Path.Combine(_root, "data");

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public async Task A_client_killed_while_a_large_file_streams_in_finishes_on_the_next_boot_with_a_true_record_and_no_strays()
    {
        var big = new byte[32 * MiB];
        new Random(11).NextBytes(big);
        var md5 = Convert.ToHexStringLower(MD5.HashData(big));
        PublishWithBigFile(big, md5);

        // Every answer for the big file stops after 3 MiB, so the file comes in slowly, attempt after resumed attempt.
        var partial = Path.Combine(Data, "bundle.partial");
        using (var first = StartDesktop(frames: 1_000_000, faults: $"cut:/res/1.0.4/{BigFile}:{3 * MiB}:1000"))
        {
            var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
            first.OutputDataReceived += (_, e) => log.Enqueue(e.Data ?? string.Empty);
            first.ErrorDataReceived += (_, e) => log.Enqueue(e.Data ?? string.Empty);
            first.BeginOutputReadLine();
            first.BeginErrorReadLine();
            var deadline = Stopwatch.StartNew();
            while (PartBytes(partial) < 7 * MiB && !first.HasExited && deadline.Elapsed < TimeSpan.FromSeconds(60))
            {
                await Task.Delay(5);
            }

            Assert.False(first.HasExited, "the first boot ended before it was killed:\n" + string.Join("\n", log.TakeLast(40)));
            first.Kill();
            await first.WaitForExitAsync();
        }

        Assert.True(PartBytes(partial) >= 7 * MiB);
        Assert.False(File.Exists(Path.Combine(Data, "bundle", "version.txt")));

        using var second = StartDesktop(frames: 600, faults: null);
        var output = await second.StandardOutput.ReadToEndAsync() + await second.StandardError.ReadToEndAsync();
        await second.WaitForExitAsync();

        Assert.True(second.ExitCode == 0, output);
        Assert.Contains("GameEntry started", output);
        Assert.Equal(big, File.ReadAllBytes(Path.Combine(Data, "bundle", BigFile)));
        Assert.Equal($"version,1.0.4\n{BigFile},{md5}\n", File.ReadAllText(Path.Combine(Data, "bundle", "version.txt")));
        Assert.Empty(Directory.GetFiles(Path.Combine(Data, "bundle"), ".*", SearchOption.AllDirectories));
        Assert.False(Directory.Exists(partial) && Directory.EnumerateFileSystemEntries(partial).Any());
    }

    private static long PartBytes(string directory)
    {
        try
        {
            return Directory.Exists(directory) ? Directory.GetFiles(directory, "*.part").Sum(f => new FileInfo(f).Length) : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>The package's version again as 1.0.4, with one large file more: the only one a boot downloads.</summary>
    private void PublishWithBigFile(byte[] big, string md5)
    {
        CopyTree(_package.ContentTree, Content);
        var version = Path.Combine(Content, "1.0.4");
        CopyTree(Path.Combine(Content, "1.0.3"), version);
        File.WriteAllBytes(Path.Combine(version, BigFile), big);
        var list = Path.Combine(version, "Version.txt");
        File.WriteAllText(list, File.ReadAllText(list).Replace("version,1.0.3\n", "version,1.0.4\n", StringComparison.Ordinal) + $"{BigFile},{md5}\n");
        File.WriteAllText(Path.Combine(Content, "current"), "1.0.4\n");
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }

    private Process StartDesktop(int frames, string? faults)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
        {
            BuiltTools.DevLauncher, "--headless", "--consent", "yes", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--package", _package.PackageArea, "--data-dir", Data, "--embedded-server", Content,
        })
        {
            start.ArgumentList.Add(a);
        }

        start.Environment.Remove("LAUNCHER_SERVER");
        start.Environment.Remove("LAUNCHER_DATA_DIR");
        start.Environment.Remove("LAUNCHER_PACKAGE");
        start.Environment.Remove("LAUNCHER_SERVER_FAULTS");
        if (faults is not null)
        {
            start.Environment["LAUNCHER_SERVER_FAULTS"] = faults;
        }

        return Process.Start(start)!;
    }
}
