/*
 * Opens the stores the server works with, chosen from its options, and holds them until disposal.
 * OpenAsync turns the settings into addresses, connects where one names Redis, builds the stores
 * on those connections and lets WithUsage add the usage counting. Nonces and records may share one
 * connection, kept in a list under each purpose it serves. ProblemsAsync walks that list for a
 * health report, and DisposeAsync closes the usage and score stores before the connections.
 */
using Server.Leaderboard;
using Server.Records;
using Server.Signing;
using Server.Usage;
using StackExchange.Redis;

namespace Server.Stores;

/// <summary>
/// Where the spent nonces and the alert and analytics listings live: this process's memory (one instance), or a
/// Redis server that several instances share. The records follow the nonce store unless set on their own.
/// </summary>
public sealed class ServerStores : IAsyncDisposable
{
    /// <summary>
    /// Both keys can share a database with the nonces, so they must stay distinct from each other
    /// and from anything under RedisNonceStore.KeyPrefix.
    /// </summary>
    public const string AlertsKey = "tolvane:alerts";
    public const string AnalyticsKey = "tolvane:analytics";

    /// <summary>
    /// One entry per purpose, not per connection: when nonces and records name the same address,
    /// two entries hold the same multiplexer, so closing must go through Distinct.
    /// </summary>
    private readonly List<(string What, RedisAddress Address, IConnectionMultiplexer Redis)> _connections;

    private ServerStores(
        INonceStore nonces,
        IRecordStore<AlertRecord> alerts,
        IRecordStore<AnalyticsRecord> analytics,
        IScoreStore scores,
        List<(string What, RedisAddress Address, IConnectionMultiplexer Redis)> connections)
    {
        Nonces = nonces;
        Scores = scores;
        Alerts = alerts;
        Analytics = analytics;
        _connections = connections;
    }

    public INonceStore Nonces { get; }

    public IRecordStore<AlertRecord> Alerts { get; }

    public IRecordStore<AnalyticsRecord> Analytics { get; }

    /// <summary>The leaderboard, a database file (in the data directory unless set; made on its first use).</summary>
    public IScoreStore Scores { get; }

    /// <summary>The counting behind the console: with the records in Redis, else usage.db in the data directory.</summary>
    public IUsageStats Usage { get; private set; } = new NoUsageStats();

    /// <summary>Parses the settings (an <see cref="ArgumentException"/> when malformed) before connecting to anything.</summary>
    public static async Task<ServerStores> OpenAsync(GameServerOptions options, string dataDirectory, CancellationToken cancellation = default)
    {
        var nonceAddress = RedisAddress.IsRedis(options.NonceStore) ? RedisAddress.Parse(options.NonceStore!, "The nonce store") : null;
        var recordsSetting = options.RecordsStore ?? options.NonceStore;
        var recordsAddress = RedisAddress.IsRedis(recordsSetting) ? RedisAddress.Parse(recordsSetting!, "The records store") : null;
        var connections = new List<(string What, RedisAddress Address, IConnectionMultiplexer Redis)>();
        try
        {
            async Task<IConnectionMultiplexer> Connect(string what, RedisAddress address)
            {
                foreach (var c in connections)
                {
                    if (c.Address.Equals(address))
                    {
                        // The second entry lets ProblemsAsync report the shared connection under
                        // this purpose too.
                        connections.Add((what, address, c.Redis));
                        return c.Redis;
                    }
                }

                // ConnectAsync takes no token, so cancellation is looked at only before the
                // attempt; the attempt itself is bounded by the address's connect settings.
                cancellation.ThrowIfCancellationRequested();
                // With AbortOnConnectFail off, an unreachable Redis does not throw here; it shows
                // up later in ProblemsAsync.
                var redis = await ConnectionMultiplexer.ConnectAsync(address.ToConfiguration()).ConfigureAwait(false);
                connections.Add((what, address, redis));
                return redis;
            }

            INonceStore nonces = nonceAddress is null
                ? new MemoryNonceStore(options.TimeProvider)
                : new RedisNonceStore(await Connect("nonce store", nonceAddress).ConfigureAwait(false));
            var alertsLog = Path.Combine(dataDirectory, "alerts.log");
            var analyticsLog = Path.Combine(dataDirectory, "analytics.log");
            var scores = new SqliteScoreStore(options.LeaderboardDatabase ?? Path.Combine(dataDirectory, SqliteScoreStore.FileName), options.TimeProvider);
            if (recordsAddress is null)
            {
                return WithUsage(options, dataDirectory, null, new ServerStores(
                    nonces,
                    new RecentRecords<AlertRecord>(options.KeptRecords, alertsLog, options.RecordLogMaxBytes, options.RecordLogKeptFiles),
                    new RecentRecords<AnalyticsRecord>(options.KeptRecords, analyticsLog, options.RecordLogMaxBytes, options.RecordLogKeptFiles),
                    scores,
                    connections));
            }

            var redis = await Connect("records store", recordsAddress).ConfigureAwait(false);
            return WithUsage(options, dataDirectory, redis, new ServerStores(
                nonces,
                new RedisRecords<AlertRecord>(redis, AlertsKey, options.KeptRecords, alertsLog, options.RecordLogMaxBytes, options.RecordLogKeptFiles),
                new RedisRecords<AnalyticsRecord>(redis, AnalyticsKey, options.KeptRecords, analyticsLog, options.RecordLogMaxBytes, options.RecordLogKeptFiles),
                scores,
                connections));
        }
        catch
        {
            // The caller gets no ServerStores to dispose on failure, so connections already
            // opened, say for the nonces before the records failed, are closed here.
            foreach (var redis in connections.Select(c => c.Redis).Distinct())
            {
                await redis.DisposeAsync().ConfigureAwait(false);
            }

            throw;
        }
    }

    /// <summary>
    /// The redis argument is the records' connection, or null when they are in memory. Nonces in
    /// Redis with records in "memory" therefore still count usage in the local file.
    /// </summary>
    private static ServerStores WithUsage(GameServerOptions options, string dataDirectory, IConnectionMultiplexer? redis, ServerStores stores)
    {
        stores.Usage = !options.CountUsage ? new NoUsageStats()
            : redis is null ? new SqliteUsageStats(Path.Combine(dataDirectory, SqliteUsageStats.FileName), options.TimeProvider, options.UsageQueueCapacity)
            : new RedisUsageStats(redis, options.UsageQueueCapacity);
        return stores;
    }

    /// <summary>What keeps the stores from answering now; empty when they all do.</summary>
    public async Task<IReadOnlyList<string>> ProblemsAsync(CancellationToken cancellation = default)
    {
        var problems = new List<string>();
        foreach (var (what, address, redis) in _connections)
        {
            try
            {
                // A connection known to be down is reported at once, without waiting on a ping.
                if (!redis.IsConnected)
                {
                    problems.Add($"{what} {address} is unreachable");
                    continue;
                }

                // The wait ends after two seconds with a TimeoutException, which becomes a problem
                // below; cancellation is not caught and leaves the method.
                await redis.GetDatabase().PingAsync().WaitAsync(TimeSpan.FromSeconds(2), cancellation).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is RedisException or TimeoutException)
            {
                problems.Add($"{what} {address} does not answer: {ex.GetType().Name}");
            }
        }

        if (await Scores.ProblemAsync(cancellation).ConfigureAwait(false) is { } scores)
        {
            problems.Add(scores);
        }

        return problems;
    }

    public async ValueTask DisposeAsync()
    {
        // What is queued is written first, while the connection it goes over is still open.
        await Usage.DisposeAsync().ConfigureAwait(false);
        await Scores.DisposeAsync().ConfigureAwait(false);
        foreach (var redis in _connections.Select(c => c.Redis).Distinct())
        {
            await redis.DisposeAsync().ConfigureAwait(false);
        }

        // Leaves a repeated call with no connection to close again.
        _connections.Clear();
    }
}
