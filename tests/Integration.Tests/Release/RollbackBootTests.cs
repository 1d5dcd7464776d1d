/*
 * Builds two versions of the sample game with the Publisher, serves both, and boots the game twice
 * over one data directory with a rollback in between. The data directory carries the device's
 * state from the first boot to the second, so the second one starts as a device that holds 1.0.3.
 * InitializeAsync prepares the builds and the server, and Boot runs the game until its entry
 * object reports that it started. The test then compares the files on the device with the
 * published lists and uses the server's request counts to tell what was downloaded.
 */
using System.Security.Cryptography;
using Formats.Settings;
using Integration.Tests.EndToEnd;
using Integration.Tests.HotLoad;
using Integration.Tests.Publisher;
using Server;

namespace Integration.Tests.Release;

/// <summary>
/// The sample game as a player meets a rollback: a package that ships no bundles (as the development run installs
/// it), a device that downloaded 1.0.3 (a changed text and another build of the game module), a rollback to 1.0.2
/// with the Publisher, and the next boot runs 1.0.2's code and text again as 1.0.4, fetching only the files whose
/// digest differs from what the device holds.
/// </summary>
[Collection(GameLayerCollection.Name)]
public sealed class RollbackBootTests : IAsyncLifetime
{

    private readonly string _root = Directory.CreateTempSubdirectory("rollback-boot-").FullName;
    private readonly SharedSecrets _secrets = new();
    /// <summary>
    /// Marks the module built into 1.0.3, so that the first boot can be shown to run that build and
    /// not the one from 1.0.2.
    /// </summary>
    private readonly Guid _newBuild = Guid.NewGuid();
    private GameServer _server = null!;

    private string PackageArea => Path.Combine(_root, "old", "package");

    private string DataDirectory => Path.Combine(_root, "data");

    private string Content => Path.Combine(_root, "content");

    public async Task InitializeAsync()
    {
        GameLayer.Reset(SpareRuntime.CurrentOrSpare);
        var key = SigningKeyFile.Write(_root);
        // The package is numbered 1.0.1, below both published versions, and ships no bundles, so
        // the first boot has to get its content from the server.
        Build(PublisherRun.SampleContent(), GameHotBuild.ModulePath, "1.0.2", key, "old", "--ship", "none", "--package-version", "1.0.1");

        var content = Path.Combine(_root, "content-1.0.3");
        Copy(PublisherRun.SampleContent(), content);
        // Gives welcome.txt another digest in 1.0.3; it is one of the three files that the test
        // expects to differ.
        File.AppendAllText(Path.Combine(content, "AppRes", "Texts", "welcome.txt"), "\nNew in 1.0.3.");
        var module = Path.Combine(_root, "new-module", "GameHot.dll");
        Directory.CreateDirectory(Path.GetDirectoryName(module)!);
        // Another build id changes the module's bytes, and with them its signature file, which
        // accounts for the other two differing files.
        File.WriteAllBytes(module, ModuleVariant.WithNewBuildId(File.ReadAllBytes(GameHotBuild.ModulePath), _newBuild));
        // Build is given only the path of the module, not of this folder, so the images are put
        // beside the module's new place.
        Copy(GameHotBuild.ImagesFolder, Path.Combine(_root, "new-module", "aot"));
        Build(content, module, "1.0.3", key, "new");

        // The order matters: 1.0.2 goes out first, so that 1.0.3 is the version served when the
        // device first boots.
        foreach (var build in new[] { "old", "new" })
        {
            var (code, output) = await PublisherProcess.Run("publish", "--from", Path.Combine(_root, build, "server"), "--to", Content);
            Assert.True(code == 0, output);
        }

        _server = await _secrets.StartServerAsync(Content, Path.Combine(_root, "server-data"));
    }

    public async Task DisposeAsync()
    {
        // The server is stopped and the game layer reset before the folder is deleted, since both
        // work with files below it.
        await _server.DisposeAsync();
        GameLayer.Reset(SpareRuntime.CurrentOrSpare);
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public async Task After_rollback_to_the_device_that_ran_1_0_3_runs_1_0_2s_code_again_and_fetches_only_what_differs()
    {
        using (var updated = Boot())
        {
            Assert.Equal(_newBuild, EntryModule(updated));
        }

        var (code, output) = await PublisherProcess.Run("rollback", "--to", "1.0.2", "--content", Content);
        Assert.True(code == 0, output);
        Assert.Contains("changed since 1.0.3: 3 of", output);

        // One process cannot unload the module it ran, so what the device now holds tells which code it runs.
        using (var rolledBack = Boot())
        {
            Assert.Contains("GameEntry started: Resource version 1.0.4", rolledBack.Runtime.Capture.Messages);
        }

        var old = List(Path.Combine(_root, "old", "server", "Version.txt"));
        var held = List(Path.Combine(DataDirectory, "bundle", "version.txt"));
        // List drops the version line, so this compares paths and digests only: 1.0.4 must list
        // just what the 1.0.2 build listed.
        Assert.Equal(old, List(Path.Combine(Content, "1.0.4", "Version.txt")));
        // Goes through what the device holds, not through the whole published list. A held path
        // that 1.0.2 does not have fails at the lookup.
        foreach (var (path, md5) in held)
        {
            Assert.Equal(old[path], md5);
            // Hashes the bytes on disk as well, because the device's version file could name the
            // right digest over a wrong file.
            Assert.Equal(md5, Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(Path.Combine(DataDirectory, "bundle", path)))));
        }

        // Only the three files that differ between 1.0.3 and 1.0.2 travelled under 1.0.4: one by one, or in the one
        // update pack from 1.0.3, which holds just them.
        var differ = new[] { "appres/hybrid/gamehot.dll.bytes", "appres/hybrid/gamehot.dll.sig.bytes", "appres/texts/welcome.txt" };
        var fetched = old.Keys.Where(p => _server.RequestCount("/res/1.0.4/" + p) > 0).Order(StringComparer.Ordinal).ToList();
        var pack = Path.Combine(Content, "1.0.4", "_delta", "from-1.0.3.pack");
        // Both ways of delivery are accepted. With the pack, no listed file may also have been
        // requested singly, and the pack's table must name exactly the three differing files;
        // without it, exactly those three must have been requested.
        if (_server.RequestCount("/res/1.0.4/_delta/from-1.0.3.pack") == 1)
        {
            Assert.Empty(fetched);
            var table = Formats.Delta.PackTable.Read(File.ReadAllBytes(pack), out _);
            Assert.Equal(differ, table.Entries.Select(e => e.Path).Order(StringComparer.Ordinal));
        }
        else
        {
            Assert.Equal(differ, fetched);
        }
    }

    /// <summary>The file lines of a resource list or version file: path to digest.</summary>
    private static Dictionary<string, string> List(string file) =>
        File.ReadAllLines(file).Where(l => l.Length > 0 && !l.StartsWith("version,", StringComparison.Ordinal)).Select(l => l.Split(','))
            .ToDictionary(p => p[0], p => p[1], StringComparer.Ordinal);

    /// <summary>
    /// Finds the component by its type name and reads the module version id of the assembly it came
    /// from, which tells two builds of the same code apart. Single throws if the object or the
    /// component is missing or present twice.
    /// </summary>
    private static Guid EntryModule(HealedBoot game) =>
        game.Runtime.Scene.MainCamera!.Parent!.Children.Single(c => c.Name == "GameEntry").Components
            .Single(c => c.GetType().FullName == "GameHot.GameEntry").GetType().Assembly.ManifestModule.ModuleVersionId;

    /// <summary>
    /// Starts the game over the shared package and data directories, with the game layer reset to
    /// the new runtime before the session starts. It steps frames of 1/60 second until the entry
    /// message appears, and fails with the collected problems after 20,000 frames or 60 seconds.
    /// The caller disposes the result, and must do so before the next boot.
    /// </summary>
    private HealedBoot Boot()
    {
        var game = new HealedBoot(PackageArea, DataDirectory, Settings());
        GameLayer.Reset(game.Runtime);
        Debug.EnableLog = true;
        Assert.True(game.Session.Start());
        var done = game.Runtime.RunUntil(
            () => game.Runtime.Capture.Messages.Any(l => l.StartsWith("GameEntry started", StringComparison.Ordinal)),
            1f / 60f,
            maxFrames: 20_000,
            timeout: TimeSpan.FromSeconds(60));
        Assert.True(done, "the boot did not reach the entry object:\n" + string.Join("\n", game.Problems));
        return game;
    }

    private PackageSettings Settings() => _secrets.PackageSettingsFor(PackageArea, _server);

    /// <summary>
    /// Runs one Publisher build into a folder of the given name below the root; its "server"
    /// subfolder is what gets published. Extra arguments are appended at the end.
    /// </summary>
    private void Build(string content, string module, string version, string key, string output, params string[] more)
    {
        var run = PublisherRun.Start(
        [
            "build", "--content", content, "--out", Path.Combine(_root, output), "--version", version,
            "--hot", module, "--signing-key", key,
            "--reference", typeof(Launcher).Assembly.Location, "--reference", typeof(SdkMono).Assembly.Location, .. more,
        ]);
        Assert.True(run.ExitCode == 0, run.Error);
    }

    /// <summary>
    /// Copies files only, so empty folders are left out. File.Copy throws if the target exists, so
    /// the destination must not hold these files yet.
    /// </summary>
    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
