/*
 * Checks that a nonce can be claimed once per lifetime, in the memory store and in the Redis
 * store, and how Redis addresses are parsed. The memory tests move a ManualTime by hand, so
 * minutes pass at once and the results are exact. The Redis test runs against a real server, where
 * expiry takes real time and has to be polled for.
 */
using Server.Signing;
using Server.Stores;
using StackExchange.Redis;

namespace Integration.Tests.Server;

public sealed class NonceStoreTests
{
    [Fact]
    public async Task Memory_store_claims_once_for_the_lifetime_and_then_forgets()
    {
        var time = new ManualTime();
        var store = new MemoryNonceStore(time);
        var life = TimeSpan.FromSeconds(300);

        Assert.True(await store.TryClaimAsync("n1", life));
        Assert.False(await store.TryClaimAsync("n1", life));

        // Claimed again with another lifetime, it sits in another bucket and is still refused.
        Assert.False(await store.TryClaimAsync("n1", TimeSpan.FromSeconds(5)));
        Assert.True(await store.TryClaimAsync("n2", TimeSpan.FromSeconds(5)));

        // 299 of n1's 300 seconds are gone, so it is still refused, while n2 with its 5 seconds
        // has been dropped. The count of 1 also shows that refused claims leave no entry behind.
        time.Advance(TimeSpan.FromSeconds(299));
        Assert.False(await store.TryClaimAsync("n1", life));
        Assert.Equal(1, store.Count);

        // Past the lifetime and its bucket: free again, and the old bucket is gone whole.
        time.Advance(TimeSpan.FromSeconds(1 + MemoryNonceStore.BucketSeconds));
        Assert.True(await store.TryClaimAsync("n1", life));
        // Only the new claim is counted.
        Assert.Equal(1, store.Count);
    }

    [Fact]
    public async Task Memory_store_holds_no_more_than_one_expiry_window_of_traffic()
    {
        var time = new ManualTime();
        var store = new MemoryNonceStore(time);
        const int perSecond = 50;
        var lifetime = TimeSpan.FromSeconds(330);
        // A bucket is dropped whole, so a nonce may outlive its lifetime by up to one bucket; the
        // last 1 allows for the second in progress.
        var bound = perSecond * (330 + MemoryNonceStore.BucketSeconds + 1);
        var most = 0;
        // 2000 seconds are about six lifetimes and 100,000 claims, so a store that forgot nothing
        // would end far above the bound.
        for (var second = 0; second < 2000; second++)
        {
            for (var i = 0; i < perSecond; i++)
            {
                Assert.True(await store.TryClaimAsync($"{second}-{i}", lifetime));
            }

            most = Math.Max(most, store.Count);
            time.Advance(TimeSpan.FromSeconds(1));
        }

        // The lower limit, 50 * 330 = 16,500, catches a store that forgets too early.
        Assert.InRange(most, perSecond * 330, bound);
    }

    [RedisFact]
    public async Task Redis_store_claims_with_set_nx_ex_atomically_across_connections()
    {
        await using var redis = await RedisServer.StartAsync();
        var address = RedisAddress.Parse(redis.Address, "test");
        // Two separate connections stand for two server instances, so the claim has to be decided
        // in Redis and not in the client.
        await using var a = await ConnectionMultiplexer.ConnectAsync(address.ToConfiguration());
        await using var b = await ConnectionMultiplexer.ConnectAsync(address.ToConfiguration());
        var storeA = new RedisNonceStore(a);
        var storeB = new RedisNonceStore(b);

        Assert.True(await storeA.TryClaimAsync("n1", TimeSpan.FromSeconds(300)));
        Assert.False(await storeB.TryClaimAsync("n1", TimeSpan.FromSeconds(300)));
        var ttl = await a.GetDatabase().KeyTimeToLiveAsync(RedisNonceStore.KeyPrefix + "n1");
        // Allows ten seconds for a slow run between the claim and this reading.
        Assert.InRange(ttl!.Value.TotalSeconds, 290, 300);

        // Many racing claims of one nonce from two connections: exactly one wins.
        var claims = Enumerable.Range(0, 40).Select(i => (i % 2 == 0 ? storeA : storeB).TryClaimAsync("race", TimeSpan.FromSeconds(60)).AsTask());
        // The query is lazy: WhenAll starts the 40 claims, 20 for each store, as it enumerates
        // them.
        Assert.Single(await Task.WhenAll(claims), won => won);

        // Redis expires the key itself.
        Assert.True(await storeA.TryClaimAsync("short", TimeSpan.FromSeconds(1)));
        var deadline = DateTime.UtcNow.AddSeconds(5);
        // A refused attempt must not renew the expiry: retried every 100 ms, the one-second key
        // would then never run out and the deadline would fail the test.
        while (!await storeB.TryClaimAsync("short", TimeSpan.FromSeconds(1)))
        {
            Assert.True(DateTime.UtcNow < deadline, "the key did not expire");
            await Task.Delay(100);
        }
    }

    /// <summary>
    /// Without a port 6379 applies, without a path database 0. The printed form names the port in
    /// each case, the database only when it is not 0, and puts an IPv6 host back in brackets.
    /// </summary>
    [Theory]
    [InlineData("redis://127.0.0.1:6380", "127.0.0.1", 6380, 0, "redis://127.0.0.1:6380")]
    [InlineData("redis://cache.internal", "cache.internal", 6379, 0, "redis://cache.internal:6379")]
    [InlineData("redis://:s3cret@[::1]:7000/2", "::1", 7000, 2, "redis://[::1]:7000/2")]
    public void Redis_addresses_parse_and_print_without_the_password(string setting, string host, int port, int db, string shown)
    {
        var address = RedisAddress.Parse(setting, "The nonce store");
        Assert.Equal((host, port, db), (address.Host, address.Port, address.Database));
        Assert.Equal(shown, address.ToString());
        Assert.DoesNotContain("s3cret", RedisAddress.Redacted(setting));
    }

    /// <summary>
    /// In turn: no scheme, a wrong scheme, and a database that is not a number.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:6379")]
    [InlineData("http://127.0.0.1:6379")]
    [InlineData("redis://127.0.0.1:6379/x")]
    public void A_store_setting_that_is_not_redis_or_memory_is_refused(string setting)
    {
        var error = Assert.Throws<ArgumentException>(() => RedisAddress.Parse(setting, "The nonce store"));
        // The name passed to Parse opens the message, so the reader learns which setting is wrong.
        Assert.StartsWith("The nonce store", error.Message);
    }
}
