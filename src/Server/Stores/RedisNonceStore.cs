using Server.Signing;
using StackExchange.Redis;

namespace Server.Stores;

/// <summary>
/// Nonces in Redis, shared by every instance that names the same server: one SET key NX EX lifetime per claim,
/// which is atomic across instances and lets Redis expire the key itself.
/// </summary>
public sealed class RedisNonceStore : INonceStore
{
    public const string KeyPrefix = "tolvane:nonce:";

    private readonly IConnectionMultiplexer _redis;

    public RedisNonceStore(IConnectionMultiplexer redis) => _redis = redis;

    public async ValueTask<bool> TryClaimAsync(string nonce, TimeSpan lifetime, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(nonce);
        var seconds = Math.Max(1, (long)Math.Ceiling(lifetime.TotalSeconds));
        return await _redis.GetDatabase()
            .StringSetAsync(KeyPrefix + nonce, "1", TimeSpan.FromSeconds(seconds), When.NotExists)
            .ConfigureAwait(false);
    }
}
