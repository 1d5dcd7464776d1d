/*
 * Sends version checks and reports to a running server over HTTP and reads back what its usage
 * statistics kept. Query strings come from the fixture, which signs them for a route, and the
 * tests add the step, version and other report fields to the signed text. Accepted requests must
 * show up in the funnel, the hourly devices and the failures, while refused ones must leave them
 * empty. Statistics are flushed before they are read, so that the result does not depend on when
 * they are written.
 */
using System.Net;
using Integration.Tests.Server;
using Server;
using Server.Usage;

namespace Integration.Tests.Usage;

/// <summary>The version route counts what it serves; /report takes signed, well-formed reports only.</summary>
public sealed class ReportRouteTests : IAsyncLifetime
{
    private const string Report = "/report";

    private ServerFixture _f = null!;

    public async Task InitializeAsync() => _f = await ServerFixture.StartAsync();

    public async Task DisposeAsync() => await _f.DisposeAsync();

    /// <summary>
    /// The query is sent as given, so callers escape special characters themselves, such as %20 for
    /// a space.
    /// </summary>
    private async Task<HttpStatusCode> Send(string query)
    {
        using var response = await _f.Http.GetAsync(_f.Url(Report + "?" + query));
        return response.StatusCode;
    }

    /// <summary>
    /// Each call must give a new query, because the server refuses one it has already seen. Two
    /// reports from one device therefore need two calls.
    /// </summary>
    private string Signed(string device = "abc", string channel = "store1") => _f.Query(route: Report, deviceId: device, channelName: channel);

    [Fact]
    public async Task Checks_and_reports_are_counted_per_version_and_device()
    {
        // dev-a checks twice so that counting requests (3) and counting devices (2) give different
        // results.
        foreach (var device in new[] { "dev-a", "dev-a", "dev-b" })
        {
            using var check = await _f.GetVersion(_f.Query(deviceId: device));
            Assert.Equal(HttpStatusCode.OK, check.StatusCode);
        }

        Assert.Equal(HttpStatusCode.OK, await Send(Signed("dev-a") + "&step=update_finished&version=1.0.3"));
        Assert.Equal(HttpStatusCode.OK, await Send(Signed("dev-a") + "&step=entry_reached&version=1.0.3"));
        Assert.Equal(HttpStatusCode.OK, await Send(Signed("dev-b") + "&step=update_failed&version=1.0.3&cause=ProtocolError%20404&file=appres/levels/level01.json"));
        // A failure may come without a file; it is then kept with a null file, as asserted below.
        Assert.Equal(HttpStatusCode.OK, await Send(Signed("dev-b") + "&step=update_failed&version=1.0.3&cause=storage_full"));

        var usage = _f.Server.Usage;
        // Without the flush, the reads below could miss reports that were already answered.
        await usage.FlushAsync();
        // Two devices checked the version, and dev-a alone finished the update and reached the
        // entry. The two failures of dev-b do not change the row.
        Assert.Equal(new[] { new FunnelRow("1.0.3", 2, 1, 1) }, await usage.FunnelAsync("store1"));
        var now = DateTimeOffset.UtcNow;
        var hourly = Assert.Single(await usage.DevicesPerHourAsync("store1", now.AddHours(-1), now.AddHours(1)));
        // The hourly figure counts devices too: the three checks give 2.
        Assert.Equal(("1.0.3", 2L), (hourly.Version, hourly.Devices));
        // Both sides are sorted by cause, so the order in which the failures are returned does not
        // matter.
        Assert.Equal(
            new[] { ("ProtocolError 404", "appres/levels/level01.json"), ("storage_full", (string?)null) }.OrderBy(r => r.Item1, StringComparer.Ordinal),
            (await usage.FailuresAsync(null, 10)).Select(r => (r.Cause, r.File)).OrderBy(r => r.Cause, StringComparer.Ordinal));
        Assert.True(File.Exists(Path.Combine(_f.Server.DataDirectory, SqliteUsageStats.FileName)));
    }

    /// <summary>
    /// SIGNED, FORGED and OTHER are markers that the test replaces with real queries; the row
    /// without one is sent unsigned. A signature that does not hold for this route gives Forbidden,
    /// while a missing signature or a malformed, missing or repeated field gives BadRequest.
    /// </summary>
    [Theory]
    [InlineData("unsigned", "step=entry_reached&version=1.0.3", HttpStatusCode.BadRequest)]
    [InlineData("forged", "FORGED&step=entry_reached&version=1.0.3", HttpStatusCode.Forbidden)]
    [InlineData("signed for another route", "OTHER&step=entry_reached&version=1.0.3", HttpStatusCode.Forbidden)]
    [InlineData("no step", "SIGNED&version=1.0.3", HttpStatusCode.BadRequest)]
    [InlineData("unknown step", "SIGNED&step=game_over&version=1.0.3", HttpStatusCode.BadRequest)]
    [InlineData("no version", "SIGNED&step=entry_reached", HttpStatusCode.BadRequest)]
    [InlineData("bad version", "SIGNED&step=entry_reached&version=1.0.3%27--", HttpStatusCode.BadRequest)]
    [InlineData("long version", "SIGNED&step=entry_reached&version=1.2.3.123456789012", HttpStatusCode.BadRequest)]
    [InlineData("failure without cause", "SIGNED&step=update_failed&version=1.0.3&file=android", HttpStatusCode.BadRequest)]
    [InlineData("cause with markup", "SIGNED&step=update_failed&version=1.0.3&cause=%3Cscript%3E", HttpStatusCode.BadRequest)]
    [InlineData("file out of the tree", "SIGNED&step=update_failed&version=1.0.3&cause=digest&file=../../etc/passwd", HttpStatusCode.BadRequest)]
    [InlineData("absolute file", "SIGNED&step=update_failed&version=1.0.3&cause=digest&file=/etc/passwd", HttpStatusCode.BadRequest)]
    [InlineData("cause on another step", "SIGNED&step=entry_reached&version=1.0.3&cause=digest", HttpStatusCode.BadRequest)]
    [InlineData("step given twice", "SIGNED&step=entry_reached&step=update_finished&version=1.0.3", HttpStatusCode.BadRequest)]
    public async Task Bad_reports_are_refused_and_count_nothing(string what, string query, HttpStatusCode expected)
    {
        // The markers are replaced at run time because attribute arguments must be constants and a
        // signed query is made afresh. The query for OTHER is properly signed, but for the
        // fixture's default route.
        var text = query
            .Replace("SIGNED", Signed(), StringComparison.Ordinal)
            .Replace("FORGED", _f.Query(route: Report, signingWord: "wrongw"), StringComparison.Ordinal)
            .Replace("OTHER", _f.Query(), StringComparison.Ordinal);
        // The description is passed as the message so that a failing row names itself.
        Assert.True(expected == await Send(text), what);
        // Flushed first, so that a report counted by mistake would be visible to the empty checks.
        await _f.Server.Usage.FlushAsync();
        Assert.Empty(await _f.Server.Usage.FunnelAsync(null));
        Assert.Empty(await _f.Server.Usage.FailuresAsync(null, 10));
    }

    [Fact]
    public async Task A_replayed_report_is_refused()
    {
        // The text is built once and sent twice, so nothing but the repetition can explain the
        // second answer.
        var query = Signed() + "&step=entry_reached&version=1.0.3";
        Assert.Equal(HttpStatusCode.OK, await Send(query));
        Assert.Equal(HttpStatusCode.Forbidden, await Send(query));
    }

    [Fact]
    public async Task With_counting_off_the_routes_answer_and_nothing_is_kept()
    {
        // A second server instance with counting off; its own data directory is the one checked
        // for the statistics file.
        await using var off = await _f.StartInstanceAsync(o => o.CountUsage = false);
        using (var check = await _f.GetVersion(off, _f.Query()))
        {
            Assert.Equal(HttpStatusCode.OK, check.StatusCode);
        }

        // A report is still answered with OK, so a client cannot tell that counting is off.
        using (var report = await _f.Http.GetAsync(off.BaseUrl + Report + "?" + Signed() + "&step=entry_reached&version=1.0.3"))
        {
            Assert.Equal(HttpStatusCode.OK, report.StatusCode);
        }

        Assert.Empty(await off.Usage.FunnelAsync(null));
        // The empty funnel alone could mean that nobody called. A non-null problem tells the two
        // cases apart.
        Assert.NotNull(await off.Usage.ProblemAsync());
        Assert.False(File.Exists(Path.Combine(off.DataDirectory, SqliteUsageStats.FileName)));
        Assert.False(ServerCommandLine.Parse(["--content", _f.Content, "--usage", "off"]).CountUsage);
        // The second argument looks up a setting by name, here giving a value for LAUNCHER_USAGE
        // only, so the switch can be set without the command line option.
        Assert.True(ServerCommandLine.Parse(["--content", _f.Content], v => v == "LAUNCHER_USAGE" ? "on" : null).CountUsage);
        // A value such as "maybe" stops the parsing instead of falling back to a default.
        Assert.Throws<ArgumentException>(() => ServerCommandLine.Parse(["--content", _f.Content, "--usage", "maybe"]));
    }
}
