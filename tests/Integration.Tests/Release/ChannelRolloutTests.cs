/*
 * Runs Publisher commands on the content folder of running servers and then asks for versions over
 * HTTP, so a check covers the path from the command to a device's answer. Build makes the folder
 * to publish, Publisher runs a command that must succeed, and VersionFor and Answers ask as one
 * device or as a thousand. The fixture starts out serving 1.0.3, and the servers stay up while the
 * content changes, so they have to notice each change themselves. Tests of refused commands call
 * PublisherProcess directly, because they need the exit code and the output.
 */
using System.Net;
using System.Text.Json.Nodes;
using Integration.Tests.Server;

namespace Integration.Tests.Release;

/// <summary>
/// Channels, staged rollouts and minimum app versions as devices meet them: two server instances over one content
/// tree, changed by the Publisher as its own process, answering signed version requests.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ChannelRolloutTests : IAsyncLifetime
{
    /// <summary>
    /// Large enough for shares to be checked as bands: 10% must give 80 to 120 devices, and 50%
    /// must give 400 to 600.
    /// </summary>
    private const int Devices = 1000;

    private ServerFixture _f = null!;

    public async Task InitializeAsync() => _f = await ServerFixture.StartAsync();

    public async Task DisposeAsync() => await _f.DisposeAsync();

    /// <summary>A build's server folder with one file, the shape "publish --from" takes.</summary>
    private string Build(string version)
    {
        var folder = Path.Combine(_f.Root, "builds", version, "server");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "android"), "manifest " + version);
        // The digest is taken over the same text that goes into "android" above, so the two must
        // be changed together.
        File.WriteAllText(Path.Combine(folder, "Version.txt"), $"version,{version}\nandroid,{Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes("manifest " + version)))}\n");
        return folder;
    }

    private async Task Publisher(params string[] args)
    {
        var (code, output) = await PublisherProcess.Run(args);
        // The process output is the assertion message, so a failing command shows its own
        // explanation.
        Assert.True(code == 0, output);
    }

    /// <summary>
    /// Asks as one device and returns data.version from the JSON answer. Any status but 200 fails
    /// the test with the response body as the message.
    /// </summary>
    private async Task<string> VersionFor(global::Server.GameServer server, string device, string channel = "store1", string? app = "1.0.3")
    {
        using var response = await _f.GetVersion(server, _f.Query(deviceId: device, channelName: channel, versionName: app));
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.OK, body);
        return (string)JsonNode.Parse(body)!["data"]!["version"]!;
    }

    /// <summary>The answer to each of the devices, asked a few at a time.</summary>
    private async Task<string[]> Answers(global::Server.GameServer server, string channel = "store1")
    {
        var answers = new string[Devices];
        // Each call writes only its own slot, so the array needs no lock, and index i stands for
        // the same device in every result. The tests rely on this when they compare two arrays
        // element by element.
        await Parallel.ForEachAsync(Enumerable.Range(0, Devices), new ParallelOptions { MaxDegreeOfParallelism = 8 },
            async (i, _) => answers[i] = await VersionFor(server, "device-" + i, channel));
        return answers;
    }

    [Fact]
    public async Task A_rollout_reaches_a_stable_tenth_on_every_instance_widens_halts_and_completes()
    {
        var other = await _f.StartInstanceAsync();
        try
        {
            await Publisher("publish", "--from", Build("1.0.4"), "--to", _f.Content, "--rollout", "10");
            // A version that is only partly rolled out does not become the current one; that
            // happens further down, when the share reaches 100.
            Assert.Equal("1.0.3", _f.Server.CurrentVersion);

            var first = await Answers(_f.Server);
            var reached = first.Count(v => v == "1.0.4");
            Assert.InRange(reached, Devices * 8 / 100, Devices * 12 / 100);
            Assert.All(first, v => Assert.Contains(v, new[] { "1.0.3", "1.0.4" }));
            // Compares device by device, not just the totals. A choice drawn anew per request or
            // per instance would give a similar count but other devices, and would fail here.
            Assert.Equal(first, await Answers(other));
            Assert.Equal(first, await Answers(_f.Server));

            // Widening keeps every device that had it and adds others.
            await Publisher("rollout", "1.0.4", "50", "--content", _f.Content);
            var wider = await Answers(other);
            Assert.All(Enumerable.Range(0, Devices).Where(i => first[i] == "1.0.4"), i => Assert.Equal("1.0.4", wider[i]));
            Assert.InRange(wider.Count(v => v == "1.0.4"), Devices * 40 / 100, Devices * 60 / 100);

            await Publisher("halt", "--content", _f.Content);
            // Halting also takes 1.0.4 back from the devices that were being offered it.
            Assert.All(await Answers(_f.Server), v => Assert.Equal("1.0.3", v));

            // The halted version is still published, so a rollout command can take it up again
            // without another publish.
            await Publisher("rollout", "1.0.4", "100", "--content", _f.Content);
            Assert.Equal("1.0.4", _f.Server.CurrentVersion);
            Assert.All(await Answers(other), v => Assert.Equal("1.0.4", v));
        }
        finally
        {
            await other.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_beta_device_gets_the_beta_version_and_every_other_channel_gets_production()
    {
        await Publisher("publish", "--from", Build("1.0.5"), "--to", _f.Content, "--channel", "beta");

        Assert.Equal("1.0.3", _f.Server.CurrentVersion);
        Assert.Equal("1.0.5", await VersionFor(_f.Server, "d1", "beta"));
        // An empty channel name and one that nothing was published to, "gamma", get the same
        // answer as production.
        foreach (var channel in new[] { "production", "store1", "", "gamma" })
        {
            Assert.Equal("1.0.3", await VersionFor(_f.Server, "d1", channel));
        }

        // A beta rollout shares the beta devices between the beta versions only.
        await Publisher("publish", "--from", Build("1.0.6"), "--to", _f.Content, "--channel", "beta", "--rollout", "0");
        // At 0% no beta device gets 1.0.6. The answer must be the earlier beta version 1.0.5, not
        // production's 1.0.3.
        Assert.Equal("1.0.5", await VersionFor(_f.Server, "d1", "beta"));

        var (code, status) = await PublisherProcess.Run("status", "--content", _f.Content);
        Assert.True(code == 0, status);
        Assert.Contains("  production: serves 1.0.3", status);
        Assert.Contains("  beta: serves 1.0.5; rollout 1.0.6 to 0%", status);
        Assert.Contains("  1.0.5: 2 files,", status);
        Assert.Contains("  1.0.3: ", status);

        // A hand-edited book that does not read: the servers keep the last good one, the Publisher refuses to build on it.
        File.WriteAllText(Path.Combine(_f.Content, "releases.json"), "{ \"channels\": ");
        Assert.Equal("1.0.5", await VersionFor(_f.Server, "d1", "beta"));
        (code, status) = await PublisherProcess.Run("halt", "--content", _f.Content, "--channel", "beta");
        Assert.Equal(1, code);
        Assert.Contains("releases.json: it is not valid JSON", Assert.Single(status.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    public static TheoryData<string, int, string> Refusals() => new()
    {
        { "rollout 1.0.4 150", 2, "PERCENT: \"150\" is not a share of devices" },
        { "rollout 1.0.4 2.555", 2, "is not a share of devices" },
        { "rollout 1.0.9 10", 1, "1.0.9 is not published here" },
        { "rollout 1.0.3 10", 1, "production serves 1.0.3 to every device already" },
        { "halt --channel beta", 1, "beta has no rollout to halt" },
        { "publish --from BUILD --min-app-version two", 2, "--min-app-version: \"two\" is not a resource version" },
        { "publish --from BUILD --version 1.0.3.5", 1, "1.0.4 is served now and 1.0.3.5 is older" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_release_command_says_why_in_one_line_and_changes_nothing(string command, int exitCode, string message)
    {
        var build = Build("1.0.4");
        await Publisher("publish", "--from", build, "--to", _f.Content, "--rollout", "10");
        // Taken after the setup publish, so the comparison at the end covers only what the refused
        // command did.
        var before = Integration.Tests.Publisher.TreeSnapshot.Of(_f.Content);
        // BUILD is replaced before the split at spaces, so neither the build path nor an argument
        // in the table may contain a space.
        var words = command.Replace("BUILD", build, StringComparison.Ordinal).Split(' ');
        // publish names the content folder with --to, the other commands with --content.
        var tree = words[0] == "publish" ? "--to" : "--content";

        var (code, output) = await PublisherProcess.Run([.. words, tree, _f.Content]);

        Assert.Equal(exitCode, code);
        // Assert.Single returns the one line it found, so this checks both that there is a single
        // line and what it says.
        Assert.Contains(message, Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Equal(before, Integration.Tests.Publisher.TreeSnapshot.Of(_f.Content));
    }

    /// <summary>
    /// With 1.0.4 needing app 2.0.0 and 1.0.5 needing 3.0, app 2.9 passes the first minimum but not
    /// the second and gets 1.0.4. App 3.0.0 meets "3.0" although the number of parts differs. A
    /// device that gives no app version gets 1.0.3, which was published without a minimum here.
    /// </summary>
    public static TheoryData<string?, string> AppVersions() => new()
    {
        { "1.0.3", "1.0.3" },
        { null, "1.0.3" },
        { "2.0.0", "1.0.4" },
        { "2.9", "1.0.4" },
        { "3.0.0", "1.0.5" },
    };

    [Theory]
    [MemberData(nameof(AppVersions))]
    public async Task A_device_below_a_versions_minimum_app_version_gets_the_newest_it_can_run(string? app, string expected)
    {
        await Publisher("publish", "--from", Build("1.0.4"), "--to", _f.Content, "--min-app-version", "2.0.0");
        await Publisher("publish", "--from", Build("1.0.5"), "--to", _f.Content, "--min-app-version", "3.0");

        Assert.Equal(expected, await VersionFor(_f.Server, "d1", app: app));
    }
}
