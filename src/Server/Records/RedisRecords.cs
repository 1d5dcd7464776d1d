using System.Text.Json;
using StackExchange.Redis;

namespace Server.Records;

/// <summary>
/// The last records of one kind in a Redis list that every instance writes and lists: the newest first in
/// Redis, pushed and trimmed to the capacity in one transaction, so the list never grows past it.
/// </summary>
/// <remarks>
/// Redis rather than SQLite in a shared folder: the instances need Redis for the nonces anyway, so this adds
/// no second shared service; it works across machines (SQLite's WAL needs every writer on one host, and is
/// unsafe on network file systems); a capped list is two native commands; and no folder has to be writable by
/// the instances' (dynamic) users alike.
/// </remarks>
public sealed class RedisRecords<T> : IRecordStore<T>
{
    private readonly IConnectionMultiplexer _redis;
    private readonly RedisKey _key;
    private readonly int _capacity;
    private readonly RecordLogFile _log;

    public RedisRecords(IConnectionMultiplexer redis, string key, int capacity, string? logFile)
    {
        _redis = redis;
        _key = key;
        _capacity = Math.Max(1, capacity);
        _log = new RecordLogFile(logFile);
    }

    public async Task AddAsync(T record, string logLine, CancellationToken cancellation = default)
    {
        var transaction = _redis.GetDatabase().CreateTransaction();
        _ = transaction.ListLeftPushAsync(_key, JsonSerializer.Serialize(record));
        _ = transaction.ListTrimAsync(_key, 0, _capacity - 1);
        if (!await transaction.ExecuteAsync().ConfigureAwait(false))
        {
            throw new RedisException("the record was not stored");
        }

        _log.Append(logLine);
    }

    public async Task<IReadOnlyList<T>> ListAsync(CancellationToken cancellation = default) =>
        Decode(await _redis.GetDatabase().ListRangeAsync(_key, 0, _capacity - 1).ConfigureAwait(false));

    public IReadOnlyList<T> Snapshot() => Decode(_redis.GetDatabase().ListRange(_key, 0, _capacity - 1));

    private static List<T> Decode(RedisValue[] values)
    {
        var items = new List<T>(values.Length);

        // Newest first in Redis; the listings show the oldest first. An entry that is not ours is left out.
        for (var i = values.Length - 1; i >= 0; i--)
        {
            try
            {
                if (JsonSerializer.Deserialize<T>(values[i].ToString()) is { } item)
                {
                    items.Add(item);
                }
            }
            catch (JsonException)
            {
            }
        }

        return items;
    }
}
