/*
 * Checks over HTTP what an operator depends on: which proxy headers count, the health reply, the
 * request log, cache headers, and how soon a changed current file is noticed. Each test starts its
 * own server through ServerFixture, with its own content tree and keys, so no state passes from
 * one test to another. Options are altered in the callback given to StartAsync, which runs before
 * the server starts. Later changes are made by writing into the content directory under the
 * running server, without a restart.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Integration.Tests.Server;

public sealed class OperationsTests
{
    public static TheoryData<string, string?, int> ForwardedCases() => new()
    {
        // known proxies, X-Forwarded-For sent, status of the local-only listing
        { "", "203.0.113.5", 200 },              // no proxy configured: the header is nobody's word
        { "127.0.0.1", "203.0.113.5", 403 },     // from the configured proxy: the original client is remote
        { "127.0.0.1", "127.0.0.1", 200 },       // ... or local
        { "127.0.0.1", "203.0.113.5, 127.0.0.1", 200 }, // only the proxy's own hop counts, not what a client prepended
        { "127.0.0.1", null, 200 },              // the proxy's own request
        { "10.9.9.9", "203.0.113.5", 200 },      // from a peer that is not the configured proxy: ignored
    };

    [Theory]
    [MemberData(nameof(ForwardedCases))]
    public async Task Forwarded_headers_count_only_from_a_configured_proxy(string proxies, string? forwardedFor, int listing)
    {
        // RemoveEmptyEntries makes a blank list add no entry at all; a blank entry would reach the
        // server as a proxy address, and the start refuses what is not an IP address.
        await using var f = await ServerFixture.StartAsync(o => o.KnownProxies.AddRange(proxies.Split(' ', StringSplitOptions.RemoveEmptyEntries)));
        using var request = new HttpRequestMessage(HttpMethod.Get, f.Url("/analytics"));
        if (forwardedFor is not null)
        {
            request.Headers.Add("X-Forwarded-For", forwardedFor);
        }

        using var response = await f.Http.SendAsync(request);
        Assert.Equal(listing, (int)response.StatusCode);
    }

    [Fact]
    public async Task The_forwarded_scheme_of_a_configured_proxy_shapes_the_resource_address()
    {
        // The server itself listens on plain http, so https in the address can only come from the
        // forwarded header. The second round lists no proxy and must fall back to http.
        foreach (var (proxies, scheme) in new[] { ("127.0.0.1", "https"), (string.Empty, "http") })
        {
            await using var f = await ServerFixture.StartAsync(o => o.KnownProxies.AddRange(proxies.Split(' ', StringSplitOptions.RemoveEmptyEntries)));
            using var request = new HttpRequestMessage(HttpMethod.Get, f.Url("/u3dupdate?" + f.Query()));
            // Both headers go out in both rounds, which leaves the proxy list as the only
            // difference between them.
            request.Headers.Add("X-Forwarded-Proto", "https");
            request.Headers.Add("X-Forwarded-For", "198.51.100.7");
            using var response = await f.Http.SendAsync(request);
            var url = (string)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["data"]!["url"]!;
            Assert.StartsWith(scheme + "://127.0.0.1:", url);
        }
    }

    [Fact]
    public async Task A_known_proxy_that_is_not_an_address_stops_the_start()
    {
        // The fixture removes its directory when the start fails and rethrows, so the server's own
        // exception arrives here.
        var error = await Assert.ThrowsAsync<ArgumentException>(() => ServerFixture.StartAsync(o => o.KnownProxies.Add("proxy.example")));
        Assert.Contains("\"proxy.example\" is not an IP address", error.Message);
    }

    [Fact]
    public async Task Health_is_ready_with_the_current_version_and_not_ready_without_one_in_place()
    {
        await using var f = await ServerFixture.StartAsync();
        // GetAsync does not throw on an error status, so the same helper reads the JSON body of a
        // 200 and of a 503.
        async Task<(HttpStatusCode Status, JsonNode Body)> Health()
        {
            using var response = await f.Http.GetAsync(f.Url("/healthz"));
            return (response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync())!);
        }

        var (status, body) = await Health();
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("ready", (string)body["status"]!);
        Assert.Equal("1.0.3", (string)body["version"]!);
        Assert.Empty(body["problems"]!.AsArray());

        var current = Path.Combine(f.Content, "current");
        // The steps build on each other: the first overwrites the pointer, the second deletes it.
        // Health is asked after each, so either state alone must turn the server not ready.
        foreach (var broken in new Action[]
        {
            () => File.WriteAllText(current, "9.9.9\n"),  // names a version that is not in place
            () => File.Delete(current),                  // names none
        })
        {
            broken();
            (status, body) = await Health();
            Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
            Assert.Equal("not ready", (string)body["status"]!);
            Assert.Contains("no current version", (string)body["problems"]![0]!);
        }

        // Putting the pointer back is enough to be ready again; the server has run on throughout.
        File.WriteAllText(current, "1.0.3\n");
        Assert.Equal(HttpStatusCode.OK, (await Health()).Status);
    }

    [Fact]
    public async Task Request_logs_have_one_line_per_request_without_query_strings_or_the_hook_token()
    {
        var log = new CapturedLog();
        await using var f = await ServerFixture.StartAsync(o =>
        {
            o.LogSink = log;
            // The fixture's default level is Warning; Information lets messages of that level
            // reach the sink as well.
            o.MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Information;
            o.PathBase = "/qeto";
        });
        // The nonce is picked here, not inside Query, so that its text can be searched for in the
        // log. The same query is sent twice, first under the path base and then without it, and
        // the second is answered 403.
        var nonce = Guid.NewGuid().ToString();
        var query = f.Query(nonce: nonce);
        (await f.Http.GetAsync(f.Url("/qeto/u3dupdate?" + query))).Dispose();
        (await f.Http.GetAsync(f.Url("/u3dupdate?" + query))).Dispose();
        (await f.Http.GetAsync(f.Url("/res/1.0.3/missing?x=qsmarker71"))).Dispose();
        (await f.Http.GetAsync(f.Url("/open-apis/bot/v2/hook/" + f.WebhookToken + "/messages"))).Dispose();
        (await f.Http.GetAsync(f.Url("/res/%0Aforged%20line"))).Dispose();

        var requests = log.Lines.Where(l => l.Category == "Server.Requests").Select(l => l.Line).ToArray();
        // Assert.Collection wants exactly one line per check, in this order, which holds because
        // each request is awaited before the next is sent. The hook token must show as ***, and
        // %0A must stay escaped, or a path could start a log line of its own.
        Assert.Collection(
            requests,
            l => Assert.Matches(@"^GET /qeto/u3dupdate 200 [0-9.]+ ms$", l),
            l => Assert.Matches(@"^GET /u3dupdate 403 [0-9.]+ ms$", l),
            l => Assert.Matches(@"^GET /res/1.0.3/missing 404 [0-9.]+ ms$", l),
            l => Assert.Matches(@"^GET /open-apis/bot/v2/hook/\*\*\*/messages 200 [0-9.]+ ms$", l),
            l => Assert.Matches(@"^GET /res/%0Aforged%20line 404 [0-9.]+ ms$", l));
        // This goes over the lines of every category, not just the request lines, so a secret
        // logged elsewhere fails the test too.
        foreach (var (_, line) in log.Lines)
        {
            Assert.DoesNotContain(nonce, line);
            Assert.DoesNotContain("sign=", line);
            Assert.DoesNotContain("qsmarker71", line);
            Assert.DoesNotContain(f.WebhookToken, line);
        }
    }

    [Fact]
    public async Task Version_folders_are_served_immutable_and_the_current_pointer_is_revalidated()
    {
        await using var f = await ServerFixture.StartAsync();
        // The paths cover a bundle and a version list in the plain folder and a list in the _async
        // folder. The max-age of 31536000 seconds is 365 days, which only suits files that do not
        // change under their address.
        foreach (var path in new[] { "/res/1.0.3/android", "/res/1.0.3/Version.txt", "/res/1.0.3_async/Version_async.txt" })
        {
            using var response = await f.Http.GetAsync(f.Url(path));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("public, max-age=31536000, immutable", response.Headers.CacheControl!.ToString());
        }

        using var current = await f.Http.GetAsync(f.Url("/res/current"));
        Assert.Equal("1.0.3\n", await current.Content.ReadAsStringAsync());
        // The pointer keeps its address while its content changes, so a cached copy used without
        // asking would hold clients on an old version.
        Assert.True(current.Headers.CacheControl!.NoCache);
        Assert.False(current.Headers.CacheControl.Public);
    }

    [Fact]
    public async Task A_flip_of_current_is_seen_at_once_and_one_that_keeps_size_and_time_stamp_within_a_second()
    {
        await using var f = await ServerFixture.StartAsync();
        var current = Path.Combine(f.Content, "current");
        // The folders have to exist before current names them, because a version that is not in
        // place does not count as current. Empty ones are enough here.
        foreach (var v in new[] { "1.0.4", "1.0.5" })
        {
            Directory.CreateDirectory(Path.Combine(f.Content, v));
        }

        // This read makes the server take in 1.0.3 first, so the next read has to notice a change
        // and not merely load the file.
        Assert.Equal("1.0.3", f.Server.CurrentVersion);
        File.WriteAllText(current, "1.0.4\n");
        Assert.Equal("1.0.4", f.Server.CurrentVersion);

        // Same length and the same time stamp: the stat cannot tell, the periodic re-read does.
        var stamp = File.GetLastWriteTimeUtc(current);
        File.WriteAllText(current, "1.0.5\n");
        // Both texts are 6 bytes long, so with the time put back neither size nor time stamp
        // differs from the 1.0.4 file.
        File.SetLastWriteTimeUtc(current, stamp);
        // Polls every 50 ms and gives up after 3 s, which leaves slack over the second in the
        // test's name.
        var deadline = DateTime.UtcNow.AddSeconds(3);
        while (f.Server.CurrentVersion != "1.0.5")
        {
            Assert.True(DateTime.UtcNow < deadline, "the change was not seen within 3 s");
            await Task.Delay(50);
        }

        // The query still names 1.0.3 as the client's version, yet the address must follow the new
        // pointer.
        var reply = JsonNode.Parse(await (await f.GetVersion(f.Query())).Content.ReadAsStringAsync())!;
        Assert.EndsWith("/res/1.0.5/", (string)reply["data"]!["url"]!);
    }
}
