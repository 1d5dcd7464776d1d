/*
 * Hosts a small web application on a free loopback port with two routes in a signed group and one
 * outside it, and calls them over HTTP. InitializeAsync gives the verifier this class's token
 * secret and nonce store; that lets Query build requests the verifier accepts and lets a test
 * count the nonces spent.
 */
using System.Net;
using System.Security.Cryptography;
using Formats.Security;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Server.Signing;

namespace Integration.Tests.Server;

/// <summary>The filter on routes of other shapes than the server's own: how a new signed route would use it.</summary>
public sealed class SignedRequestFilterTests : IAsyncLifetime
{
    private readonly byte[] _tokenSecret = RandomNumberGenerator.GetBytes(32);
    private readonly MemoryNonceStore _nonces = new();
    private readonly HttpClient _http = new();
    private WebApplication _app = null!;
    private string _base = null!;

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        builder.Services.AddSignedRequests(new RequestVerifier(ServerFixture.SigningWord, _tokenSecret, _nonces, TimeProvider.System, 3600, 60));
        _app = builder.Build();
        // Covers what is mapped on the group below; "/unsigned" is mapped on the application
        // itself and so stays outside.
        var group = _app.MapGroup("/g").RequireSignedQuery();

        // Asked for twice (group and route): checked, and its nonce spent, once.
        group.MapGet("/twice", (HttpContext context) => TypedResults.Text(context.GetSignedQuery().DeviceId)).RequireSignedQuery();

        // A plain request delegate is held back too, not only a route handler with parameters.
        group.MapGet("/plain", (RequestDelegate)(context => context.Response.WriteAsync("in")));

        // Outside the filter the query is not handed out: the route fails instead of trusting unchecked input.
        _app.MapGet("/unsigned", (HttpContext context) => TypedResults.Text(context.GetSignedQuery().DeviceId));
        await _app.StartAsync();
        // Read only after the start, when the 0 in the address has been replaced by the real port.
        _base = _app.Urls.First();
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _app.DisposeAsync();
    }

    [Fact]
    public async Task A_route_asked_twice_checks_once_and_hands_over_the_signed_device()
    {
        var query = Query("/g/twice", Guid.NewGuid().ToString());
        using (var first = await _http.GetAsync(_base + "/g/twice?" + query))
        {
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
            Assert.Equal("dev-1", await first.Content.ReadAsStringAsync());
        }

        // Had the second filter checked again, it would have found the nonce already spent and
        // refused the first request. The count is taken before the replay.
        Assert.Equal(1, _nonces.Count);
        using var replay = await _http.GetAsync(_base + "/g/twice?" + query);
        Assert.Equal(HttpStatusCode.Forbidden, replay.StatusCode);
    }

    [Fact]
    public async Task A_request_delegate_in_a_signed_group_is_held_back_and_an_unsigned_route_gets_no_query()
    {
        // Only the signing word is wrong; Query still makes the token with the right secret, so
        // the refusal is due to the signature.
        using (var forged = await _http.GetAsync(_base + "/g/plain?" + Query("/g/plain", Guid.NewGuid().ToString(), word: "abcdef")))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, forged.StatusCode);
            Assert.Equal("bad signature", await forged.Content.ReadAsStringAsync());
        }

        using (var genuine = await _http.GetAsync(_base + "/g/plain?" + Query("/g/plain", Guid.NewGuid().ToString())))
        {
            Assert.Equal("in", await genuine.Content.ReadAsStringAsync());
        }

        // The query is correctly signed for this route, yet no filter has checked it, so asking
        // for it must fail.
        using var unsigned = await _http.GetAsync(_base + "/unsigned?" + Query("/unsigned", Guid.NewGuid().ToString()));
        Assert.Equal(HttpStatusCode.InternalServerError, unsigned.StatusCode);
    }

    /// <summary>
    /// The route, with its group prefix, goes into both the signature and the token, so a query
    /// fits only the route it was made for. The values signed must equal those written into the
    /// text below.
    /// </summary>
    private string Query(string route, string nonce, string word = ServerFixture.SigningWord)
    {
        // Unix seconds, 300 ahead of the present, so the request has not expired when it arrives.
        var et = (DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 300).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var sign = ServerFixture.Sign(route, "1.0.3", "store1", "dev-1", et, nonce, word);
        return $"version_name=1.0.3&channel_name=store1&device_id=dev-1&nonce_str={nonce}&et={et}&sign={sign}&ngister={RequestToken.Make(route, et, nonce, _tokenSecret)}";
    }
}
