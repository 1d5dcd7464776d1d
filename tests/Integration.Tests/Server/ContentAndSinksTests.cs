/*
 * Checks over HTTP what a server does with published files and with the two places that take
 * posts, the webhook and the analytics address. The file test reads one bundle whole, by etag and
 * by range, and then asks for paths that must stay hidden. The sink tests post good and bad bodies
 * and then compare what the server kept in its listing and in its log file below the data
 * directory. Each test has its own server, so a listing holds only what that test posted.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;

namespace Integration.Tests.Server;

public sealed class ContentAndSinksTests : IAsyncLifetime
{
    private ServerFixture _f = null!;

    public async Task InitializeAsync() => _f = await ServerFixture.StartAsync();

    public async Task DisposeAsync() => await _f.DisposeAsync();

    [Fact]
    public async Task Published_files_are_plain_static_files_with_etag_ranges_and_types()
    {
        using var whole = await _f.Http.GetAsync(_f.Url("/res/1.0.3/android"));
        Assert.Equal(ServerFixture.Bundle, await whole.Content.ReadAsByteArrayAsync());
        Assert.Equal("application/octet-stream", whole.Content.Headers.ContentType!.MediaType);
        var etag = whole.Headers.ETag!;

        using var revalidate = new HttpRequestMessage(HttpMethod.Get, _f.Url("/res/1.0.3/android"));
        // Sending the etag of the first answer back asks whether the file has changed; since it
        // has not, the answer is 304.
        revalidate.Headers.IfNoneMatch.Add(etag);
        using (var notModified = await _f.Http.SendAsync(revalidate))
        {
            Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
        }

        using var range = new HttpRequestMessage(HttpMethod.Get, _f.Url("/res/1.0.3/android"));
        // An HTTP range includes both ends, so 10 to 19 is ten bytes; the C# slice 10..20 leaves
        // out its end and gives the same ten.
        range.Headers.Range = new RangeHeaderValue(10, 19);
        using (var partial = await _f.Http.SendAsync(range))
        {
            Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
            Assert.Equal(ServerFixture.Bundle[10..20], await partial.Content.ReadAsByteArrayAsync());
        }

        using var list = await _f.Http.GetAsync(_f.Url("/res/1.0.3_async/Version_async.txt"));
        Assert.Equal("text/plain", list.Content.Headers.ContentType!.MediaType);

        // The publisher's temporaries and anything outside the tree stay hidden.
        foreach (var path in new[] { "/res/1.0.3/.android.tmp", "/res/1.0.3/missing", "/res/../server-data/alerts.log" })
        {
            using var hidden = await _f.Http.GetAsync(_f.Url(path));
            Assert.Equal(HttpStatusCode.NotFound, hidden.StatusCode);
        }
    }

    [Fact]
    public async Task The_webhook_sink_takes_posts_for_its_token_only_and_lists_them()
    {
        var hook = _f.Url("/open-apis/bot/v2/hook/" + _f.WebhookToken);
        var body = "{\"msg_type\":\"text\",\"content\":{\"text\":\"qnmb:【P】下载失败\"}}";
        using (var ok = await _f.Http.PostAsync(hook, new StringContent(body, Encoding.UTF8, "application/json")))
        {
            Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
            Assert.Equal(0, (int)JsonNode.Parse(await ok.Content.ReadAsStringAsync())!["code"]!);
        }

        // A new Guid is a token the server does not know, and it gets the same 404 as a path that
        // does not exist.
        using (var wrong = await _f.Http.PostAsync(_f.Url("/open-apis/bot/v2/hook/" + Guid.NewGuid()), new StringContent(body, Encoding.UTF8, "application/json")))
        {
            Assert.Equal(HttpStatusCode.NotFound, wrong.StatusCode);
        }

        using (var garbage = await _f.Http.PostAsync(hook, new StringContent("not json", Encoding.UTF8, "application/json")))
        {
            Assert.Equal(HttpStatusCode.BadRequest, garbage.StatusCode);
        }

        // Three posts were sent and one is kept: neither the wrong token nor the body that is not
        // JSON left an entry.
        Assert.Equal("qnmb:【P】下载失败", Assert.Single(_f.Server.Alerts).Text);
        var listed = JsonNode.Parse(await _f.Http.GetStringAsync(hook + "/messages"))!.AsArray();
        Assert.Equal("qnmb:【P】下载失败", (string)Assert.Single(listed)!["text"]!);
        Assert.Contains("qnmb:【P】下载失败", File.ReadAllText(Path.Combine(_f.Server.DataDirectory, "alerts.log")));

        // The listing asks for the token just as posting does.
        using var otherListing = await _f.Http.GetAsync(_f.Url("/open-apis/bot/v2/hook/" + Guid.NewGuid() + "/messages"));
        Assert.Equal(HttpStatusCode.NotFound, otherListing.StatusCode);
    }

    [Fact]
    public async Task Analytics_posts_are_logged_and_listed()
    {
        using (var ok = await _f.Http.PostAsync(_f.Url("/analytics"), new StringContent("{ \"event\": \"GameProgress\", \"step\": \"CheckVersion\" }")))
        {
            Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        }

        // An unfinished object is refused, and the single entry below shows that it was not
        // stored.
        using (var bad = await _f.Http.PostAsync(_f.Url("/analytics"), new StringContent("{")))
        {
            Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        }

        var listed = JsonNode.Parse(await _f.Http.GetStringAsync(_f.Url("/analytics")))!.AsArray();
        Assert.Equal("CheckVersion", (string)Assert.Single(listed)!["step"]!);
        // The post had spaces inside its braces and after its colons; the log holds the object in
        // compact form, so it is written anew from the parsed JSON.
        Assert.Contains("{\"event\":\"GameProgress\",\"step\":\"CheckVersion\"}", File.ReadAllText(Path.Combine(_f.Server.DataDirectory, "analytics.log")));
    }
}
