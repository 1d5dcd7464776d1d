using Integration.Tests.EndToEnd;
using Integration.Tests.HotLoad;
using Integration.Tests.Publisher;
using Server;

namespace Integration.Tests.Stranded;

/// <summary>
/// The real player and the real Publisher against a standalone-like server on loopback: a release whose entry
/// throws at start gives way, after two failed starts, to the last version that started well, from the files
/// the update kept of it; it is not downloaded again, and a newer release still reaches the device.
/// </summary>
[Collection(GameLayerCollection.Name)]
public sealed class LastGoodVersionTests : IAsyncLifetime
{

    // Unpaced, a start runs its frames back to back: 3000 frames are 50 s of play, well past the healthy setting.
    // Headless frames run unpaced: enough of them for an update that rebuilds the code module from a patch.
    private const int BootFrames = 100_000;

    private readonly string _root = Directory.CreateTempSubdirectory("last-good-").FullName;
    private readonly SharedSecrets _secrets = new();
    private string _key = null!;
    private GameServer _server = null!;

    private string Content => Path.Combine(_root, "content");

    private string Data => Path.Combine(_root, "data");

    private string Package => Path.Combine(_root, "package");

    public async Task InitializeAsync()
    {
        GameLayer.Reset(SpareRuntime.CurrentOrSpare);
        _key = SigningKeyFile.Write(_root);
        Directory.CreateDirectory(Content);
        Build("1.0.2", GameHotBuild.ModulePath);
        _server = await _secrets.StartServerAsync(Content, Path.Combine(_root, "server-data"));

        // The installed package: the one built with 1.0.2, claiming 1.0.1 and shipping no bundles, pointed at this server.
        PlayerProcess.CopyTree(Path.Combine(_root, "out-1.0.2", "package"), Package);
        var settings = _secrets.PackageSettingsFor(Package, _server);
        settings.Save(Package);
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        GameLayer.Reset(SpareRuntime.CurrentOrSpare);
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public async Task A_release_whose_entry_throws_gives_way_to_the_last_good_version_after_two_failed_starts()
    {
        var output = await Start("Resource version 1.0.2");
        Assert.Contains("Version 1.0.2 started well", output, StringComparison.Ordinal);

        Build("1.0.3", ThrowingGameModule.Write(Path.Combine(_root, "broken"), GameHotBuild.ModulePath));
        for (var start = 1; start <= 2; start++)
        {
            output = await Start(null);
            Assert.Contains(ThrowingGameModule.Failure, output, StringComparison.Ordinal);
            Assert.Contains("Version 1.0.3 did not start well", output, StringComparison.Ordinal);
        }

        // The kept files are 1.0.2's own: those the update replaced, beside the downloads.
        Assert.True(Directory.Exists(Path.Combine(Data, "bundle.kept", "1.0.2")));
        var asked = _server.RequestCount("/res/1.0.3/appres/hybrid/gamehot.dll.bytes");

        output = await Start("Resource version 1.0.2");
        Assert.Contains("Version 1.0.3 failed to start 2 times in a row on this device", output, StringComparison.Ordinal);
        Assert.Equal("version,1.0.2", File.ReadLines(Path.Combine(Data, "bundle", "version.txt")).First());
        Assert.False(Directory.Exists(Path.Combine(Data, "bundle.kept", "1.0.2")));

        // Marked bad: the next start neither downloads it nor alerts again.
        output = await Start("Resource version 1.0.2");
        Assert.Contains("The served version 1.0.3 is marked bad on this device", output, StringComparison.Ordinal);
        Assert.Equal(asked, _server.RequestCount("/res/1.0.3/appres/hybrid/gamehot.dll.bytes"));
        var alerts = _server.Alerts.Where(a => a.Text.Contains("1.0.3", StringComparison.Ordinal) && a.Text.Contains("1.0.2", StringComparison.Ordinal)).ToList();
        Assert.Single(alerts);

        // A rebuilt module, so the release brings code of its own, as a fix would.
        Build("1.0.4", RebuiltModule(Path.Combine(_root, "fixed")));
        output = await Start("Resource version 1.0.4");
        Assert.True(output.Contains("Version 1.0.4 started well", StringComparison.Ordinal), PlayerProcess.Tail(output));
        Assert.Equal("version,1.0.4", File.ReadLines(Path.Combine(Data, "bundle", "version.txt")).First());
    }

    [Fact]
    public async Task A_release_closed_in_order_before_it_proves_itself_is_not_counted_as_failing()
    {
        await Start("Resource version 1.0.2");
        Build("1.0.3", RebuiltModule(Path.Combine(_root, "next")));

        // Closed at the frame limit, long before a start could prove itself: three times, and 1.0.3 still runs.
        for (var start = 1; start <= 3; start++)
        {
            var output = await Start("Resource version 1.0.3", "--healthy-after", "100000");
            Assert.Contains("Version 1.0.3 was closed before it proved itself", output, StringComparison.Ordinal);
            Assert.DoesNotContain("failed to start", output, StringComparison.Ordinal);
        }

        Assert.Equal("version,1.0.3", File.ReadLines(Path.Combine(Data, "bundle", "version.txt")).First());
    }

    private static string RebuiltModule(string folder)
    {
        Directory.CreateDirectory(Path.Combine(folder, "aot"));
        var path = Path.Combine(folder, Path.GetFileName(GameHotBuild.ModulePath));
        File.WriteAllBytes(path, TestSupport.ModuleVariant.WithNewBuildId(File.ReadAllBytes(GameHotBuild.ModulePath), Guid.NewGuid()));
        foreach (var image in Directory.GetFiles(GameHotBuild.ImagesFolder))
        {
            File.Copy(image, Path.Combine(folder, "aot", Path.GetFileName(image)));
        }

        return path;
    }

    // One start of the player; with an entry line expected, the start must reach it.
    private async Task<string> Start(string? entry, params string[] more)
    {
        var (code, output) = await PlayerProcess.RunPackage(Package, Data, BootFrames, null, more);
        Assert.True(code == 0, "the start failed:\n" + PlayerProcess.Tail(output));
        if (entry is not null)
        {
            Assert.True(output.Contains("GameEntry started: " + entry, StringComparison.Ordinal), $"no \"{entry}\":\n" + PlayerProcess.Tail(output));
        }

        return output;
    }

    // Builds the sample content as VERSION with the game module HOT (its metadata images beside it) and publishes it.
    private void Build(string version, string hot)
    {
        var output = Path.Combine(_root, "out-" + version);
        var run = PublisherRun.Start(
        [
            "build", "--content", PublisherRun.SampleContent(), "--out", output, "--version", version,
            "--package-version", "1.0.1", "--ship", "none", "--hot", hot, "--signing-key", _key,
            "--reference", typeof(Launcher).Assembly.Location, "--reference", typeof(SdkMono).Assembly.Location,
        ]);
        Assert.True(run.ExitCode == 0, run.Error);
        var published = PublisherRun.Start("publish", "--from", Path.Combine(output, "server"), "--to", Content);
        Assert.True(published.ExitCode == 0, published.Error);
    }
}
