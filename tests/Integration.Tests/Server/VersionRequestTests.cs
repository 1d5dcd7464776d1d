/*
 * Sends version requests to a running server and checks which are refused, with what status and
 * text, and what shape an accepted reply takes. The fixture signs each query; a test varies one
 * input or edits the query text so that a single thing is wrong. xUnit makes a new instance of the
 * class for each test and theory row, so each starts a fixture of its own and can change the
 * server's reply settings without touching the others.
 */
using System.Net;
using System.Text.Json.Nodes;
using Formats.Security;
using Server;

namespace Integration.Tests.Server;

public sealed class VersionRequestTests : IAsyncLifetime
{
    private ServerFixture _f = null!;

    public async Task InitializeAsync() => _f = await ServerFixture.StartAsync();

    public async Task DisposeAsync() => await _f.DisposeAsync();

    [Fact]
    public async Task A_signed_request_gets_the_plain_reply_whose_url_serves_the_current_version()
    {
        using var response = await _f.GetVersion(_f.Query());
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var reply = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;

        Assert.Equal(0, (int)reply["code"]!);
        Assert.Equal(0, (int)reply["ecp"]!);
        var url = (string)reply["data"]!["url"]!;
        Assert.Equal(_f.Server.BaseUrl + "/res/1.0.3/", url);
        Assert.Equal(_f.Server.ResourceBaseFor("1.0.3"), url);
        Assert.StartsWith("version,1.0.3\n", await _f.Http.GetStringAsync(url + "Version.txt"));
    }

    /// <summary>
    /// Each row's first value picks the arm of the switch in the test below, so a new row needs an
    /// arm of the same name. In these rows 400 goes with a query that cannot be read, 401 with a
    /// bad signature or expiry, 403 with a bad token.
    /// </summary>
    public static TheoryData<string, int, string> Refusals() => new()
    {
        { "forged signature", 401, "bad signature" },
        { "other signing word", 401, "bad signature" },
        { "device id changed after signing", 401, "bad signature" },
        { "expired", 401, "request expired" },
        { "far future", 401, "expiry too far ahead" },
        { "bad token", 403, "bad token" },
        { "empty token", 403, "bad token" },
        { "missing et", 400, "missing et" },
        { "et not a number", 400, "bad et" },
        { "parameter twice", 400, "parameter given twice: sign" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_request_that_is_not_genuine_is_refused_with_a_short_reason(string kind, int status, string reason)
    {
        // The tamper function works on the query text, and a replacement that finds nothing leaves
        // the query valid, so the row would then fail on a 200. The two time rows lie on either
        // side of what is accepted: with Now at 10000, "expired" sends 9880 and "far future"
        // 17200.
        var query = kind switch
        {
            "forged signature" => _f.Query(tamper: q => q.Replace("&sign=", "&sign=A")),
            "other signing word" => _f.Query(signingWord: "abcdef"),
            "device id changed after signing" => _f.Query(tamper: q => q.Replace("device_id=abc", "device_id=abd")),
            "expired" => _f.Query(et: ServerFixture.Now - 120),
            "far future" => _f.Query(et: ServerFixture.Now + 7200),
            "bad token" => _f.Query(token: RequestToken.Make("/u3dupdate", "1", "x", new byte[32])),
            "empty token" => _f.Query(token: string.Empty),
            "missing et" => _f.Query(tamper: q => System.Text.RegularExpressions.Regex.Replace(q, "&et=[0-9]+", string.Empty)),
            "et not a number" => _f.Query(tamper: q => q.Replace("&et=", "&et=x")),
            "parameter twice" => _f.Query(tamper: q => q + "&sign=abc"),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };

        using var response = await _f.GetVersion(query);
        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(reason, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_replayed_request_is_refused_but_a_forged_one_does_not_burn_the_nonce()
    {
        // The forged and the genuine query share this nonce, so the genuine one passes only if the
        // server takes a nonce after the signature has been verified.
        var nonce = Guid.NewGuid().ToString();
        var et = ServerFixture.Now + 300;
        using (var forged = await _f.GetVersion(_f.Query(et: et, nonce: nonce, signingWord: "zzzzzz")))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, forged.StatusCode);
        }

        var genuine = _f.Query(et: et, nonce: nonce);
        using (var first = await _f.GetVersion(genuine))
        {
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        }

        using var again = await _f.GetVersion(genuine);
        Assert.Equal(HttpStatusCode.Forbidden, again.StatusCode);
        Assert.Equal("nonce already used", await again.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Missing_version_name_empty_channel_and_a_plus_in_the_signature_are_accepted()
    {
        // Without a version name the client signs "null"; an empty channel is sent as "web" but signed empty.
        using (var response = await _f.GetVersion(_f.Query(versionName: null, channelName: string.Empty)))
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        // The signature travels unescaped, so a "+" must stay a plus (not be read as a space).
        string query;
        // Query gives a different signature on each call, so drawing again ends at one with a
        // plus. From "...&sign=ab+c&x=1" the two splits cut out "ab+c".
        do
        {
            query = _f.Query();
        }
        while (!query.Split("&sign=")[1].Split('&')[0].Contains('+'));

        using var plus = await _f.GetVersion(query);
        Assert.Equal(HttpStatusCode.OK, plus.StatusCode);
    }

    [Fact]
    public async Task Reply_shapes_enciphered_bare_and_without_url()
    {
        _f.Server.ReplyShape = VersionReplyShape.Enciphered;
        var enciphered = JsonNode.Parse(await (await _f.GetVersion(_f.Query())).Content.ReadAsStringAsync())!;
        Assert.Equal(1, (int)enciphered["ecp"]!);

        // What the client does: write "data" back out as JSON (its writer leaves "+" alone), drop every quote, decipher.
        var relaxed = new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        var content = enciphered["data"]!.ToJsonString(relaxed).Replace("\"", string.Empty);
        // What opens is a whole reply again, with its own data object around the url. A null from
        // TryOpen would make Parse throw and so fail the test.
        var plain = JsonNode.Parse(SealedText.TryOpen(content, _f.CipherKey)!)!;
        Assert.Equal(_f.Server.ResourceBaseFor("1.0.3"), (string)plain["data"]!["url"]!);

        _f.Server.ReplyShape = VersionReplyShape.Bare;
        var bare = JsonNode.Parse(await (await _f.GetVersion(_f.Query())).Content.ReadAsStringAsync())!;
        Assert.Null(bare["data"]);
        Assert.Equal(_f.Server.ResourceBaseFor("1.0.3"), (string)bare["url"]!);

        // The shape goes back to plain first, because the bare one has no data object in which to
        // look for a missing url.
        _f.Server.ReplyShape = VersionReplyShape.Plain;
        _f.Server.ReplyWithUrl = false;
        var noUrl = JsonNode.Parse(await (await _f.GetVersion(_f.Query())).Content.ReadAsStringAsync())!;
        Assert.NotNull(noUrl["data"]);
        Assert.Null(noUrl["data"]!["url"]);
    }

    [Fact]
    public async Task The_current_pointer_is_read_per_request_and_an_unpublished_version_is_not_offered()
    {
        // The final newline does not become part of the version: the address further down ends in
        // /res/1.0.4/. Until that folder exists the answer is 503.
        File.WriteAllText(Path.Combine(_f.Content, "current"), "1.0.4\n");
        using (var missing = await _f.GetVersion(_f.Query()))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, missing.StatusCode);
        }

        // An empty folder is enough for the version to be offered, and the same running server
        // sees it on the next request.
        Directory.CreateDirectory(Path.Combine(_f.Content, "1.0.4"));
        var reply = JsonNode.Parse(await (await _f.GetVersion(_f.Query())).Content.ReadAsStringAsync())!;
        Assert.EndsWith("/res/1.0.4/", (string)reply["data"]!["url"]!);
    }
}
