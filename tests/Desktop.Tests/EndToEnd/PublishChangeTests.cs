using System.Security.Cryptography;

namespace Desktop.Tests.EndToEnd;

/// <summary>
/// The development loop without a window: the first ./run.sh downloads the game, a second run downloads
/// nothing, ./publish.sh publishes a change as a new version, and the next run fetches exactly the changed file
/// and shows the new version. Publishing refuses what would change a version clients may already hold.
/// </summary>
public sealed class PublishChangeTests
{
    private const string DownloadBegins = "ReportData:GameProgress DownLoadFiles Begin";

    [Fact]
    public async Task A_published_change_is_the_only_download_of_the_next_boot()
    {
        using var run = new DevelopmentRun();

        var first = await Boot(run);
        Assert.Contains(DownloadBegins, first);
        Assert.Contains("GameEntry started: Resource version 1.0.1", first);
        var afterFirst = DownloadedFiles(run);
        Assert.Contains("appres/texts/welcome.txt", afterFirst.Keys);

        var second = await Boot(run);
        Assert.DoesNotContain(DownloadBegins, second);
        Assert.Contains("GameEntry started: Resource version 1.0.1", second);
        Assert.Matches(@"Boot frames: \d+ from the consent answer \(sent in frame 0, taken in frame 1\) to GameEntry", second);
        Assert.Equal(afterFirst, DownloadedFiles(run));

        var changed = DevelopmentRun.CopyOfSampleContent(run.TempPath("content-1.0.2"));
        File.AppendAllText(Path.Combine(changed, "AppRes", "Texts", "welcome.txt"), "\nNew in 1.0.2.");
        var (code, published) = await run.PublishAsync("1.0.2", changed);
        Assert.True(code == 0, published);
        Assert.Matches(@"changed since 1\.0\.1: 1 of \d+ files", published);
        Assert.Contains("  appres/texts/welcome.txt", published);

        var third = await Boot(run);
        Assert.Contains(DownloadBegins, third);
        Assert.Contains("GameEntry started: Resource version 1.0.2", third);
        var afterThird = DownloadedFiles(run);
        Assert.Equal(new[] { "appres/texts/welcome.txt" }, afterThird.Where(f => afterFirst[f.Key] != f.Value).Select(f => f.Key));

        // Rolled back: 1.0.1's content comes back as 1.0.3, and this player downloads the one text that differs.
        (code, published) = await run.PublishAsync("--rollback", "1.0.1");
        Assert.True(code == 0, published);
        var fourth = await Boot(run);
        Assert.Contains(DownloadBegins, fourth);
        Assert.Contains("GameEntry started: Resource version 1.0.3", fourth);
        var afterFourth = DownloadedFiles(run);
        static string Digest(string stamped) => stamped[..stamped.IndexOf('@')];
        Assert.Equal(new[] { "appres/texts/welcome.txt" }, afterFourth.Where(f => afterThird[f.Key] != f.Value).Select(f => f.Key));
        Assert.Equal(afterFirst.ToDictionary(f => f.Key, f => Digest(f.Value)), afterFourth.ToDictionary(f => f.Key, f => Digest(f.Value)));
    }

    [Fact]
    public async Task Publishing_refuses_changed_content_under_a_published_version_and_older_versions_and_writes_nothing()
    {
        using var run = new DevelopmentRun();

        // Refused on a fresh machine: not even the development tree is made.
        var (code, output) = await run.PublishAsync("1.0.0");
        Assert.NotEqual(0, code);
        Assert.Contains("version 1.0.1 is served now; publish a newer one", output);
        Assert.False(Directory.Exists(run.DevelopmentTree));

        var sample = Path.Combine(DevelopmentRun.RepositoryRoot, "game", "content");
        (code, output) = await run.PublishAsync("1.0.1", sample);
        Assert.True(code == 0, output);

        // The same version with the same content again: nothing to do, said once, nothing written.
        var before = Snapshot(run.DevelopmentTree);
        (code, output) = await run.PublishAsync("1.0.1", sample);
        Assert.True(code == 0, output);
        Assert.Contains("1.0.1 is already published with the same content and current names it; nothing changed.", output);
        Assert.DoesNotContain("Published", output);
        Assert.DoesNotContain("published 1.0.1", output);
        Assert.Equal(before, Snapshot(run.DevelopmentTree));

        var changed = DevelopmentRun.CopyOfSampleContent(run.TempPath("changed"));
        File.AppendAllText(Path.Combine(changed, "AppRes", "Texts", "welcome.txt"), "\nchanged");
        (code, output) = await run.PublishAsync("1.0.1", changed);
        Assert.NotEqual(0, code);
        Assert.Contains("publish the change under a newer version, e.g. ./publish.sh 1.0.2", output);
        Assert.Equal(before, Snapshot(run.DevelopmentTree));

        (code, output) = await run.PublishAsync("1.0.0", changed);
        Assert.NotEqual(0, code);
        Assert.Contains("version 1.0.1 is served now; publish a newer one", output);

        (code, output) = await run.PublishAsync("one.two", changed);
        Assert.NotEqual(0, code);
        Assert.Contains("\"one.two\" is not a version", output);
        Assert.Equal(before, Snapshot(run.DevelopmentTree));

        // A lost signing key: the new build would be refused by the installed game, so it is not kept either.
        File.Delete(Path.Combine(run.DataHome, "Tolvane-publisher", "code-signing-dev.pem"));
        var withoutKey = Snapshot(run.DevelopmentTree);
        (code, output) = await run.PublishAsync("1.0.2", changed);
        Assert.NotEqual(0, code);
        Assert.Contains("the code-signing key has changed", output);
        Assert.Equal(withoutKey, Snapshot(run.DevelopmentTree));
        Assert.Equal("1.0.1", File.ReadAllText(Path.Combine(run.DevelopmentTree, "content", "current")).Trim());
    }

    /// <summary>
    /// Each entry below <paramref name="root"/>, files with size, time and digest: equal snapshots mean nothing was
    /// left behind and no file changed (a staging folder made and removed again shows only in a folder's time).
    /// </summary>
    private static string Snapshot(string root) => string.Join("\n", Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories)
        .Order(StringComparer.Ordinal)
        .Select(e => Directory.Exists(e)
            ? $"d {Path.GetRelativePath(root, e)}"
            : $"f {Path.GetRelativePath(root, e)} {new FileInfo(e).Length} {File.GetLastWriteTimeUtc(e).Ticks} {Convert.ToHexString(MD5.HashData(File.ReadAllBytes(e)))}"));

    private static async Task<string> Boot(DevelopmentRun run)
    {
        var (code, output) = await run.RunAsync("--headless", "--frames", "600");
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.DoesNotContain("error:", output);
        return output;
    }

    /// <summary>The downloaded files (path below bundle/, without the version record) with their digests.</summary>
    private static Dictionary<string, string> DownloadedFiles(DevelopmentRun run)
    {
        var root = Path.Combine(run.DataDirectory, "bundle");
        return Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => (Path: Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'), File: f))
            .Where(f => f.Path != "version.txt")
            .ToDictionary(f => f.Path, f => Convert.ToHexString(MD5.HashData(File.ReadAllBytes(f.File))) + "@" + File.GetLastWriteTimeUtc(f.File).Ticks, StringComparer.Ordinal);
    }
}
