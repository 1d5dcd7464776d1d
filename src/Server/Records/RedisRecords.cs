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

    public RedisRecords(IConnectionMultiplexer redis, string key, int capacity, string? logFile, long logMaxBytes = RecordLogLimits.DefaultMaxBytes, int logKeptFiles = RecordLogLimits.DefaultKeptFiles)
    {
        _redis = redis;
        _key = key;
        _capacity = Math.Max(1, capacity);
        _log = new RecordLogFile(logFile, logMaxBytes, logKeptFiles);
    }

    /// <summary>
    /// Listed in Redis, then written to the log file; a log file that cannot take the line takes the entry out of
    /// the list again, so a failure leaves nothing behind and the sender's retry is not a duplicate.
    /// </summary>
    public async Task AddAsync(T record, string logLine, CancellationToken cancellation = default)
    {
        var value = JsonSerializer.Serialize(record);
        var transaction = _redis.GetDatabase().CreateTransaction();
        _ = transaction.ListLeftPushAsync(_key, value);
        _ = transaction.ListTrimAsync(_key, 0, _capacity - 1);
        if (!await transaction.ExecuteAsync().ConfigureAwait(false))
        {
            throw new RedisException("the record was not stored");
        }

        try
        {
            _log.Append(logLine);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            await _redis.GetDatabase().ListRemoveAsync(_key, value, 1).ConfigureAwait(false);
            throw;
        }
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
