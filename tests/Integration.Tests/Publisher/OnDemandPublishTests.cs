/*
 * Builds the sample content with bundles marked on demand and follows them through the command
 * line. The first test builds, publishes the build's server folder, and compares the on-demand
 * tree with what a running server hands out. The second looks only at the build's output, where
 * bundles marked on demand only must be absent from the boot list and the package. Both read the
 * lists as a header line followed by "path,md5" lines.
 */
using Integration.Tests.HotLoad;
using Server;

namespace Integration.Tests.Publisher;

/// <summary>A build that names on-demand bundles carries their tree to the content server through "publish".</summary>
public sealed class OnDemandPublishTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("on-demand-publish-").FullName;

    [Fact]
    public async Task On_demand_bundles_travel_with_their_dependencies_and_the_server_serves_their_list()
    {
        var output = Path.Combine(_root, "out");
        var content = Path.Combine(_root, "content");
        var build = PublisherRun.Start(
            ["build", "--content", PublisherRun.SampleContent(), "--out", output, "--version", "1.0.3",
             "--hot", GameHotBuild.ModulePath, "--on-demand", "appres/entry/*", .. PublisherRun.SampleReferences()]);
        Assert.True(build.ExitCode == 0, build.Error);
        // Only the server folder is named; the on-demand tree lies beside it in the build's output
        // and has to be picked up from there.
        var publish = PublisherRun.Start("publish", "--from", Path.Combine(output, "server"), "--to", content);
        Assert.True(publish.ExitCode == 0, publish.Error);

        var list = File.ReadAllLines(Path.Combine(content, "1.0.3_async", "Version_async.txt"));
        Assert.Equal("version,1.0.3", list[0]);
        var paths = list.Skip(1).Select(l => l.Split(',')[0]).ToArray();
        Assert.Contains("appres/entry/gameentry.prefab", paths);
        Assert.Contains("Android", paths);

        // The entry template's sprites come along: the on-demand loader reads only from this tree.
        Assert.Contains(paths, p => p.StartsWith("appres/ui/", StringComparison.Ordinal));
        Assert.DoesNotContain("appres/texts/welcome.txt", paths);
        // Each listed digest must match the file in the on-demand tree itself, so a list entry
        // without its file fails too.
        Assert.All(list.Skip(1), line => Assert.Equal(
            Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(Path.Combine(content, "1.0.3_async", line.Split(',')[0])))),
            line.Split(',')[1]));

        await using var server = await GameServer.StartAsync(new GameServerOptions
        {
            ContentRoot = content,
            SigningWord = "abcdef",
            NativeTokenSecret = Convert.ToBase64String(new byte[32]),
            NativeCipherKey = Convert.ToBase64String(new byte[32]),
            WebhookToken = Guid.NewGuid().ToString("D"),
        });
        using var http = new HttpClient();
        var served = await http.GetStringAsync(server.BaseUrl + "/res/1.0.3_async/Version_async.txt");
        // ReadAllLines drops the line ends, so they are put back, including the one after the last
        // line, to compare the whole text.
        Assert.Equal(string.Join("\n", list) + "\n", served);
    }

    [Fact]
    public void On_demand_only_bundles_leave_the_boot_list_and_the_package_and_may_not_be_needed_by_the_boot()
    {
        var output = Path.Combine(_root, "only");
        // Shipping everything would normally put the level pack in the package, so its absence
        // there can come only from the on-demand-only mark. The pattern is in mixed case while the
        // listed paths are in lower case.
        var build = PublisherRun.Start(
            ["build", "--content", PublisherRun.SampleContent(), "--out", output, "--version", "1.0.3", "--hot", GameHotBuild.ModulePath,
             "--ship", "all", "--on-demand-only", "AppRes/LevelPack/*", .. PublisherRun.SampleReferences()]);
        Assert.True(build.ExitCode == 0, build.Error);

        static string[] Paths(string list) => File.ReadAllLines(list).Skip(1).Select(l => l.Split(',')[0]).ToArray();
        var boot = Paths(Path.Combine(output, "server", "Version.txt"));
        var package = Paths(Path.Combine(output, "package", "VersionFile", "Version.txt"));
        var onDemand = Paths(Path.Combine(output, "1.0.3_async", "Version_async.txt"));
        // Range(7, 6) counts six numbers from 7, giving level07.json to level12.json.
        var pack = Enumerable.Range(7, 6).Select(n => $"appres/levelpack/level{n:00}.json").ToArray();
        // The list must already be in ordinal order, where the capital A puts "Android" before the
        // "appres" paths.
        Assert.Equal(pack.Append("Android").Order(StringComparer.Ordinal), onDemand);
        Assert.All(pack, p => Assert.DoesNotContain(p, boot));
        Assert.All(pack, p => Assert.DoesNotContain(p, package));
        Assert.Contains("appres/levels/level01.json", boot);

        // The entry template, which the boot opens, needs the UI's sprites: they cannot be on demand only.
        var refused = PublisherRun.Start(
            ["build", "--content", PublisherRun.SampleContent(), "--out", Path.Combine(_root, "refused"), "--version", "1.0.3",
             "--hot", GameHotBuild.ModulePath, "--on-demand-only", "appres/ui/*", .. PublisherRun.SampleReferences()]);
        Assert.NotEqual(0, refused.ExitCode);
        Assert.Contains("which the boot fetches, depends on \"appres/ui/", refused.Error);
        // The refusal must come before the output folder is created.
        Assert.False(Directory.Exists(Path.Combine(_root, "refused")));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
