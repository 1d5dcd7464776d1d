/*
 * Lets the game's client build signed leaderboard addresses and uses them with a plain HttpClient,
 * to show that client and server agree on the signature. Both addresses are made first, and the
 * client is disposed before the first request. The score is then submitted, read back, and
 * submitted again with the used address.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Integration.Tests.Update;

namespace Integration.Tests.Server;

/// <summary>The game's own signed addresses (NetUrl over the desktop native side) against the leaderboard.</summary>
[Collection(GameLayerCollection.Name)]
public sealed class LeaderboardSigningTests : IAsyncLifetime
{
    private UpdateFixture _f = null!;

    public async Task InitializeAsync() => _f = await UpdateFixture.StartAsync();

    public async Task DisposeAsync() => await _f.DisposeAsync();

    [Fact]
    public async Task The_clients_signed_addresses_submit_a_score_and_read_it_back_once_each()
    {
        string submitUrl, topUrl;
        using (var client = _f.Client())
        {
            // Built on the test thread, where the client's runtime is current, before anything is awaited.
            submitUrl = client.Launcher.netUrl!.GetUrl("/leaderboard/submit", true);
            // The level is added after signing, so the signature does not cover it.
            topUrl = client.Launcher.netUrl.GetUrl("/leaderboard/top", true) + "&level=2";
        }

        Assert.StartsWith(_f.Server.BaseUrl + "/leaderboard/submit?", submitUrl);
        using var http = new HttpClient();
        static StringContent Body() => new("""{"level":2,"score":321,"name":"Desk"}""", Encoding.UTF8, "application/json");
        using (var submit = await http.PostAsync(submitUrl, Body()))
        {
            Assert.Equal(HttpStatusCode.OK, submit.StatusCode);
        }

        using (var top = await http.GetAsync(topUrl))
        {
            Assert.Equal(HttpStatusCode.OK, top.StatusCode);
            var entry = JsonNode.Parse(await top.Content.ReadAsStringAsync())!["entries"]![0]!;
            Assert.Equal(("Desk", 321), ((string)entry["name"]!, (int)entry["score"]!));
        }

        // The same address with an equal body gets 403: a signed address is good for one request.
        using var replay = await http.PostAsync(submitUrl, Body());
        Assert.Equal(HttpStatusCode.Forbidden, replay.StatusCode);
    }
}
