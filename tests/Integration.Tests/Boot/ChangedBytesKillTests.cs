/*
 * Publishes small updates into a private copy of the content, then starts the real launcher as a
 * child process again and again, killing it at chosen moments. Publish makes a new version folder,
 * the test adds a patch and, in two of its cases, a pack to it, and Run boots the player and kills
 * it after a given log line. The boots of one test share a data folder, so each starts from what
 * the last kill left behind. After the kills, one more boot must finish the update.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Formats.Bundles;
using Formats.Delta;
using Formats.Settings;

namespace Integration.Tests.Boot;

/// <summary>
/// Real kills (SIGKILL) of the player while it rebuilds a large file from a patch or unpacks an update pack: the
/// file is the old copy or the new one, never a mix, and the next boot ends with every file true to its digest.
/// </summary>
public sealed class ChangedBytesKillTests : IClassFixture<PublishedPackage>, IDisposable
{
    private const int MiB = 1024 * 1024;
    private const string BigFile = "appres/big.bundle";
    private const string SmallFile = "appres/small.txt";

    // A boot that got this far has stored and recorded its update.
    private const string EntryLine = "GameEntry started";

    // Kills this long after the rebuild or the unpacking began, until one comes after the file was replaced.
    private static readonly int[] KillDelaysMs = { 0, 30, 60, 100, 150, 200, 300, 450, 700 };

    /// <summary>
    /// Shared with the class's other cases, so its content tree is copied before a version is
    /// added.
    /// </summary>
    private readonly PublishedPackage _package;
    private readonly string _root = Directory.CreateTempSubdirectory("delta-kill-").FullName;
    private readonly byte[] _key;

    public ChangedBytesKillTests(PublishedPackage package)
    {
        _package = package;
        // The test's bundles need the key from the package's own settings, or the player could not
        // open them.
        _key = BundleFormat.KeyBytes(PackageSettings.Load(package.PackageArea).Require(SettingKeys.ContentKey));
    }

    private string Content => Path.Combine(_root, "content");

    /// <summary>
    /// Kept from one boot to the next within a test; the test depends on finding the killed
    /// player's files here.
    /// </summary>
    private string Data => Path.Combine(_root, "data");

    public void Dispose() => Directory.Delete(_root, recursive: true);

    // A solid pack is rebuilt while it arrives, before its "Unpack" lines: kills count from the start of the downloads.
    private const string SolidPack = "solid pack";

    /// <summary>
    /// The three cases reach the same result by different routes: a lone patch, a pack with
    /// separately stored entries, and a pack compressed as one stream.
    /// </summary>
    [Theory]
    [InlineData("Apply patch ")]
    [InlineData("Unpack " + BigFile)]
    [InlineData(SolidPack)]
    public async Task A_player_killed_while_it_rebuilds_or_unpacks_leaves_the_old_file_or_the_new_one_and_the_next_boot_ends_true(string killAt)
    {
        // A large atlas of 32 MiB whose new version changes one region of 64 KiB, and a small text beside it.
        var plain = new byte[32 * MiB];
        // Fixed seeds give the same bytes in each run, and random data hardly compresses, so the
        // file stays large enough for a kill to land in the middle.
        new Random(3).NextBytes(plain);
        var oldBig = Bundle(plain);
        // Overwrites the region in the same array, so the old bundle has to be built before this
        // line.
        new Random(4).NextBytes(plain.AsSpan(9 * MiB, 64 * 1024));
        var newBig = Bundle(plain);
        var oldSmall = Encoding.UTF8.GetBytes("small, old\n");
        var newSmall = Encoding.UTF8.GetBytes("small, new\n");
        var others = Encoding.UTF8.GetBytes("others, new\n");

        CopyTree(_package.ContentTree, Content);
        Publish("1.0.3", "1.0.4", (BigFile, oldBig), (SmallFile, oldSmall));
        // Installs 1.0.4 as the starting point. The frame count is far more than a boot needs, so
        // the kill at the entry line is what ends the run.
        var first = await Run(frames: 1_000_000, killAt: EntryLine, 0);
        Assert.True(first.Output.Contains(EntryLine, StringComparison.Ordinal), Tail(first.Output));
        Assert.Equal(oldBig, File.ReadAllBytes(BigPath));

        // The third file is new in 1.0.5, so the update has one patched, one replaced and one
        // added file.
        var folder = Publish("1.0.4", "1.0.5", (BigFile, newBig), (SmallFile, newSmall), ("appres/other.txt", others));
        // The patch is made between the opened contents, not the stored bundles. The digests in
        // the record below are those of the stored files, and the form says how to turn the
        // patched content back into one.
        var patch = DeltaCodec.Create(PlainForm.Open(oldBig, _key), PlainForm.Open(newBig, _key), 12);
        var deltaPatch = new DeltaPatch(BigFile, Md5(oldBig), Md5(newBig), patch.Length, Md5(patch), PlainForm.FormOf(newBig));
        Directory.CreateDirectory(Path.Combine(folder, "p"));
        File.WriteAllBytes(Path.Combine(folder, deltaPatch.FileName), patch);
        File.WriteAllText(Path.Combine(folder, "index.txt"), new DeltaIndex(new[] { deltaPatch }).Format());
        if (killAt.StartsWith("Unpack", StringComparison.Ordinal))
        {
            var small = Zstd.Compress(newSmall, 19);
            // Offsets count from the end of the table: the patch at 0, the small text after it,
            // the third file after both. Only the small text is compressed by itself, so its
            // stored length differs from its final length.
            var entries = new List<PackEntry>
            {
                new(BigFile, Md5(newBig), PackEntryKind.Patch, Md5(oldBig), deltaPatch.Form, false, 0, patch.Length, newBig.Length),
                new(SmallFile, Md5(newSmall), PackEntryKind.Whole, null, PlainForm.Raw, true, patch.Length, small.Length, newSmall.Length),
                new("appres/other.txt", Md5(others), PackEntryKind.Whole, null, PlainForm.Raw, false, patch.Length + small.Length, others.Length, others.Length),
            };
            // The bodies must follow in the order of the entries, since the offsets above were
            // worked out from it.
            var pack = PackTable.Write(entries).Concat(patch).Concat(small).Concat(others).ToArray();
            File.WriteAllBytes(Path.Combine(folder, "from-1.0.4.pack"), pack);
            File.WriteAllText(Path.Combine(folder, "packs.txt"), new PackList(new[] { new PackRef("1.0.4", "from-1.0.4.pack", pack.Length, Md5(pack), 3) }).Format());
        }
        else if (killAt == SolidPack)
        {
            // The case's label is not a line the player prints, so it is exchanged for the line
            // that marks the start of the downloads.
            killAt = "DownLoadFiles Begin";
            // Here no entry is compressed by itself, and offsets and lengths refer to the stream
            // before compression. The small text therefore counts with its full length.
            var entries = new List<PackEntry>
            {
                new(BigFile, Md5(newBig), PackEntryKind.Patch, Md5(oldBig), deltaPatch.Form, false, 0, patch.Length, newBig.Length),
                new(SmallFile, Md5(newSmall), PackEntryKind.Whole, null, PlainForm.Raw, false, patch.Length, newSmall.Length, newSmall.Length),
                new("appres/other.txt", Md5(others), PackEntryKind.Whole, null, PlainForm.Raw, false, patch.Length + newSmall.Length, others.Length, others.Length),
            };
            var packed = new MemoryStream();
            packed.Write(PackTable.Write(entries, solid: true));
            // The table stays outside the compressed stream. The writer must be closed before the
            // bytes are taken below, or the end of the stream would be missing.
            using (var stream = Zstd.SolidWriter(packed, patch.Length + newSmall.Length + others.Length))
            {
                stream.Write(patch);
                stream.Write(newSmall);
                stream.Write(others);
            }

            var pack = packed.ToArray();
            File.WriteAllBytes(Path.Combine(folder, "from-1.0.4.pack"), pack);
            File.WriteAllText(Path.Combine(folder, "packs.txt"), new PackList(new[] { new PackRef("1.0.4", "from-1.0.4.pack", pack.Length, Md5(pack), 3) }).Format());
        }

        var kills = 0;
        // The delays grow, so early kills find the old file and a later one the new file. If the
        // new file never appears, the loop just ends and the last boot has to finish the update.
        foreach (var delay in KillDelaysMs)
        {
            var killed = await Run(frames: 1_000_000, killAt, delay);
            // A player that ended by itself would prove nothing about kills, so that counts as a
            // failure.
            Assert.True(killed.Killed, "the boot ended before it was killed:\n" + Tail(killed.Output));
            kills++;
            var held = File.ReadAllBytes(BigPath);
            // Compares the whole content, so a file that is cut short or partly rewritten matches
            // neither copy.
            Assert.True(held.AsSpan().SequenceEqual(oldBig) || held.AsSpan().SequenceEqual(newBig), $"killed {delay} ms in: the atlas is neither the old copy nor the new one");
            if (held.AsSpan().SequenceEqual(newBig))
            {
                break;
            }
        }

        // The loop stops at the first kill that finds the new file. Two kills therefore mean that
        // at least the first one left the old file in place; a count of 1 means the replacement
        // was already done.
        Assert.True(kills >= 2, "no kill came before the atlas was replaced");
        var last = await Run(frames: 1_000_000, killAt: EntryLine, 0);
        Assert.True(last.Output.Contains(EntryLine, StringComparison.Ordinal), Tail(last.Output));
        Assert.Equal(newBig, File.ReadAllBytes(BigPath));
        Assert.Equal(newSmall, File.ReadAllBytes(Path.Combine(Data, "bundle", SmallFile)));
        Assert.Equal(others, File.ReadAllBytes(Path.Combine(Data, "bundle", "appres/other.txt")));
        // The record must agree with the disk: the new version on its first line and the new
        // digest beside the atlas.
        var record = File.ReadAllText(Path.Combine(Data, "bundle", "version.txt"));
        Assert.StartsWith("version,1.0.5\n", record, StringComparison.Ordinal);
        Assert.Contains($"{BigFile},{Md5(newBig)}\n", record, StringComparison.Ordinal);
        // No file whose name begins with a dot may remain, so leftovers of that kind from killed
        // runs must be gone after a full boot.
        Assert.Empty(Directory.GetFiles(Path.Combine(Data, "bundle"), ".*", SearchOption.AllDirectories));
    }

    private string BigPath => Path.Combine(Data, "bundle", BigFile);

    /// <summary>
    /// The writer takes the key as text, so the key bytes are turned back into ASCII here.
    /// </summary>
    private byte[] Bundle(byte[] text) =>
        BundleWriter.Write(BigFile, new[] { BundleEntry.ForText("big", text) }, Encoding.ASCII.GetString(_key), BundleFormat.Format2);

    /// <summary>
    /// Lower-case hex, the form in which the digests are written to the version list and compared
    /// with the record.
    /// </summary>
    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>Version <paramref name="version"/> as <paramref name="from"/> with these files added or changed; its delta folder.</summary>
    private string Publish(string from, string version, params (string Path, byte[] Bytes)[] files)
    {
        var folder = Path.Combine(Content, version);
        CopyTree(Path.Combine(Content, from), folder);
        var delta = Path.Combine(folder, DeltaFolder.Name);
        // A delta folder copied along would describe the step to the earlier version, so it is
        // dropped and an empty one is made at the end.
        if (Directory.Exists(delta))
        {
            Directory.Delete(delta, recursive: true);
        }

        // Only a line that reads exactly as the old version is changed; a list with other line
        // endings would keep the old number.
        var list = File.ReadAllText(Path.Combine(folder, "Version.txt")).Replace($"version,{from}\n", $"version,{version}\n", StringComparison.Ordinal);
        foreach (var (path, bytes) in files)
        {
            File.WriteAllBytes(Path.Combine(folder, path), bytes);
            // The comma in the prefix keeps a path from matching a longer one that starts the
            // same. Removing the old line first leaves one entry per path.
            var lines = list.Split('\n').Where(l => !l.StartsWith(path + ",", StringComparison.Ordinal));
            list = string.Join('\n', lines).TrimEnd('\n') + "\n" + path + "," + Md5(bytes) + "\n";
        }

        File.WriteAllText(Path.Combine(folder, "Version.txt"), list);
        // Written after the folder's files and list; it names the version now current in the
        // content tree.
        File.WriteAllText(Path.Combine(Content, "current"), version + "\n");
        Directory.CreateDirectory(delta);
        return delta;
    }

    private static void CopyTree(string from, string to)
    {
        // Folders come first, because copying a file does not create its folder.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        // Needed when the source has no subfolders, since the loop above then creates nothing.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
        }
    }

    /// <summary>
    /// Keeps failure messages short: the last 30 lines show where the boot stopped.
    /// </summary>
    private static string Tail(string output) => string.Join("\n", output.Split('\n').TakeLast(30));

    /// <summary>One headless boot; with <paramref name="killAt"/> it is killed <paramref name="delayMs"/> ms after that line.</summary>
    private async Task<(int ExitCode, string Output, bool Killed)> Run(int frames, string? killAt, int delayMs)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
        {
            BuiltTools.DevLauncher, "--headless", "--consent", "yes", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--package", _package.PackageArea, "--data-dir", Data, "--embedded-server", Content, "--game-log",
        })
        {
            start.ArgumentList.Add(a);
        }

        // The child inherits the environment of the test run. These variables are removed so that
        // only the arguments above decide the server, folders and faults.
        start.Environment.Remove("LAUNCHER_SERVER");
        start.Environment.Remove("LAUNCHER_DATA_DIR");
        start.Environment.Remove("LAUNCHER_PACKAGE");
        start.Environment.Remove("LAUNCHER_SERVER_FAULTS");
        using var process = Process.Start(start)!;
        var output = new StringBuilder();
        var trigger = new TaskCompletionSource();
        process.OutputDataReceived += (_, e) =>
        {
            // The handlers for the two streams can run at the same time on different threads, and
            // StringBuilder does not allow that by itself.
            lock (output)
            {
                output.AppendLine(e.Data);
            }

            // Null marks the end of the stream. It also releases the wait below, so a player that
            // dies before the line does not cost the full 90 seconds.
            if (e.Data is null || (killAt is not null && e.Data.Contains(killAt, StringComparison.Ordinal)))
            {
                trigger.TrySetResult();
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            lock (output)
            {
                output.AppendLine(e.Data);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var killed = false;
        if (killAt is not null)
        {
            await Task.WhenAny(trigger.Task, Task.Delay(TimeSpan.FromSeconds(90)));
            // If the line has not come within 90 seconds, no kill is made here and the time limit
            // below ends the process.
            if (trigger.Task.IsCompleted && !process.HasExited)
            {
                await Task.Delay(delayMs);
                // Checked again because the player may have ended during the delay. Killed then
                // stays false, which the caller can tell from a real kill.
                if (!process.HasExited)
                {
                    process.Kill();
                    killed = true;
                }
            }
        }

        // A second limit, for a process that was not killed above or does not go away. Waiting for
        // the exit also lets the redirected output be read to its end.
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        try
        {
            await process.WaitForExitAsync(bound.Token);
        }
        catch (OperationCanceledException)
        {
            // Takes child processes along, so that none is left running or holding the data folder
            // that Dispose deletes.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }

        lock (output)
        {
            return (process.ExitCode, output.ToString(), killed);
        }
    }
}
