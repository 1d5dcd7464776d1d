/*
 * Checks how servers behave when their nonces and kept records live in Redis. The first test runs
 * two instances over one fixture, sends a request to one and looks for its effect at the other.
 * The second takes Redis away and brings it back on the same port; the third covers a setting that
 * is malformed or names a port where nothing listens. Changes that take time, such as noticing a
 * lost connection, are polled through Eventually.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Integration.Tests.Server;

/// <summary>Two instances over one content tree sharing one real Redis, as behind one address.</summary>
public sealed class TwoInstanceTests
{
    [RedisFact]
    public async Task A_replay_is_refused_across_instances_the_records_are_shared_and_one_instance_can_stop()
    {
        await using var redis = await RedisServer.StartAsync();
        await using var f = await ServerFixture.StartAsync(o =>
        {
            o.NonceStore = redis.Address;
            o.KeptRecords = 3;
        });
        var a = f.Server;
        // B needs the same NonceStore and KeptRecords as A: with another store it would not see
        // the nonces A took, and with another limit the two lists could differ.
        var b = await f.StartInstanceAsync(o =>
        {
            o.NonceStore = redis.Address;
            o.KeptRecords = 3;
        });
        try
        {
            // One signed query is kept in a variable because the replay must carry the very same
            // nonce and signature.
            var query = f.Query();
            using (var first = await f.GetVersion(a, query))
            {
                Assert.Equal(HttpStatusCode.OK, first.StatusCode);
            }

            using (var replay = await f.GetVersion(b, query))
            {
                Assert.Equal(HttpStatusCode.Forbidden, replay.StatusCode);
                Assert.Equal("nonce already used", await replay.Content.ReadAsStringAsync());
            }

            // Alerts posted to either instance are listed by both, the last three kept.
            for (var i = 1; i <= 5; i++)
            {
                // Odd numbers go to B and even ones to A, so the three that remain of five (3 from
                // B, 4 from A, 5 from B) come from both instances. A list kept per instance would
                // show 1, 3, 5 on B and 2, 4 on A.
                var target = i % 2 == 0 ? a : b;
                var body = $"{{\"msg_type\":\"text\",\"content\":{{\"text\":\"alert {i}\"}}}}";
                using var posted = await f.Http.PostAsync(target.BaseUrl + "/open-apis/bot/v2/hook/" + f.WebhookToken, new StringContent(body, Encoding.UTF8, "application/json"));
                Assert.Equal(HttpStatusCode.OK, posted.StatusCode);
            }

            foreach (var server in new[] { a, b })
            {
                var listed = JsonNode.Parse(await f.Http.GetStringAsync(server.BaseUrl + "/open-apis/bot/v2/hook/" + f.WebhookToken + "/messages"))!.AsArray();
                Assert.Equal(new[] { "alert 3", "alert 4", "alert 5" }, listed.Select(n => (string)n!["text"]!));
                Assert.Equal(new[] { "alert 3", "alert 4", "alert 5" }, server.Alerts.Select(r => r.Text));
            }

            using (var posted = await f.Http.PostAsync(b.BaseUrl + "/analytics", new StringContent("{\"event\":\"GameProgress\",\"step\":\"CheckVersion\"}")))
            {
                Assert.Equal(HttpStatusCode.OK, posted.StatusCode);
            }

            var events = JsonNode.Parse(await f.Http.GetStringAsync(a.BaseUrl + "/analytics"))!.AsArray();
            Assert.Equal("CheckVersion", (string)Assert.Single(events)!["step"]!);

            // B stops; A goes on, still refusing what B accepted.
            var acceptedByB = f.Query();
            // B alone sees this query before it stops, so A can refuse it later only by way of the
            // shared store.
            using (var ok = await f.GetVersion(b, acceptedByB))
            {
                Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
            }

            await b.DisposeAsync();
            using (var fresh = await f.GetVersion(a, f.Query()))
            {
                Assert.Equal(HttpStatusCode.OK, fresh.StatusCode);
            }

            using (var replay = await f.GetVersion(a, acceptedByB))
            {
                Assert.Equal(HttpStatusCode.Forbidden, replay.StatusCode);
            }

            using var health = await f.Http.GetAsync(a.BaseUrl + "/healthz");
            Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        }
        finally
        {
            // On the passing path this is the second disposal of B, so DisposeAsync must bear
            // being called twice; after a failure above it may be the first.
            await b.DisposeAsync();
        }
    }

    [RedisFact]
    public async Task Without_redis_the_instance_is_not_ready_and_refuses_rather_than_accepting_unchecked()
    {
        var redis = await RedisServer.StartAsync();
        // The port is remembered because the replacement Redis must come up at the address the
        // instance already holds.
        var port = redis.Port;
        await using var f = await ServerFixture.StartAsync(o => o.NonceStore = redis.Address);
        using (var ready = await f.Http.GetAsync(f.Url("/healthz")))
        {
            Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
            var body = JsonNode.Parse(await ready.Content.ReadAsStringAsync())!;
            Assert.Equal(("ready", "1.0.3"), ((string)body["status"]!, (string)body["version"]!));
        }

        await redis.DisposeAsync();
        await Eventually(async () =>
        {
            using var down = await f.Http.GetAsync(f.Url("/healthz"));
            var body = JsonNode.Parse(await down.Content.ReadAsStringAsync())!;
            // The problems array is read only once the status is 503, since && stops at a false
            // left side; a ready reply need not carry one.
            return down.StatusCode == HttpStatusCode.ServiceUnavailable &&
                   ((string)body["problems"]![0]!).Contains($"nonce store redis://127.0.0.1:{port}", StringComparison.Ordinal);
        });

        using (var refused = await f.GetVersion(f.Query()))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
            Assert.Equal("nonce store unavailable", await refused.Content.ReadAsStringAsync());
        }

        using (var notKept = await f.Http.PostAsync(f.Url("/analytics"), new StringContent("{\"event\":\"x\"}")))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, notKept.StatusCode);
        }

        // Redis back on its port: the instance reconnects by itself.
        await using var back = await RedisServer.StartAsync(port);
        await Eventually(async () =>
        {
            using var response = await f.GetVersion(f.Query());
            return response.StatusCode == HttpStatusCode.OK;
        });
    }

    [Fact]
    public async Task A_store_setting_that_cannot_be_read_stops_the_start_but_a_redis_that_is_down_only_makes_it_not_ready()
    {
        var error = await Assert.ThrowsAsync<ArgumentException>(() => ServerFixture.StartAsync(o => o.NonceStore = "127.0.0.1:6379"));
        Assert.Contains("nonce store must be \"memory\" or redis://HOST:PORT", error.Message);

        // Redis not up yet (a boot order, a restart): the instance starts and says it is not ready.
        await using var f = await ServerFixture.StartAsync(o => o.NonceStore = "redis://127.0.0.1:" + ChildProcess.FreePort());
        using var health = await f.Http.GetAsync(f.Url("/healthz"));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
        Assert.Contains("is unreachable", await health.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The condition is tried before the clock is looked at, so it runs at least once and a success
    /// that comes late still counts. Between tries it waits 100 ms; an exception from the condition
    /// ends the test at once.
    /// </summary>
    private static async Task Eventually(Func<Task<bool>> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!await condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the condition did not come true within 20 s");
            await Task.Delay(100);
        }
    }
}
