/*
 * Runs the Publisher's publish, diff and signing-key commands in-process through PublisherRun and
 * checks their exit codes, their messages and what is on disk afterwards. Build writes a version
 * folder with its MD5 list under the fixture's root, PublishCli publishes it into the fixture's
 * content tree, and Published does the same but fails the test on a non-zero exit. Tests that
 * expect no change take a TreeSnapshot before the command and compare it with one taken after. The
 * fixture also supplies the server, whose current version is read back, and the clients that stand
 * for players.
 */
using Publisher.Signing;
using System.Runtime.InteropServices;
using System.Text;
using Integration.Tests.HotLoad;
using Integration.Tests.Update;

namespace Integration.Tests.Publisher;

/// <summary>
/// The publish step as an operator meets it: what is refused leaves the content tree exactly as it was, "current"
/// only moves backwards on a rollback, a re-publish says only that, the published tree is readable by a web
/// server's workers, and "diff" tells what players will download.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
[Collection(GameLayerCollection.Name)]
public sealed class PublishPipelineTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body, so tests and helpers can
    /// use it without a null check.
    /// </summary>
    private UpdateFixture _f = null!;

    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory row, so every one
    /// starts its own fixture and publishes from the beginning.
    /// </summary>
    public async Task InitializeAsync() => _f = await UpdateFixture.StartAsync();

    public async Task DisposeAsync() => await _f.DisposeAsync();

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>A build's output folder OUT with OUT/server holding the files and their list, OUT/VERSION_async with on-demand files if given.</summary>
    private string Build(string version, IReadOnlyDictionary<string, string> files, IReadOnlyDictionary<string, string>? onDemand = null, string? spoilList = null)
    {
        // Six hex digits of a fresh GUID keep two builds of one version apart. Several tests build
        // 1.0.3 twice, and a shared folder would mix the files of both.
        var output = Path.Combine(_f.Root, "builds", version + "-" + Guid.NewGuid().ToString("N")[..6]);
        var server = Path.Combine(output, "server");
        WriteVersion(server, version, files, spoilList);
        if (onDemand is not null)
        {
            // The on-demand folder sits beside server, not inside it. PublishCli passes only the
            // server path, so the command has to find this sibling itself; the refusal for changed
            // on-demand files depends on that.
            WriteVersion(Path.Combine(output, version + "_async"), version, onDemand, null);
        }

        return output;
    }

    /// <summary>
    /// Writes the files and a matching Version.txt. For version 1.0.2 with the file a, the list is
    /// "version,1.0.2", then "a," and the MD5 of its text, each line ended by a newline. The extra
    /// line goes last as given, so a caller can list a file that was never written.
    /// </summary>
    private static void WriteVersion(string folder, string version, IReadOnlyDictionary<string, string> files, string? extraLine)
    {
        Directory.CreateDirectory(folder);
        var list = new StringBuilder("version," + version + "\n");
        foreach (var (path, text) in files)
        {
            // Paths such as "deep/er/b" need their parent folders first, because WriteAllText does
            // not create them.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(folder, path))!);
            File.WriteAllText(Path.Combine(folder, path), text);
            list.Append(path).Append(',').Append(UpdateFixture.Md5(text)).Append('\n');
        }

        // A null extraLine adds nothing to the string, which leaves a list that agrees with the
        // folder.
        File.WriteAllText(Path.Combine(folder, "Version.txt"), list + extraLine);
    }

    /// <summary>
    /// Returns the run without judging it, so tests of refusals can look at the exit code;
    /// Published is the form for setup steps that must succeed.
    /// </summary>
    private PublisherRun PublishCli(string build, params string[] more) =>
        PublisherRun.Start(["publish", "--from", Path.Combine(build, "server"), "--to", _f.Content, .. more]);

    private void Published(string build, params string[] more)
    {
        var run = PublishCli(build, more);
        // The error text is the assertion's message, so a failed setup step shows the Publisher's
        // own reason instead of only an exit code.
        Assert.True(run.ExitCode == 0, run.Error);
    }

    /// <summary>
    /// These names select the arms of the switch in the test below. The last one has no arm of its
    /// own and falls to the default, so a new name added here without an arm would silently run the
    /// disagreeing-list case.
    /// </summary>
    public static TheoryData<string> Refusals() => new()
    {
        "older without --serve-older", "same version, other content", "same version, other on-demand files",
        "--serve-older to a newer version", "--serve-older to a version never published", "list disagrees with its files",
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_publish_leaves_the_content_tree_untouched(string refusal)
    {
        // Two published versions give the cases their ground: 1.0.3 is current and has on-demand
        // files, 1.0.2 is older but present, and 1.0.1 and 1.0.4 are unknown to the tree.
        Published(Build("1.0.2", new Dictionary<string, string> { ["a"] = "a2" }));
        Published(Build("1.0.3", new Dictionary<string, string> { ["a"] = "a3" }, onDemand: new Dictionary<string, string> { ["android"] = "m3" }));
        // Taken after the setup publishes and before the refused one, so a difference later can
        // come only from the refused command.
        var before = TreeSnapshot.Of(_f.Content);

        var run = refusal switch
        {
            "older without --serve-older" => PublishCli(Build("1.0.1", new Dictionary<string, string> { ["a"] = "a1" })),
            "same version, other content" => PublishCli(Build("1.0.3", new Dictionary<string, string> { ["a"] = "changed" })),
            "same version, other on-demand files" => PublishCli(Build("1.0.3", new Dictionary<string, string> { ["a"] = "a3" }, onDemand: new Dictionary<string, string> { ["android"] = "changed" })),
            "--serve-older to a newer version" => PublishCli(Build("1.0.4", new Dictionary<string, string> { ["a"] = "a4" }), "--serve-older"),
            "--serve-older to a version never published" => PublisherRun.Start("publish", "--to", _f.Content, "--version", "1.0.1", "--serve-older"),
            _ => PublishCli(Build("1.0.4", new Dictionary<string, string> { ["a"] = "a4" }, spoilList: "b," + UpdateFixture.Md5("b") + "\n")),
        };

        // A refusal exits with 1, while a command line or folder that cannot be used exits with 2
        // in the tests below.
        Assert.Equal(1, run.ExitCode);
        Assert.StartsWith("error: ", run.Error);
        Assert.DoesNotContain("Published", run.Output);
        Assert.Equal(before, TreeSnapshot.Of(_f.Content));
        // The server is asked too, so the refusal is checked as a client would see it and not only
        // by the files.
        Assert.Equal("1.0.3", _f.Server.CurrentVersion);
    }

    [Fact]
    public void A_refused_first_publish_does_not_even_make_the_content_tree()
    {
        var content = Path.Combine(_f.Root, "new-content");
        // The list names a file b that the build does not hold, so the publish must be refused
        // before the target folder is created. The target lies outside the fixture's content tree
        // because it must not exist beforehand.
        var run = PublisherRun.Start("publish", "--from", Path.Combine(Build("1.0.1", new Dictionary<string, string> { ["a"] = "a" }, spoilList: "b,00\n"), "server"), "--to", content);

        Assert.Equal(1, run.ExitCode);
        Assert.False(Directory.Exists(content));
    }

    [Fact]
    public void Serving_an_older_version_reaches_new_players_only_while_holders_of_the_newer_keep_it()
    {
        _f.WritePackageList("1.0.1");
        Published(Build("1.0.2", new Dictionary<string, string> { ["android"] = "m2", ["a"] = "a2" }));
        Published(Build("1.0.3", new Dictionary<string, string> { ["android"] = "m3", ["a"] = "a3" }));
        // This client downloads while 1.0.3 is current, which leaves its files in the data
        // directory for the later client that plays the same holder.
        using (var holder = _f.Client())
        {
            Assert.True(holder.Check());
            Assert.True(holder.Download());
        }

        // The removed option must stop the command with 2 and point to its replacement. It must
        // not act either: the next command still reports 1.0.3 as the version served before.
        var old = PublisherRun.Start("publish", "--to", _f.Content, "--version", "1.0.2", "--rollback");
        Assert.Equal(2, old.ExitCode);
        Assert.Contains("Publisher: --rollback: is gone: \"rollback --to VERSION\"", old.Error);

        var rollback = PublisherRun.Start("publish", "--to", _f.Content, "--version", "1.0.2", "--serve-older");

        Assert.True(rollback.ExitCode == 0, rollback.Error);
        Assert.Contains("Serving an older version to new installs only: 1.0.2 is served (was 1.0.3).", rollback.Output);
        Assert.Contains("players who already hold 1.0.3 keep it", rollback.Output);
        Assert.Equal("1.0.2", _f.Server.CurrentVersion);
        // Only the served version goes back. The folder of 1.0.3 stays, which is what lets the
        // last step name it again without rewriting it.
        Assert.True(Directory.Exists(Path.Combine(_f.Content, "1.0.3")));

        using (var holder = _f.Client())
        {
            // The server now offers 1.0.2 but the data directory holds 1.0.3, so Check finds no
            // update and the file keeps its text "a3".
            Assert.False(holder.Check());
            Assert.Equal("a3", File.ReadAllText(Path.Combine(_f.DownloadLocation, "a")));
        }

        // Emptying the data directory turns the next client into a new install. With the holder's
        // files still there it would find nothing to download, as the check above showed.
        Directory.Delete(_f.DataDirectory, recursive: true);
        Directory.CreateDirectory(_f.DataDirectory);
        using (var newcomer = _f.Client())
        {
            Assert.True(newcomer.Check());
            Assert.True(newcomer.Download());
            Assert.Equal("a2", File.ReadAllText(Path.Combine(_f.DownloadLocation, "a")));
        }

        // Going forward again needs no option and rewrites nothing.
        var forward = PublishCli(Build("1.0.3", new Dictionary<string, string> { ["android"] = "m3", ["a"] = "a3" }));
        // The build has the same content as the 1.0.3 published earlier, so only current changes,
        // from 1.0.2 to 1.0.3. Different content under that version would be refused.
        Assert.True(forward.ExitCode == 0, forward.Error);
        Assert.Contains("1.0.3 was already published with the same content; current names it again (was 1.0.2).", forward.Output);
    }

    [Fact]
    public void Publishing_the_same_content_again_says_only_that_and_writes_nothing()
    {
        var files = new Dictionary<string, string> { ["a"] = "a", ["b/c"] = "c" };
        Published(Build("1.0.3", files));
        var before = TreeSnapshot.Of(_f.Content);

        var again = PublishCli(Build("1.0.3", files));

        Assert.Equal(0, again.ExitCode);
        // Compared whole rather than by a part, so an additional line of output would fail the
        // test.
        Assert.Equal("1.0.3 is already published with the same content and current names it; nothing changed.\n", again.Output);
        Assert.Equal(string.Empty, again.Error);
        Assert.Equal(before, TreeSnapshot.Of(_f.Content));
    }

    [Fact]
    public void The_published_tree_is_readable_by_everyone_whatever_the_umask()
    {
        // Hex 3F is octal 077, which takes all rights from group and others. The Publisher runs
        // inside this process, so the mask applies to what it creates: without modes set
        // explicitly, folders would end as 0700 and files as 0600. Umask returns the previous
        // mask.
        var old = Umask(0x3F);
        try
        {
            Published(Build("1.0.3", new Dictionary<string, string> { ["a"] = "a", ["deep/er/b"] = "b" }));
        }
        finally
        {
            // The mask belongs to the whole process, so it is put back even when the publish
            // fails; otherwise later tests would create files under it.
            Umask(old);
        }

        // Hex 1ED is octal 0755 and hex 1A4 is octal 0644: everyone may enter the folders and read
        // the files, and only the owner may write.
        const UnixFileMode folder = (UnixFileMode)0x1ED;
        const UnixFileMode file = (UnixFileMode)0x1A4;
        Assert.Equal(folder, File.GetUnixFileMode(Path.Combine(_f.Content, "1.0.3")));
        Assert.Equal(folder, File.GetUnixFileMode(Path.Combine(_f.Content, "1.0.3", "deep", "er")));
        Assert.Equal(file, File.GetUnixFileMode(Path.Combine(_f.Content, "1.0.3", "deep", "er", "b")));
        Assert.Equal(file, File.GetUnixFileMode(Path.Combine(_f.Content, "1.0.3", "Version.txt")));
        Assert.Equal(file, File.GetUnixFileMode(Path.Combine(_f.Content, "current")));
    }

    [Fact]
    public void The_signing_key_goes_alone_to_the_output_and_its_messages_to_the_error_stream()
    {
        var keyFile = SigningKeyFile.Write(_f.Root);
        // Worked out from the key file directly, so the command's output is compared with a value
        // the command did not produce.
        var publicKey = Convert.ToBase64String(SigningKeyStore.Load(keyFile).GeneratePublicKey().GetEncoded());

        var given = PublisherRun.Start("signing-key", "--signing-key", keyFile);
        var development = PublisherRun.Start("signing-key");

        Assert.Equal(0, given.ExitCode);
        Assert.Equal(publicKey + "\n", given.Output.Replace("\r", string.Empty));
        Assert.Contains("key file: " + keyFile, given.Error);
        Assert.Equal(0, development.ExitCode);
        // Exactly one non-empty line that decodes as Base64 means a script can capture the output
        // as the key without stripping messages.
        var line = Assert.Single(development.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.NotEmpty(Convert.FromBase64String(line));
        Assert.Contains("development", development.Error);
        Assert.Contains("key file: ", development.Error);
    }

    [Fact]
    public void Diff_lists_what_players_download_with_sizes_and_a_total()
    {
        // Between the builds android changes, deep/new is added, gone is dropped, and a and b
        // stay. That gives 2 of the 4 files in 1.0.3 to download and one no longer listed.
        var old = Build("1.0.2", new Dictionary<string, string> { ["android"] = "m2", ["a"] = "same", ["b"] = "b2", ["gone"] = "g" });
        var changed = Build("1.0.3", new Dictionary<string, string> { ["android"] = "m3!", ["a"] = "same", ["b"] = "b2", ["deep/new"] = new string('n', 2048) });
        Published(old);
        Published(changed);

        // A build's output against a content tree's version folder: both forms are read the same way.
        var diff = PublisherRun.Start("diff", old, Path.Combine(_f.Content, "1.0.3"));

        Assert.True(diff.ExitCode == 0, diff.Error);
        // The sizes follow from the texts: "m3!" is 3 bytes and deep/new is 2048, together 2051,
        // shown as 2.0 KiB. Runs of two or more spaces are reduced to two first, so column widths
        // do not matter.
        Assert.Equal(
            new[]
            {
                "changed since 1.0.2: 2 of 4 files; players who hold 1.0.2 download only these when they update to 1.0.3:",
                "  android  3 B",
                "  deep/new  2.0 KiB",
                "1 file of 1.0.2 no longer listed (nothing to download for them).",
                "total: 2 files, 2.0 KiB (2051 bytes)",
            },
            diff.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => System.Text.RegularExpressions.Regex.Replace(l, " {2,}", "  ")));

        // The same version in both forms, now with the content tree's folder as the old side and
        // the build output as the new one, must compare as equal.
        var none = PublisherRun.Start("diff", Path.Combine(_f.Content, "1.0.3"), changed);
        Assert.Equal(0, none.ExitCode);
        Assert.StartsWith("no file changed since 1.0.3; players who hold 1.0.3 download nothing", none.Output);
        Assert.Contains("total: 0 files, 0 B", none.Output);

        var missing = PublisherRun.Start("diff", Path.Combine(_f.Root, "nowhere"), changed);
        // A folder that does not exist exits with 2, and the message names the argument, OLD, with
        // the full path.
        Assert.Equal(2, missing.ExitCode);
        Assert.Equal($"Publisher: OLD: the folder {Path.Combine(_f.Root, "nowhere")} does not exist.", missing.Error.Trim());
    }

    /// <summary>
    /// Sets the process's file creation mask and returns the one before it, which the caller needs
    /// to restore it.
    /// </summary>
    [DllImport("libc", EntryPoint = "umask")]
    private static extern int Umask(int mask);
}
