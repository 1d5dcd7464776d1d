/*
 * Checks where reported events go: each becomes a JSON line in a file of the data directory and,
 * when an analytics address is set, also a post to it. Each test starts a NativeSideFixture, calls
 * Init, reports through f.Sdk and then looks at the file, the captured log or what a local web
 * server received. Posts finish apart from the reporting call, so the tests that look at their
 * outcome await WhenPostsDone first.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Desktop.NativeSide;
using Engine.Log;
using Formats.Settings;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;

namespace Desktop.Tests.NativeSide;

public sealed class AnalyticsTests
{
    [Fact]
    public async Task Events_are_appended_as_json_lines_and_posted_to_the_analytics_address()
    {
        // Requests can be handled at the same time on several threads, hence a concurrent queue.
        var received = new ConcurrentQueue<(string ContentType, string Body)>();
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system choose a free port; app.Urls has the real address only after
        // StartAsync, so the fixture is made after that.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        await using var app = builder.Build();
        app.MapPost("/analytics", async (HttpRequest request) =>
        {
            using var reader = new StreamReader(request.Body);
            received.Enqueue((request.ContentType ?? "", await reader.ReadToEndAsync()));
            return Results.Ok();
        });
        await app.StartAsync();

        using var f = new NativeSideFixture(settings: new() { [SettingKeys.AnalyticsUrl] = app.Urls.First() + "/analytics" });
        f.Sdk.Init();
        // Set before the first report, because every line is expected to carry this user.
        f.Sdk.SetUserInfo(new SDK.ADUserInfo { user_id = "u7" });
        f.Sdk.ReportData("GameProgress", "CheckVersion", "Begin");
        f.Sdk.Report("u_click_wxlogin", null, true);
        f.Sdk.ReportKeyBehavior();
        await f.Helper.Analytics.WhenPostsDone();

        var lines = File.ReadAllLines(Path.Combine(f.DataDirectory, AnalyticsLog.FileName)).Select(l => JsonNode.Parse(l)!).ToArray();
        // The file keeps the order of the calls, so the routes are compared in sequence; Report is
        // written under reportCoreData.
        Assert.Equal(new[] { "reportData", "reportCoreData", "reportKeyBehavior" }, lines.Select(l => (string)l["route"]!));
        Assert.Equal("GameProgress", (string)lines[0]["event"]!["eventName"]!);
        Assert.Equal("Begin", (string)lines[0]["event"]!["params"]![0]!["paramValue"]!);
        Assert.All(lines, l => Assert.Equal("u7", (string)l["user_id"]!));
        Assert.All(lines, l => Assert.Equal(f.Sdk.GetClientInfo().device_id, (string)l["device_id"]!));

        Assert.Equal(3, received.Count);
        Assert.All(received, r => Assert.StartsWith("application/json", r.ContentType));
        // Posts may arrive in another order than they were made. Both sides are parsed, written
        // again and sorted, so only the content counts, not order or spacing.
        Assert.Equal(
            lines.Select(l => l.ToJsonString()).OrderBy(s => s),
            received.Select(r => JsonNode.Parse(r.Body)!.ToJsonString()).OrderBy(s => s));
        await app.StopAsync();
    }

    [Fact]
    public async Task A_failed_post_is_only_logged_and_the_event_stays_in_the_file()
    {
        // A port that was just free: nothing listens there.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        using var f = new NativeSideFixture(settings: new() { [SettingKeys.AnalyticsUrl] = $"http://127.0.0.1:{port}/analytics" });
        f.Sdk.Init();
        f.Sdk.ReportData("ev", "{\"eventName\":\"ev\",\"params\":[]}");
        await f.Helper.Analytics.WhenPostsDone();
        // The failed post must not take the event back out of the file.
        Assert.Single(File.ReadAllLines(Path.Combine(f.DataDirectory, AnalyticsLog.FileName)));
        Assert.Contains(f.Runtime.Capture.MessagesAt(LogLevel.Warning), l => l.StartsWith("Analytics post to", StringComparison.Ordinal));
    }

    [EndToEnd.FullDiskFact]
    public void On_a_full_disk_events_are_still_taken_and_the_lost_lines_logged_once()
    {
        // Declared before the fixture, so it is disposed after it and the directory outlives its
        // user.
        using var disk = new FullTmpfs();
        using var f = new NativeSideFixture(disk.Path, withMachineId: false);
        f.Sdk.Init();
        f.Sdk.ReportData("GameProgress", "CheckVersion", "Begin");
        f.Sdk.ReportData("GameProgress", "CheckVersion", "End");

        // Either no file or an empty one will do, as creating a file can succeed where writing to
        // it fails.
        Assert.False(File.Exists(Path.Combine(disk.Path, AnalyticsLog.FileName)) && new FileInfo(Path.Combine(disk.Path, AnalyticsLog.FileName)).Length > 0);
        // Two events are lost, but only one error may be logged.
        Assert.Single(f.Runtime.Capture.MessagesAt(LogLevel.Error), l => l.StartsWith("Analytics events cannot be written", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_an_address_events_only_go_to_the_file_and_odd_texts_are_kept_as_text()
    {
        using var f = new NativeSideFixture();
        f.Sdk.Init();
        // The second argument is no JSON, so the event must come back as a plain string instead of
        // an object.
        f.Sdk.ReportCoreData("x", "not json");
        var line = JsonNode.Parse(File.ReadAllLines(Path.Combine(f.DataDirectory, AnalyticsLog.FileName)).Single())!;
        Assert.Equal("not json", (string)line["event"]!);
    }
}
