/*
 * Publishes small made-up builds into a temporary content tree and checks what lands there:
 * patches and packs in a version's delta folder, hard-linked copies in the content store, and what
 * prune leaves. Most tests follow one path: Files makes the bytes for a step, Build writes them as
 * a build folder with its Version.txt, and Publish adds that folder to the tree. Versions have to
 * be published oldest first, because patches start from versions already in the tree. The command
 * line is run through PublisherRun where a command's own behaviour is tested. A second class asks
 * a running content server for the same kinds of files over HTTP.
 */
using System.Net;
using System.Text;
using Formats.Bundles;
using Formats.Delta;
using Formats.Releases;
using Integration.Tests.Update;
using Publisher.Publishing;

namespace Integration.Tests.Publisher;

/// <summary>What a publish writes beside a version's files: patches, packs, the content store; and what prune removes.</summary>
public sealed class DeltaPublishTests : IDisposable
{
    /// <summary>
    /// Bundles are written with this key, and a publish needs the same one to open them; passing
    /// null to Publish instead shows what happens without it.
    /// </summary>
    private const string Key = "0123456789abcdef";
    private static readonly byte[] KeyBytes = BundleFormat.KeyBytes(Key);
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the GUID gives each test its own
    /// tree. The folder is only named here; Build creates it.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "delta-publish-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Holds one folder per version, with the shared store and the release book beside them.
    /// </summary>
    private string Content => Path.Combine(_root, "content");

    public void Dispose()
    {
        // A test that stops before its first build has created nothing, and Directory.Delete
        // throws on a missing folder.
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    /// <summary>A large level text, a bundle of noise and a small noise file; <paramref name="step"/> changes a little of the first two and all of the third.</summary>
    private static Dictionary<string, byte[]> Files(int step)
    {
        // The fixed seed makes the noise the same in each call, so two steps differ only where the
        // step is written in, and a test can call Files again to get the expected bytes.
        var random = new Random(11);
        var noise = new byte[200_000];
        random.NextBytes(noise);
        // One byte out of 200,000 differs between steps, so a patch of the bundle's plain content
        // can be tiny although the content itself hardly compresses.
        noise[100_000] = (byte)step;
        var level = new StringBuilder();
        for (var i = 0; i < 2000; i++)
        {
            // The multiplication spreads the cell values: row 1 gets 7919 % 1000 = 919 and row 2
            // gets 15838 % 1000 = 838. The text still compresses well, unlike the noise.
            level.Append("{\"row\":").Append(i).Append(",\"cells\":\"").Append(i * 7919 % 1000).Append("\"}\n");
        }

        // The trailing comma makes the match unique, so only row 1000 changes; for step 2 it
        // starts with "row":1000,"step":2.
        level.Replace("\"row\":1000,", $"\"row\":1000,\"step\":{step},");
        // Seeded by the step, so all 300 bytes are drawn anew for each version and a patch would
        // save nothing.
        var small = new byte[300];
        new Random(step).NextBytes(small);
        return new Dictionary<string, byte[]>
        {
            ["appres/levels/level01.json"] = Encoding.UTF8.GetBytes(level.ToString()),
            ["appres/atlas.bundle"] = BundleWriter.Write("appres/atlas.bundle", new[] { BundleEntry.ForText("pixels", noise) }, Key),
            ["appres/screen.bundle"] = BundleWriter.Write("appres/screen.bundle", new[] { BundleEntry.ForText("layout", Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("{\"button\":\"play\"}", 400)))) }, Key),
            ["appres/small.bytes"] = small,
            ["appres/same.txt"] = "unchanged"u8.ToArray(),
        };
    }

    /// <summary>
    /// Lays the build out as builds/version/server and returns that folder, so a test can put a
    /// package folder beside it. Version.txt starts with a "version," line, followed by one
    /// "path,md5" line per file; it does not list itself.
    /// </summary>
    private string Build(string version, IReadOnlyDictionary<string, byte[]> files)
    {
        var dir = Path.Combine(_root, "builds", version, "server");
        var list = new StringBuilder("version," + version + "\n");
        foreach (var (path, bytes) in files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(dir, path))!);
            File.WriteAllBytes(Path.Combine(dir, path), bytes);
            list.Append(path).Append(',').Append(UpdateFixture.Md5(bytes)).Append('\n');
        }

        File.WriteAllText(Path.Combine(dir, "Version.txt"), list.ToString());
        return dir;
    }

    /// <summary>
    /// The number in patchVersions is how many earlier versions may serve as a starting point;
    /// fewer are used when fewer have been published. A null key publishes without a content key.
    /// </summary>
    private void Publish(string version, int step, int patchVersions = 3, string? key = Key) =>
        ContentTreePublisher.Publish(Build(version, Files(step)), Content, version, delta: new DeltaOptions { PatchVersions = patchVersions, ContentKey = key });

    /// <summary>
    /// Finds a file in a published version's delta folder, such as its index, its pack list, a
    /// patch or a pack.
    /// </summary>
    private string Delta(string version, string name) => Path.Combine(Content, version, DeltaFolder.Name, name);

    /// <summary>
    /// Each patch is applied the way a client would do it and has to give back the served file
    /// exactly. The unchanged files and the wholly changed small.bytes must have no patch.
    /// </summary>
    [Fact]
    public void Changed_files_get_patches_that_rebuild_them_only_where_they_pay()
    {
        Publish("1.0.1", 1);
        Publish("1.0.2", 2);
        Publish("1.0.3", 3);

        var index = DeltaIndex.Parse(File.ReadAllText(Delta("1.0.3", "index.txt")));
        var patched = index.Patches.Select(p => p.Path).Distinct().Order().ToList();
        Assert.Equal(new[] { "appres/atlas.bundle", "appres/levels/level01.json" }, patched);
        // Two changed files, each with a patch from 1.0.2 and one from 1.0.1, make four; a third
        // starting version is allowed but does not exist.
        Assert.Equal(4, index.Patches.Count);

        foreach (var patch in index.Patches)
        {
            // Relies on the index listing a file's patches from the newest starting version down:
            // the first one for a path starts from 1.0.2, the other from 1.0.1. The FromMd5 check
            // below fails if that order changes.
            var from = index.Patches.First(p => p.Path == patch.Path) == patch ? "1.0.2" : "1.0.1";
            var oldServed = File.ReadAllBytes(Path.Combine(Content, from, patch.Path));
            Assert.Equal(patch.FromMd5, UpdateFixture.Md5(oldServed));
            var bytes = File.ReadAllBytes(Delta("1.0.3", patch.FileName));
            Assert.Equal(patch.Size, bytes.Length);
            Assert.Equal(patch.PatchMd5, UpdateFixture.Md5(bytes));
            var served = File.ReadAllBytes(Path.Combine(Content, "1.0.3", patch.Path));
            // The limit for a patch that pays: at most 80% of the served file, so a file of 1,000
            // bytes allows a patch of 800.
            Assert.True(bytes.Length <= served.Length * 0.8);
            // A patch joins plain forms, not served bytes. The old file is therefore opened first,
            // the patch applied to its plain content, and the result packed again in the form the
            // index names; only then can it match the served file byte for byte.
            var rebuilt = PlainForm.Rebuild(DeltaCodec.Apply(PlainForm.Open(oldServed, KeyBytes), bytes, 1 << 24), patch.Form, KeyBytes);
            Assert.Equal(patch.ToMd5, UpdateFixture.Md5(rebuilt));
            Assert.Equal(served, rebuilt);
        }

        // Noise does not compress: such a bundle is written at level 1, which rebuilds fast.
        Assert.Equal("b2:1", index.Patches.First(p => p.Path == "appres/atlas.bundle").Form);

        // The diff shows the patch beside the file.
        var diff = PublisherRun.Start("diff", Path.Combine(Content, "1.0.2"), Path.Combine(Content, "1.0.3"));
        // Single also fails the test if the bundle is named on no line of the output or on
        // several.
        Assert.Contains("patch", diff.Output.Split('\n').Single(l => l.Contains("appres/atlas.bundle", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.Contains("with patches:", diff.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Reads both kinds of pack from one publish: the full pack, which needs no earlier version,
    /// and the pack that updates from 1.0.1.
    /// </summary>
    [Fact]
    public void Packs_hold_every_file_for_a_first_install_and_the_changes_from_each_recent_version()
    {
        Publish("1.0.1", 1);
        Publish("1.0.2", 2);
        var packs = PackList.Parse(File.ReadAllText(Delta("1.0.2", "packs.txt")));
        // A null From marks the full pack, which is listed first; the packs that update from an
        // earlier version follow.
        Assert.Equal(new string?[] { null, "1.0.1" }, packs.Packs.Select(p => p.From));

        var files = Files(2);
        var full = ReadPack(Delta("1.0.2", PackList.FullPackName), packs.From(null)!);
        Assert.Equal(files.Keys.Order(StringComparer.Ordinal), full.Select(e => e.Entry.Path).Order(StringComparer.Ordinal));

        // The bundle that is slow to rebuild (compressible content, a high level) comes first; the quick files follow
        // from the smallest to the largest, so the stream ends inside one large quick file, not a run of small ones.
        Assert.Equal("appres/screen.bundle", full[0].Entry.Path);
        // Comparing the lengths with their own sorted copy proves they never decrease. The first
        // entry is left out because the slow bundle comes first whatever its size.
        Assert.Equal(full.Skip(1).Select(e => e.Entry.Length).Order(), full.Skip(1).Select(e => e.Entry.Length));
        foreach (var (entry, payload) in full)
        {
            // Bundles travel as their plain content, which rebuilds the served bytes; the rest as it is served.
            Assert.Equal(entry.Path.EndsWith(".bundle", StringComparison.Ordinal) ? PackEntryKind.Plain : PackEntryKind.Whole, entry.Kind);
            // Plain entries need the form recorded in the table, and the key, to become the served
            // file again; whole entries already are that file.
            var file = entry.Kind == PackEntryKind.Plain ? PlainForm.Rebuild(payload, entry.Form, KeyBytes) : payload;
            Assert.Equal(files[entry.Path], file);
            Assert.Equal(entry.ToMd5, UpdateFixture.Md5(file));
        }

        // One stream compresses the texts and the bundle's content alike.
        Assert.True(packs.From(null)!.Size < files.Values.Sum(f => f.Length) * 0.9);

        var update = ReadPack(Delta("1.0.2", "from-1.0.1.pack"), packs.From("1.0.1")!);
        // Only the three files that differ between steps 1 and 2 travel; screen.bundle and
        // same.txt are left out. The small file goes whole, as it has no patch.
        Assert.Equal(new[] { "appres/levels/level01.json", "appres/atlas.bundle", "appres/small.bytes" }, update.Select(e => e.Entry.Path));
        Assert.Equal(new[] { PackEntryKind.Patch, PackEntryKind.Patch, PackEntryKind.Whole }, update.Select(e => e.Entry.Kind));
        // The patch starts from the file as 1.0.1 served it, so the old bytes are read from the
        // published tree and checked against the entry's FromMd5 before the patch is applied.
        var oldBundle = File.ReadAllBytes(Path.Combine(Content, "1.0.1", "appres/atlas.bundle"));
        var (bundleEntry, bundlePatch) = update[1];
        Assert.Equal(UpdateFixture.Md5(oldBundle), bundleEntry.FromMd5);
        Assert.Equal(files["appres/atlas.bundle"], PlainForm.Rebuild(DeltaCodec.Apply(PlainForm.Open(oldBundle, KeyBytes), bundlePatch, bundleEntry.Size * 2), bundleEntry.Form, KeyBytes));
    }

    /// <summary>
    /// Checks a pack file against its line in the pack list before reading it, then returns each
    /// table entry with its own slice of the content. Payloads are still in the entry's kind, so
    /// the caller rebuilds plain ones and applies patches.
    /// </summary>
    private static List<(PackEntry Entry, byte[] Payload)> ReadPack(string path, PackRef listed)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(listed.Size, bytes.Length);
        Assert.Equal(listed.Md5, UpdateFixture.Md5(bytes));
        // The table is stored uncompressed at the front; start is where it ends and the single
        // compressed stream begins.
        var table = PackTable.Read(bytes, out var start);
        Assert.True(table.Solid);
        Assert.Equal(listed.Count, table.Entries.Count);
        using var stream = Zstd.SolidReader(new MemoryStream(bytes, start, bytes.Length - start));
        var content = new MemoryStream();
        stream.CopyTo(content);
        // The entries' lengths must add up to the whole decompressed content, so bytes that belong
        // to no entry fail here.
        Assert.Equal(content.Length, table.Entries.Sum(e => e.Length));
        // Offsets count from the start of the decompressed content, not from the start of the pack
        // file, so the stream has to be read out before anything can be sliced.
        return table.Entries.Select(e => (e, content.ToArray().AsSpan((int)e.Offset, (int)e.Length).ToArray())).ToList();
    }

    /// <summary>
    /// Two settings are tested in turn on one tree: 1.0.2 is published with no starting versions,
    /// then 1.0.3 with the usual number but no key.
    /// </summary>
    [Fact]
    public void No_patches_when_turned_off_and_no_bundle_patches_without_the_key()
    {
        Publish("1.0.1", 1);
        Publish("1.0.2", 2, patchVersions: 0);
        Assert.False(File.Exists(Delta("1.0.2", "index.txt")));
        // The full pack is still written with patches turned off, because a first install does not
        // depend on an earlier version.
        Assert.Equal(new string?[] { null }, PackList.Parse(File.ReadAllText(Delta("1.0.2", "packs.txt"))).Packs.Select(p => p.From));

        Publish("1.0.3", 3, key: null);
        var index = DeltaIndex.Parse(File.ReadAllText(Delta("1.0.3", "index.txt")));
        Assert.All(index.Patches, p => Assert.Equal("appres/levels/level01.json", p.Path));

        // Without the key a pack cannot open a bundle: it carries the served bytes.
        var full = ReadPack(Delta("1.0.3", PackList.FullPackName), PackList.Parse(File.ReadAllText(Delta("1.0.3", "packs.txt"))).From(null)!);
        var (bundle, payload) = full.Single(e => e.Entry.Path == "appres/atlas.bundle");
        Assert.Equal(PackEntryKind.Whole, bundle.Kind);
        Assert.Equal(Files(3)["appres/atlas.bundle"], payload);
    }

    /// <summary>
    /// Rolling back to 1.0.1 publishes its files again as a new version, 1.0.3, so devices on 1.0.2
    /// get patches to it. The key decides only whether bundles are among the patched files.
    /// </summary>
    [Theory]
    [InlineData("given")]
    [InlineData("package beside the tree")]
    [InlineData("none")]
    public void A_rollback_patches_bundles_too_when_it_knows_the_key(string key)
    {
        Publish("1.0.1", 1);
        Publish("1.0.2", 2);
        var args = new List<string> { "rollback", "--to", "1.0.1", "--content", Content };
        if (key == "given")
        {
            args.AddRange(["--key", Key]);
        }
        else if (key == "package beside the tree")
        {
            // The package folder sits beside the content tree, where the command looks when no
            // --key is given.
            Directory.CreateDirectory(Path.Combine(_root, "package"));
            File.WriteAllText(Path.Combine(_root, "package", "settings.json"), $"{{\"contentKey\": \"{Key}\"}}");
        }

        var run = PublisherRun.Start([.. args]);
        Assert.True(run.ExitCode == 0, run.Error);
        var index = DeltaIndex.Parse(File.ReadAllText(Delta("1.0.3", "index.txt")));
        // Holds both ways: a bundle patch must exist when the key is known, and must be absent
        // when it is not. The level text is no bundle, so its patch is expected in all three
        // cases.
        Assert.Equal(key != "none", index.Patches.Any(p => p.Path == "appres/atlas.bundle"));
        Assert.Contains(index.Patches, p => p.Path == "appres/levels/level01.json");
    }

    [Fact]
    public void The_publish_command_finds_the_key_in_the_builds_package_settings()
    {
        Publish("1.0.1", 1);
        var build = Build("1.0.2", Files(2));
        // Build returns builds/1.0.2/server, so this is builds/1.0.2/package, the sibling folder
        // in which a build leaves its package.
        var package = Path.Combine(Path.GetDirectoryName(build)!, "package");
        Directory.CreateDirectory(package);
        File.WriteAllText(Path.Combine(package, "settings.json"), $"{{\"contentKey\": \"{Key}\"}}");
        var run = PublisherRun.Start("publish", "--from", build, "--to", Content);
        Assert.True(run.ExitCode == 0, run.Error);
        Assert.Contains("appres/atlas.bundle", File.ReadAllText(Delta("1.0.2", "index.txt")), StringComparison.Ordinal);
    }

    /// <summary>
    /// The delta folder's name is reserved inside a version, since a resource with such a path
    /// would collide with the publisher's own index. The refusal has to come before anything is
    /// written for the version.
    /// </summary>
    [Fact]
    public void A_resource_path_in_the_delta_folder_is_refused()
    {
        var build = Build("1.0.1", new Dictionary<string, byte[]> { ["_delta/index.txt"] = "delta,1\n"u8.ToArray() });
        var run = PublisherRun.Start("publish", "--from", build, "--to", Content);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("\"_delta/index.txt\" is refused", run.Error, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(Content, "1.0.1")));
    }

    /// <summary>
    /// Equal inode numbers show that two paths are one file on disk, which comparing bytes could
    /// not tell apart from a copy. The stat command and Unix file modes keep this test off Windows.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Unchanged_files_share_one_stored_copy_and_publishing_from_a_published_folder_leaves_its_delta_behind()
    {
        Publish("1.0.1", 1);
        Publish("1.0.2", 2);
        var first = new FileInfo(Path.Combine(Content, "1.0.1", "appres/same.txt"));
        var second = new FileInfo(Path.Combine(Content, "1.0.2", "appres/same.txt"));
        // The store names a file by the MD5 of its content, so its place follows from the bytes
        // alone.
        var stored = new FileInfo(ContentStore.FileFor(Content, UpdateFixture.Md5("unchanged"u8.ToArray())));
        Assert.Equal(Inode(stored.FullName), Inode(first.FullName));
        Assert.Equal(Inode(stored.FullName), Inode(second.FullName));
        Assert.NotEqual(Inode(Path.Combine(Content, "1.0.1", "appres/small.bytes")), Inode(Path.Combine(Content, "1.0.2", "appres/small.bytes")));
        Assert.Equal(ServedTree.FileMode, File.GetUnixFileMode(second.FullName));

        // A published folder as the source (what a rollback does): its own patches and packs do not come along as resources.
        ContentTreePublisher.Publish(Path.Combine(Content, "1.0.1"), Content, "1.0.3");
        // small.bytes differs in every version, so equality here proves that 1.0.3 took its files
        // from 1.0.1 and not from the newer 1.0.2.
        Assert.Equal(File.ReadAllBytes(Path.Combine(Content, "1.0.1", "appres/small.bytes")), File.ReadAllBytes(Path.Combine(Content, "1.0.3", "appres/small.bytes")));
        Assert.DoesNotContain("_delta", File.ReadAllText(Path.Combine(Content, "1.0.3", "Version.txt")), StringComparison.Ordinal);
    }

    [Integration.Tests.Server.NginxFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task The_deployed_nginx_site_serves_the_delta_folder_and_never_the_store()
    {
        Publish("1.0.1", 1);
        Publish("1.0.2", 2);
        var md5 = UpdateFixture.Md5("unchanged"u8.ToArray());
        // The stored file must exist on disk; otherwise the NotFound answers below would prove
        // only that it is missing.
        Assert.True(File.Exists(ContentStore.FileFor(Content, md5)));
        // nginx has to pass through the temporary root to reach the content below it, so the root
        // gets the same mode as a served folder.
        File.SetUnixFileMode(_root, ServedTree.FolderMode);

        // No instance is behind it: only the static part of the site is asked.
        await using var nginx = await Integration.Tests.Server.NginxServer.StartAsync(Content, new Uri("http://127.0.0.1:9"), new Uri("http://127.0.0.1:9"));
        using var http = new HttpClient();
        // The store is asked for by its plain path, with a doubled slash and with its underscore
        // percent-encoded, since a rule that matches one spelling can miss another.
        foreach (var (path, status) in new[]
        {
            ("/res/1.0.2/appres/same.txt", HttpStatusCode.OK),
            ("/res/1.0.2/_delta/index.txt", HttpStatusCode.OK),
            ("/res/1.0.2/_delta/full.pack", HttpStatusCode.OK),
            ($"/res/_store/{md5[..2]}/{md5}", HttpStatusCode.NotFound),
            ($"/res//_store/{md5[..2]}/{md5}", HttpStatusCode.NotFound),
            ($"/res/%5Fstore/{md5[..2]}/{md5}", HttpStatusCode.NotFound),
        })
        {
            using var response = await http.GetAsync(nginx.BaseUrl + path);
            Assert.True(response.StatusCode == status, $"{path}: {response.StatusCode}\n{nginx.ErrorLog}");
        }
    }

    /// <summary>
    /// Reads the number with "stat -c %i". The output is read to its end before waiting for the
    /// exit, because a process blocked on a full pipe would never exit.
    /// </summary>
    private static long Inode(string path)
    {
        var output = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("stat", ["-c", "%i", path]) { RedirectStandardOutput = true })!;
        var text = output.StandardOutput.ReadToEnd();
        output.WaitForExit();
        return long.Parse(text.Trim(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Versions 1.0.1 to 1.0.6 published in order (patches from the last one each), then the book changed as the
    /// case says; prune --keep 2 must keep exactly the expected ones.
    /// </summary>
    public static TheoryData<string, Action<ReleaseBook, string>, string[]> PruneCases => new()
    {
        { "the newest two and what their patches start from", (_, _) => { }, ["1.0.4", "1.0.5", "1.0.6"] },
        { "an older version current names", (_, content) => File.WriteAllText(Path.Combine(content, "current"), "1.0.2\n"), ["1.0.1", "1.0.2", "1.0.4", "1.0.5", "1.0.6"] },
        { "a channel's served version", (book, _) => book.Channel("beta").Served = "1.0.2", ["1.0.1", "1.0.2", "1.0.4", "1.0.5", "1.0.6"] },
        { "a rollout's version", (book, _) => book.Channel("production").Rollout = new RolloutRecord { Version = "1.0.3", BasisPoints = 500 }, ["1.0.2", "1.0.3", "1.0.4", "1.0.5", "1.0.6"] },
        {
            "what devices on an older app fall back to", (book, _) =>
            {
                // With the three newest versions asking for app 2.0, an older app can go no
                // further than 1.0.3. That version is kept for it, and 1.0.2 with it because the
                // patches of 1.0.3 start there.
                book.Versions["1.0.6"] = new VersionRecord { MinAppVersion = "2.0" };
                book.Versions["1.0.5"] = new VersionRecord { MinAppVersion = "2.0" };
                book.Versions["1.0.4"] = new VersionRecord { MinAppVersion = "2.0" };
            },
            ["1.0.2", "1.0.3", "1.0.4", "1.0.5", "1.0.6"]
        },
    };

    /// <summary>
    /// In the plain case, --keep 2 holds 1.0.6 and 1.0.5, and 1.0.4 stays because the patches of
    /// 1.0.5 start from it. The rule goes one step only: 1.0.4 is there as a starting point, so
    /// 1.0.3 is not kept for its sake.
    /// </summary>
    [Theory]
    [MemberData(nameof(PruneCases))]
    public void Prune_keeps_what_a_channel_a_rollout_or_a_kept_patch_needs(string why, Action<ReleaseBook, string> change, string[] kept)
    {
        for (var i = 1; i <= 6; i++)
        {
            // One starting version each, so a version's patches depend on just the version before
            // it and the expected lists stay easy to work out.
            ContentTreePublisher.Publish(Build($"1.0.{i}", Files(i)), Content, $"1.0.{i}", delta: new DeltaOptions { PatchVersions = 1, ContentKey = Key });
        }

        var bookPath = Path.Combine(Content, ReleaseBookFormat.FileName);
        var book = ReleaseBookFormat.Read(File.ReadAllText(bookPath));
        // A case may change the book in memory or write into the content folder, so this runs
        // before the book is saved and before the snapshot of the tree is taken.
        change(book, Content);
        File.WriteAllText(bookPath, ReleaseBookFormat.Write(book));
        var before = Directory.GetFileSystemEntries(Content, "*", SearchOption.AllDirectories).Order().ToList();

        var dry = PublisherRun.Start("prune", "--content", Content, "--keep", "2", "--dry-run");
        Assert.True(dry.ExitCode == 0, why + ": " + dry.Error);
        // A dry run must neither add nor remove a path; the sorted lists make the comparison
        // independent of the order in which the file system returns them.
        Assert.Equal(before, Directory.GetFileSystemEntries(Content, "*", SearchOption.AllDirectories).Order().ToList());

        var run = PublisherRun.Start("prune", "--content", Content, "--keep", "2");
        Assert.True(run.ExitCode == 0, why + ": " + run.Error);
        // The prefix picks out the version folders and leaves the store aside.
        var left = Directory.GetDirectories(Content).Select(Path.GetFileName).Where(n => n!.StartsWith("1.", StringComparison.Ordinal)).Order().ToArray();
        Assert.True(kept.SequenceEqual(left), $"{why}: kept {string.Join(" ", left)}\n{run.Output}");
        // Only these three can be removed, as 1.0.4 to 1.0.6 are kept in all the cases.
        foreach (var version in new[] { "1.0.1", "1.0.2", "1.0.3" }.Except(kept))
        {
            Assert.Contains($"would remove {version}", dry.Output, StringComparison.Ordinal);
        }

        // Every stored file still listed by a kept version is there, and no other.
        var listed = left.SelectMany(v => File.ReadAllLines(Path.Combine(Content, v!, "Version.txt")).Skip(1).Select(l => l.Split(',')[1])).ToHashSet();
        var store = Directory.GetFiles(Path.Combine(Content, ContentStore.FolderName), "*", SearchOption.AllDirectories).Select(Path.GetFileName).ToHashSet();
        Assert.True(listed.SetEquals(store!), why);
        foreach (var version in left)
        {
            foreach (var line in File.ReadAllLines(Path.Combine(Content, version!, "Version.txt")).Skip(1))
            {
                var parts = line.Split(',');
                // Versions share stored files, so each file of a kept version is hashed again to
                // show that removing its neighbours did it no harm.
                Assert.Equal(parts[1], UpdateFixture.Md5(File.ReadAllBytes(Path.Combine(Content, version!, parts[0]))));
            }
        }
    }
}

/// <summary>The content server serves a version's patches and packs and never the content store.</summary>
[Collection(GameLayerCollection.Name)]
public sealed class DeltaServingTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test runs.
    /// </summary>
    private UpdateFixture _f = null!;

    public async Task InitializeAsync() => _f = await UpdateFixture.StartAsync();

    public async Task DisposeAsync() => await _f.DisposeAsync();

    [Fact]
    public async Task Version_folders_and_their_delta_are_served_and_the_store_is_not()
    {
        // Both versions are 5,000 bytes long and differ only in the last ten, so a patch pays and
        // the digests differ.
        _f.Publish("1.0.1", new Dictionary<string, byte[]> { ["appres/a.json"] = Encoding.UTF8.GetBytes(new string('a', 5000)) }, withDelta: true);
        _f.Publish("1.0.2", new Dictionary<string, byte[]> { ["appres/a.json"] = Encoding.UTF8.GetBytes(new string('a', 4990) + "bbbbbbbbbb") }, withDelta: true);
        using var http = new HttpClient();
        var res = _f.Server.ResourceBaseFor("1.0.2");
        Assert.Equal(new string('a', 4990) + "bbbbbbbbbb", await http.GetStringAsync(res + "appres/a.json"));
        Assert.StartsWith("delta,1\n", await http.GetStringAsync(res + "_delta/index.txt"), StringComparison.Ordinal);
        Assert.StartsWith("packs,1\n", await http.GetStringAsync(res + "_delta/packs.txt"), StringComparison.Ordinal);

        var md5 = UpdateFixture.Md5(Encoding.UTF8.GetBytes(new string('a', 5000)));
        Assert.True(File.Exists(ContentStore.FileFor(_f.Content, md5)));
        // The base address ends in the version's folder, so "../" gives the folder that holds the
        // versions and the store.
        var top = new Uri(new Uri(res), "../");
        // Besides the plain path, these try a doubled slash, upper case and a percent-encoded
        // underscore; each must be answered as if nothing were there, although the file exists.
        foreach (var path in new[] { $"_store/{md5[..2]}/{md5}", $"/_store/{md5[..2]}/{md5}", $"_STORE/{md5[..2]}/{md5}", $"%5Fstore/{md5[..2]}/{md5}" })
        {
            using var response = await http.GetAsync(top + path);
            Assert.True(response.StatusCode == HttpStatusCode.NotFound, $"{path}: {response.StatusCode}");
        }
    }
}
