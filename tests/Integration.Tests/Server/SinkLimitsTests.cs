/*
 * Posts alerts and analytics events to a running server and compares three things: the HTTP
 * status, the records the server lists and the lines in its log files. One scenario makes the logs
 * unwritable and then retries, once with the default store and once with Redis. The others cover
 * malformed or oversized bodies, and the limit on posts together with log rotation under a clock
 * the test moves by hand.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Integration.Tests.Server;

/// <summary>The alert and analytics sinks: a record is taken whole or not at all, and what anyone may post is bounded.</summary>
public sealed class SinkLimitsTests
{
    private static StringContent Json(string body) => new(body, Encoding.UTF8, "application/json");

    [Fact]
    public async Task A_record_that_cannot_be_written_is_not_listed_so_a_retry_is_no_duplicate()
    {
        await using var f = await ServerFixture.StartAsync();
        await RecordsAreTakenWholeOrNotAtAll(f);
    }

    [RedisFact]
    public async Task A_record_that_cannot_be_written_is_taken_out_of_the_shared_listing_again()
    {
        // Declared before the server and therefore disposed after it, so the store outlives the
        // server that uses it.
        await using var redis = await RedisServer.StartAsync();
        await using var f = await ServerFixture.StartAsync(o => o.RecordsStore = redis.Address);
        await RecordsAreTakenWholeOrNotAtAll(f);
    }

    /// <summary>
    /// Blocks both logs, posts, unblocks them and posts the same bodies again. One entry in each
    /// listing and one line in each log at the end mean the failed try left nothing behind.
    /// </summary>
    private static async Task RecordsAreTakenWholeOrNotAtAll(ServerFixture f)
    {
        var hook = f.Url("/open-apis/bot/v2/hook/" + f.WebhookToken);
        var alert = """{"msg_type":"text","content":{"text":"qnmb:once"}}""";
        var analytics = """{"route":"reportData","event":{"eventName":"once"}}""";

        // A folder where each log file should be: no user, root included, can append to it.
        var alertsLog = Path.Combine(f.Server.DataDirectory, "alerts.log");
        var analyticsLog = Path.Combine(f.Server.DataDirectory, "analytics.log");
        Directory.CreateDirectory(alertsLog);
        Directory.CreateDirectory(analyticsLog);
        using (var refused = await f.Http.PostAsync(hook, Json(alert)))
        {
            Assert.Equal(HttpStatusCode.InternalServerError, refused.StatusCode);
        }

        using (var refused = await f.Http.PostAsync(f.Url("/analytics"), Json(analytics)))
        {
            Assert.Equal(HttpStatusCode.InternalServerError, refused.StatusCode);
        }

        // Checked before the retry, since a leftover record could later be mistaken for the
        // retried one.
        Assert.Empty(f.Server.Alerts);
        Assert.Empty(f.Server.AnalyticsEvents);

        // Delete without the recursive flag throws on a folder with contents, so this also shows
        // that nothing was put inside. Afterwards the names are free for real log files.
        Directory.Delete(alertsLog);
        Directory.Delete(analyticsLog);
        using (var taken = await f.Http.PostAsync(hook, Json(alert)))
        {
            Assert.Equal(HttpStatusCode.OK, taken.StatusCode);
        }

        using (var taken = await f.Http.PostAsync(f.Url("/analytics"), Json(analytics)))
        {
            Assert.Equal(HttpStatusCode.OK, taken.StatusCode);
        }

        Assert.Equal("qnmb:once", Assert.Single(f.Server.Alerts).Text);
        Assert.Single(JsonNode.Parse(await f.Http.GetStringAsync(f.Url("/analytics")))!.AsArray());
        Assert.Single(File.ReadAllLines(alertsLog));
        Assert.Single(File.ReadAllLines(analyticsLog));
    }

    /// <summary>
    /// The first body is valid JSON of 17,416 bytes (17 x 1024 letters and 8 characters around
    /// them), so only its size can be the cause. The last two differ in depth: a repeated key is
    /// refused inside a nested object as well as at the top.
    /// </summary>
    public static TheoryData<string, int, string> BadPosts() => new()
    {
        { "{\"e\":\"" + new string('x', 17 * 1024) + "\"}", 413, "body too large" },
        { "not json", 400, "body is not JSON" },
        { "[1,2]", 400, "body is not a JSON object" },
        { """{"route":"reportData","route":"other"}""", 400, "body gives the key \"route\" twice" },
        { """{"event":{"a":1,"a":2}}""", 400, "body gives the key \"a\" twice" },
    };

    [Theory]
    [MemberData(nameof(BadPosts))]
    public async Task An_analytics_post_that_is_not_one_small_json_object_is_refused(string body, int status, string reason)
    {
        await using var f = await ServerFixture.StartAsync();
        using var response = await f.Http.PostAsync(f.Url("/analytics"), Json(body));
        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(reason, await response.Content.ReadAsStringAsync());
        // A refused body must leave no record, not even a partial one.
        Assert.Empty(f.Server.AnalyticsEvents);
    }

    [Fact]
    public async Task Analytics_posts_are_limited_per_client_and_minute_and_the_log_rotates()
    {
        var time = new ManualTime();
        await using var f = await ServerFixture.StartAsync(o =>
        {
            o.TimeProvider = time;
            o.AnalyticsPostsPerMinute = 5;
            o.KnownProxies.Add("127.0.0.1");
            o.RecordLogMaxBytes = 1024;
            o.RecordLogKeptFiles = 2;
        });
        var line = "{\"route\":\"reportData\",\"event\":\"" + new string('e', 300) + "\"}";
        async Task<HttpStatusCode> Post(string client = "203.0.113.7")
        {
            // Through the configured proxy on this machine, for a client elsewhere.
            using var request = new HttpRequestMessage(HttpMethod.Post, f.Url("/analytics")) { Content = Json(line) };
            request.Headers.Add("X-Forwarded-For", client);
            using var response = await f.Http.SendAsync(request);
            return response.StatusCode;
        }

        // Each round has five posts taken, a sixth refused and one taken from another client,
        // whose allowance is separate. Four rounds of six accepted posts make the 24 records
        // expected at the end.
        for (var minute = 0; minute < 4; minute++)
        {
            for (var i = 0; i < 5; i++)
            {
                Assert.Equal(HttpStatusCode.OK, await Post());
            }

            Assert.Equal(HttpStatusCode.TooManyRequests, await Post());
            Assert.Equal(HttpStatusCode.OK, await Post(client: "127.0.0.1"));
            // One second more than a minute, so the next round starts with a full allowance
            // without any real waiting.
            time.Advance(TimeSpan.FromSeconds(61));
        }

        // 24 lines of ~370 bytes: two per file, the current file and two older ones kept, the rest dropped.
        var log = Path.Combine(f.Server.DataDirectory, "analytics.log");
        var files = Directory.GetFiles(f.Server.DataDirectory, "analytics.log*").Order().ToArray();
        // A third line of about 370 bytes would bring a file to some 1,110, over the 1,024
        // allowed, hence two per file. Only the two rotated files that RecordLogKeptFiles permits
        // may remain beside the current one.
        Assert.Equal(new[] { log, log + ".1", log + ".2" }, files);
        Assert.All(files, file => Assert.True(new FileInfo(file).Length <= 1024, file));
        // The posted body ends in a quote and one brace; the second brace closes the object the
        // log wraps around it. A line cut by rotation would lack this ending.
        Assert.All(files.SelectMany(File.ReadAllLines), l => Assert.EndsWith("\"}}", l));
        // Rotation limits only the files: the listing still holds all 24 records, while at two
        // lines per file the logs keep no more than six.
        Assert.Equal(24, f.Server.AnalyticsEvents.Count);
    }
}
