/*
 * Fills a real file system of limited size during an update, and checks that the client stops with
 * the storage notice and later resumes. The test mounts two tmpfs of 1 MiB, runs a first client
 * until it logs an error, enlarges both mounts and lets a second client finish. Mount records what
 * it mounted so that DisposeAsync can undo it. Mounting needs root rights and the Linux mount
 * tools.
 */
using System.Diagnostics;

namespace Integration.Tests.Update;

/// <summary>
/// A storage that fills during the update: small tmpfs mounts under the download location and the partial-file
/// location, enlarged afterwards as a player who made room would.
/// </summary>
[Collection(GameLayerCollection.Name)]
public sealed class FullStorageTests : IAsyncLifetime
{
    private const int KiB = 1024;
    private readonly List<string> _mounts = new();
    private UpdateFixture _f = null!;

    public async Task InitializeAsync() => _f = await UpdateFixture.StartAsync();

    public async Task DisposeAsync()
    {
        // Unmounting comes before the fixture is disposed. The -l option detaches a mount even
        // while something still has a file open on it.
        foreach (var mount in _mounts)
        {
            Run("umount", "-l", mount);
        }

        await _f.DisposeAsync();
    }

    [RootTheory]
    [InlineData("small files")]
    [InlineData("a large file")]
    public void A_storage_that_fills_stops_the_update_with_the_storage_tip_and_the_next_start_goes_on_from_what_was_stored(string files)
    {
        var random = new Random(5);
        // Six files of 300 KiB make 1800 KiB, so no more than three fit into 1 MiB. In the other
        // case the 100 KiB file fits and the 3 MiB file cannot.
        var served = files == "small files"
            ? Enumerable.Range(1, 6).ToDictionary(i => $"appres/f{i}.bundle", _ => Bytes(random, 300 * KiB))
            : new Dictionary<string, byte[]> { ["appres/small.bundle"] = Bytes(random, 100 * KiB), ["appres/big.bundle"] = Bytes(random, 3 * 1024 * KiB) };
        _f.Publish("1.0.3", served);
        _f.WritePackageList("1.0.2");
        var partial = _f.DownloadLocation + ".partial";
        Mount(_f.DownloadLocation, "1m");
        Mount(partial, "1m");

        using (var first = _f.Client(o =>
        {
            o.EnableLog = false;
            o.LogToFile = true;
        }))
        {
            Assert.True(first.Check());
            first.StartDownloads();
            Assert.True(first.RunUntil(() => first.Errors.Any()), "the update did not stop");
            // Three more frames would bring out a second error or a late request to quit.
            first.Runtime.RunFrames(3);

            Assert.False(first.Downloaded);
            var line = Assert.Single(first.Errors).Message;
            Assert.Contains("the storage is full", line);
            Assert.Equal(Loading.StorageFullNotice, first.Launcher._Loading.SceneObject.FindChild("bar_root/bar_tip")?.GetComponent<Engine.UI.TextLabel>()?.Text);
            Assert.False(first.Runtime.App.QuitRequested);
        }

        // Said in engine.log with the game's log switch off; nothing half written is left or listed.
        Assert.Contains("the storage is full", File.ReadAllText(Path.Combine(_f.DataDirectory, "engine.log")));
        Assert.Null(_f.ReadVersionFile());
        Assert.Empty(Directory.GetFiles(_f.DownloadLocation, ".*", SearchOption.AllDirectories));
        var stored = served.Keys.Where(p => File.Exists(Path.Combine(_f.DownloadLocation, p))).ToList();
        Assert.All(stored, p => Assert.Equal(served[p], File.ReadAllBytes(Path.Combine(_f.DownloadLocation, p))));
        // Some files but not all: with none stored, or with all of them, the second run would not
        // show that an update resumes.
        Assert.NotEmpty(stored);
        Assert.True(stored.Count < served.Count);

        // A remount changes the size limit and keeps the contents, so the files from the first run
        // are still there.
        Run("mount", "-o", "remount,size=16m", _f.DownloadLocation);
        Run("mount", "-o", "remount,size=16m", partial);
        using (var next = _f.Client(o => o.EnableLog = false))
        {
            Assert.True(next.Check());
            Assert.True(next.Download());
            Assert.Empty(next.Errors);
        }

        Assert.All(served, kv => Assert.Equal(kv.Value, File.ReadAllBytes(Path.Combine(_f.DownloadLocation, kv.Key))));
        // Counted over both runs, so the second one did not fetch a stored file again.
        Assert.All(stored, p => Assert.Equal(1, _f.Server.RequestCount(UpdateFixture.ResPath("1.0.3", p))));
        Assert.StartsWith("version,1.0.3\n", _f.ReadVersionFile());
    }

    private static byte[] Bytes(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    private void Mount(string directory, string size)
    {
        Directory.CreateDirectory(directory);
        Run("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", directory);
        // Recorded after Run has succeeded, so DisposeAsync does not try to unmount a directory
        // that was never mounted.
        _mounts.Add(directory);
    }

    private static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        // Fails with the command and its error text, so a refused mount is not mistaken for a
        // fault in the update.
        Assert.True(process.ExitCode == 0, $"{program} {string.Join(' ', args)}: {error}");
    }
}
