/*
 * Publishes two small versions, rolls back with the Publisher as a separate process, and lets
 * update clients check and download from the server. A client keeps its state in the fixture's
 * data directory, so a second client over the same directory acts as the same device, and emptying
 * the directory makes a new install. The refusal cases run the same command with arguments it must
 * reject and compare snapshots of the content folder from before and after.
 */
using System.Text;
using Integration.Tests.Publisher;
using Integration.Tests.Update;

namespace Integration.Tests.Release;

/// <summary>
/// A rollback that reaches devices: the content of 1.0.2 goes out again as 1.0.4 over a served 1.0.3, a device that
/// holds 1.0.3 moves to it and downloads only the files that differ, a new install gets the same.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
[Collection(GameLayerCollection.Name)]
public sealed class RollbackTests : IAsyncLifetime
{
    private UpdateFixture _f = null!;

    public async Task InitializeAsync() => _f = await UpdateFixture.StartAsync();

    public async Task DisposeAsync() => await _f.DisposeAsync();

    /// <summary>
    /// Turns path and text pairs into UTF-8 file contents; a path given twice throws.
    /// </summary>
    private static Dictionary<string, byte[]> Files(params (string Path, string Text)[] files) =>
        files.ToDictionary(f => f.Path, f => Encoding.UTF8.GetBytes(f.Text));

    [Fact]
    public async Task Rollback_to_publishes_the_old_content_as_the_next_version_and_a_device_on_the_newer_one_takes_only_the_differences()
    {
        _f.WritePackageList("1.0.1");
        // The two versions cover each kind of difference: "android" and "a" change, "same" stays
        // equal, "gone-later" exists only in 1.0.2 and "new" only in 1.0.3.
        _f.Publish("1.0.2", Files(("android", "manifest 2"), ("a", "a2"), ("same", "unchanged"), ("gone-later", "g")));
        _f.Publish("1.0.3", Files(("android", "manifest 3"), ("a", "a3"), ("same", "unchanged"), ("new", "n3")));
        // Brings the device to 1.0.3. Disposing the client leaves the downloaded files and the
        // version file in place for the next one.
        using (var device = _f.Client())
        {
            Assert.True(device.Check());
            Assert.True(device.Download());
        }

        var (code, output) = await PublisherProcess.Run("rollback", "--to", "1.0.2", "--content", _f.Content);

        Assert.True(code == 0, output);
        Assert.Contains("Rolled back to the content of 1.0.2 as 1.0.4", output);
        Assert.Equal("1.0.4", _f.Server.CurrentVersion);
        var rolled = Path.Combine(_f.Content, "1.0.4");
        foreach (var file in new[] { "android", "a", "same", "gone-later" })
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(_f.Content, "1.0.2", file)), File.ReadAllBytes(Path.Combine(rolled, file)));
        }

        // The list of 1.0.4 must equal that of 1.0.2 in everything but the version number.
        Assert.Equal(
            File.ReadAllText(Path.Combine(_f.Content, "1.0.2", "Version.txt")).Replace("version,1.0.2", "version,1.0.4"),
            File.ReadAllText(Path.Combine(rolled, "Version.txt")));

        // The device at 1.0.3 moves forward to 1.0.4 and fetches what differs from what it holds; "same" stays.
        using (var device = _f.Client())
        {
            Assert.True(device.Check());
            // "a" and "android" differ in digest, and "gone-later" is missing on the device
            // because 1.0.3 did not have it. "new" is not part of 1.0.4, so it is not asked for.
            Assert.Equal(new[] { "a", "android", "gone-later" }, device.UpdateList().Order(StringComparer.Ordinal));
            Assert.True(device.Download());
            // The server's own count confirms that the unchanged file was not requested under the
            // new version.
            Assert.Equal(0, _f.Server.RequestCount(UpdateFixture.ResPath("1.0.4", "same")));
            Assert.Equal("a2", File.ReadAllText(Path.Combine(_f.DownloadLocation, "a")));
            Assert.StartsWith("version,1.0.4\n", _f.ReadVersionFile());
        }

        // Removes everything the device had stored, so the next client starts from the package
        // list alone.
        Directory.Delete(_f.DataDirectory, recursive: true);
        Directory.CreateDirectory(_f.DataDirectory);
        using (var newcomer = _f.Client())
        {
            Assert.True(newcomer.Check());
            Assert.True(newcomer.Download());
            Assert.Equal("a2", File.ReadAllText(Path.Combine(_f.DownloadLocation, "a")));
        }

        // Another rollback goes one number higher again; --as names the number itself.
        (code, output) = await PublisherProcess.Run("rollback", "--to", "1.0.3", "--as", "1.1.0", "--content", _f.Content);
        Assert.True(code == 0, output);
        Assert.Equal("1.1.0", _f.Server.CurrentVersion);
    }

    public static TheoryData<string, int, string> Refusals() => new()
    {
        { "--to 1.0.9", 1, "1.0.9 was never published here" },
        { "--to 1.0.2 --as 1.0.2.9", 1, "1.0.3 is served now and 1.0.2.9 is older" },
        { "--to 1.0.2 --as 1.x", 2, "--as: \"1.x\" is not a resource version" },
        { "--to 1.0.2 --channel no/pe", 2, "--channel: \"no/pe\" is not a channel name" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_rollback_writes_nothing(string args, int exitCode, string message)
    {
        _f.Publish("1.0.2", Files(("a", "a2")));
        _f.Publish("1.0.3", Files(("a", "a3")));
        var before = TreeSnapshot.Of(_f.Content);

        // The table holds only the varying arguments, split at spaces; the command name and the
        // content folder are added here.
        var (code, output) = await PublisherProcess.Run(["rollback", .. args.Split(' '), "--content", _f.Content]);

        Assert.Equal(exitCode, code);
        Assert.Contains(message, output);
        // Empty pieces are dropped, so the newline at the end of the output does not count as a
        // second line.
        Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(before, TreeSnapshot.Of(_f.Content));
    }
}
