/*
 * Sends genuine and spoiled requests to four signed routes of a server started anew for each test
 * case, and checks replies, log lines and the fate of the nonce. The fixture's Query makes the
 * signed part, with one ingredient changed where a refusal is wanted, and Send adds what the route
 * itself needs. The tables pair routes with failures by label, and the tests turn a label into a
 * request. Further tests pin the exact text of the version and leaderboard replies.
 */
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Formats.Security;
using Server;

namespace Integration.Tests.Server;

/// <summary>
/// Every signed route refuses alike (status, plain-text reason, one log line), spends a nonce only for a request
/// it takes, and the version reply keeps its bytes.
/// </summary>
public sealed class SignedRoutesTests : IAsyncLifetime
{
    private const string Version = "/u3dupdate";
    private const string Submit = "/leaderboard/submit";
    private const string Top = "/leaderboard/top";
    private const string Report = "/report";

    /// <summary>
    /// Handed to the server before it starts. Each test case has its own, so refusals from one case
    /// are not counted in another.
    /// </summary>
    private readonly CapturedLog _log = new();
    private ServerFixture _f = null!;

    public async Task InitializeAsync() => _f = await ServerFixture.StartAsync(o => o.LogSink = _log);

    public async Task DisposeAsync() => await _f.DisposeAsync();

    private static readonly string[] Routes = [Version, Submit, Top, Report];

    // The failure, the status and the reason every signed route answers it with.
    private static readonly (string Failure, int Status, string Reason)[] Failures =
    [
        ("missing signature", 400, "missing sign"),
        ("wrong signature", 401, "bad signature"),
        ("stale time", 401, "request expired"),
        ("bad token", 403, "bad token"),
        ("replayed nonce", 403, "nonce already used"),
    ];

    /// <summary>
    /// Crosses the four routes with the five failures, 20 cases, so a route added to Routes is held
    /// to the same answers. A new failure label also needs an arm in the test's switch.
    /// </summary>
    public static TheoryData<string, string, int, string> RouteFailures()
    {
        var data = new TheoryData<string, string, int, string>();
        foreach (var route in Routes)
        {
            foreach (var (failure, status, reason) in Failures)
            {
                data.Add(route, failure, status, reason);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(RouteFailures))]
    public async Task Every_signed_route_refuses_a_failure_with_the_same_status_body_and_one_log_line(string route, string failure, int status, string reason)
    {
        var nonce = Guid.NewGuid().ToString();
        // Each arm departs from a genuine query in one respect, so the reason returned can be put
        // down to it: an et 120 s in the past, for instance, or a token made for another et and
        // nonce. The replayed query is itself genuine; the earlier sending below makes it a
        // failure.
        var query = failure switch
        {
            "missing signature" => _f.Query(route: route, nonce: nonce, tamper: q => Regex.Replace(q, "&sign=[^&]*", string.Empty)),
            "wrong signature" => _f.Query(route: route, nonce: nonce, signingWord: "abcdef"),
            "stale time" => _f.Query(route: route, nonce: nonce, et: ServerFixture.Now - 120),
            "bad token" => _f.Query(route: route, nonce: nonce, token: RequestToken.Make(route, "1", "x", new byte[32])),
            "replayed nonce" => _f.Query(route: route, nonce: nonce),
            _ => throw new ArgumentOutOfRangeException(nameof(failure)),
        };
        // The first use has to be taken, otherwise the second could be refused for some other
        // reason than its nonce.
        if (failure == "replayed nonce")
        {
            using var first = await Send(route, query);
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        }

        using var response = await Send(route, query);
        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal("text/plain; charset=utf-8", response.Content.Headers.ContentType!.ToString());
        Assert.Equal(reason, await response.Content.ReadAsStringAsync());

        var refusals = _log.Lines.Where(l => l.Line.StartsWith("Refused ", StringComparison.Ordinal)).Select(l => l.Line).ToArray();
        // In the replay case two requests were sent, but the one that was taken must not leave a
        // refusal line.
        var line = Assert.Single(refusals);
        Assert.Matches($"^Refused {Regex.Escape(route)} from [0-9a-f.:]+: {Regex.Escape(reason)} \\({status}\\)$", line);
        var sign = Regex.Match(query, "&sign=([^&]*)").Groups[1].Value;
        Assert.DoesNotContain(nonce, line);
        // With the signature missing, sign is empty, and as every string contains the empty one,
        // the length has to be checked first.
        Assert.True(sign.Length == 0 || !line.Contains(sign, StringComparison.Ordinal), line);
    }

    /// <summary>
    /// Three refusals for each of the four routes and the host case for the version route alone, 13
    /// cases.
    /// </summary>
    public static TheoryData<string, string> RefusalsBeforeTheNonce()
    {
        var data = new TheoryData<string, string>();
        foreach (var route in Routes)
        {
            data.Add(route, "wrong signature");
            data.Add(route, "bad token");
            data.Add(route, "signed for another route");
        }

        data.Add(Version, "host not served");
        return data;
    }

    [Theory]
    [MemberData(nameof(RefusalsBeforeTheNonce))]
    public async Task A_refused_request_spends_no_nonce_so_the_genuine_one_with_it_gets_through(string route, string refusal)
    {
        var nonce = Guid.NewGuid().ToString();
        var et = ServerFixture.Now + 300;
        // The spoiled requests share this nonce and et. If a refusal spent the nonce, the genuine
        // request would get 403 further down.
        var genuine = _f.Query(route: route, nonce: nonce, et: et);
        // The wrong route must differ from the one called, so the version route gets a query
        // signed for the top list and the others one signed for the version route. The host case
        // sends the genuine query unchanged, which shows that the host is checked before the nonce
        // is spent.
        using (var refused = refusal switch
        {
            "wrong signature" => await Send(route, _f.Query(route: route, nonce: nonce, et: et, signingWord: "abcdef")),
            "bad token" => await Send(route, _f.Query(route: route, nonce: nonce, et: et, token: string.Empty)),
            "signed for another route" => await Send(route, _f.Query(route: route == Version ? Top : Version, nonce: nonce, et: et)),
            "host not served" => await Send(route, genuine, host: "evil.example"),
            _ => throw new ArgumentOutOfRangeException(nameof(refusal)),
        })
        {
            // Which of the three statuses it is does not matter here, only that the request was
            // turned away.
            Assert.True((int)refused.StatusCode is 401 or 403 or 421, refused.StatusCode.ToString());
        }

        using (var taken = await Send(route, genuine))
        {
            Assert.Equal(HttpStatusCode.OK, taken.StatusCode);
        }

        // Shows that the nonce was spent by the request that was taken; without this, a server
        // that never records nonces would pass.
        using var replay = await Send(route, genuine);
        Assert.Equal(HttpStatusCode.Forbidden, replay.StatusCode);
    }

    /// <summary>
    /// BASE stands for the server's address, known only at run time. For the enciphered shape the
    /// text is what the sealed data must open to, not the body itself.
    /// </summary>
    public static TheoryData<VersionReplyShape, bool, string> ReplyBytes() => new()
    {
        { VersionReplyShape.Plain, true, """{"code":0,"ecp":0,"data":{"status":"ok","version":"1.0.3","url":"BASE/res/1.0.3/"}}""" },
        { VersionReplyShape.Plain, false, """{"code":0,"ecp":0,"data":{"status":"ok","version":"1.0.3"}}""" },
        { VersionReplyShape.Bare, true, """{"status":"ok","version":"1.0.3","url":"BASE/res/1.0.3/"}""" },
        { VersionReplyShape.Bare, false, """{"status":"ok","version":"1.0.3"}""" },
        { VersionReplyShape.Enciphered, true, """{"data":{"status":"ok","version":"1.0.3","url":"BASE/res/1.0.3/"}}""" },
        { VersionReplyShape.Enciphered, false, """{"data":{"status":"ok","version":"1.0.3"}}""" },
    };

    [Theory]
    [MemberData(nameof(ReplyBytes))]
    public async Task The_version_reply_keeps_its_bytes_in_every_shape(VersionReplyShape shape, bool withUrl, string expected)
    {
        // Set on the running server before the request, so the reply must follow the current
        // settings and not those at start.
        _f.Server.ReplyShape = shape;
        _f.Server.ReplyWithUrl = withUrl;
        expected = expected.Replace("BASE", _f.Server.BaseUrl, StringComparison.Ordinal);

        using var response = await Send(Version, _f.Query());
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json; charset=utf-8", response.Content.Headers.ContentType!.ToString());
        var body = Encoding.UTF8.GetString(await response.Content.ReadAsByteArrayAsync());
        // Unsealed shapes are compared as a whole, so a change in key order or spacing fails too.
        if (shape != VersionReplyShape.Enciphered)
        {
            Assert.Equal(expected, body);
            return;
        }

        // The sealed text is Base64 written as it stands: a "+" or "/" escaped by the writer would break the client.
        var sealedText = Regex.Match(body, """^\{"code":0,"ecp":1,"data":"([A-Za-z0-9+/=]+)"\}$""");
        Assert.True(sealedText.Success, body);
        Assert.Equal(expected, SealedText.TryOpen(sealedText.Groups[1].Value, _f.CipherKey));
    }

    [Fact]
    public async Task The_leaderboard_replies_keep_their_shapes()
    {
        // Has to come first: the top list asked for below consists of the entry this submission
        // makes, with the score 5 and name "T" from Send.
        using (var submit = await Send(Submit, _f.Query(route: Submit, deviceId: "dev-w")))
        {
            Assert.Equal("application/json; charset=utf-8", submit.Content.Headers.ContentType!.ToString());
            Assert.Equal("""{"code":0,"best":5}""", await submit.Content.ReadAsStringAsync());
        }

        using var top = await Send(Top, _f.Query(route: Top));
        Assert.Equal("""{"entries":[{"rank":1,"name":"T","score":5}]}""", await top.Content.ReadAsStringAsync());
    }

    // A submission of 5 to level 1 on the submit route, level 1's top list on the top route.
    private async Task<HttpResponseMessage> Send(string route, string query, string? host = null)
    {
        // These parameters are appended after signing, so the signature does not cover them. The
        // report route gets a step and a version, the version route nothing more.
        var url = _f.Url(route) + "?" + query + (route == Top ? "&level=1" : route == Report ? "&step=entry_reached&version=1.0.3" : string.Empty);
        using var request = new HttpRequestMessage(route == Submit ? HttpMethod.Post : HttpMethod.Get, url);
        if (route == Submit)
        {
            request.Content = new StringContent("""{"level":1,"score":5,"name":"T"}""", Encoding.UTF8, "application/json");
        }

        if (host is not null)
        {
            // Changes only the Host header; the connection still goes to the address in the URL.
            request.Headers.Host = host;
        }

        return await _f.Http.SendAsync(request);
    }
}
