/*
 * Stores usage counts in Redis and reads them back for the console. The base class hands
 * WriteAsync one batch at a time; it folds the batch in memory to one entry per key and then sends
 * the commands together. Version checks and finished boot steps go into HyperLogLogs, failures
 * into hashes. Index sets name the channels and versions that were counted, so a read fetches an
 * index first and then asks for the keys it names. Names are escaped before they are joined with
 * ":", and writes and reads must build their keys through the same helpers to meet.
 */
using System.Globalization;
using StackExchange.Redis;

namespace Server.Usage;

/// <summary>
/// Counting shared by every instance: a HyperLogLog per hour, channel and version and per funnel step (about 12 KB
/// each whatever the number of devices, within 1% of the distinct count), index sets naming which exist, and hashes
/// of failure counts per channel. Hourly keys expire after the retention; the others once nothing has counted into
/// them for as long.
/// </summary>
public sealed class RedisUsageStats : QueuedUsageStats
{
    public const string Prefix = "tolvane:usage:";

    /// <summary>
    /// The version check has no BootStep value (its step is null), so its funnel key ends in this
    /// word instead of a step name.
    /// </summary>
    private const string CheckStep = "check";
    private static readonly RedisKey FunnelIndex = Prefix + "fi";
    private static readonly RedisKey FailureChannels = Prefix + "failch";

    /// <summary>
    /// Set after the base constructor has already started the writer task. That task touches it
    /// only once something is queued, which cannot happen before construction ends.
    /// </summary>
    private readonly IConnectionMultiplexer _redis;

    public RedisUsageStats(IConnectionMultiplexer redis, int capacity = DefaultCapacity, Action<string>? warn = null)
        : base(capacity, warn) => _redis = redis;

    /// <summary>
    /// Works in two rounds: the index set of each hour tells which versions and channels were
    /// counted, then one length query per hour and version gets the devices.
    /// </summary>
    public override async Task<IReadOnlyList<HourlyDevices>> DevicesPerHourAsync(string? channel, DateTimeOffset from, DateTimeOffset to, CancellationToken cancellation = default)
    {
        var db = _redis.GetDatabase();

        // Nothing is kept past the retention, so a longer range asks for nothing more.
        var first = Math.Max(UsageValues.HourOf(from), UsageValues.HourOf(to.AddSeconds(-1)) - (long)UsageValues.Retention.TotalSeconds);
        var hours = new List<long>();
        // The end is exclusive: with to at 12:00 the last hour read is 11:00, with to at 12:01 it
        // is 12:00. An empty or reversed range gives no hours and so no rows.
        for (var hour = first; hour < to.ToUnixTimeSeconds(); hour += 3600)
        {
            hours.Add(hour);
        }

        // WhenAll keeps the order of its tasks, so indexes[i] belongs to hours[i].
        var indexes = await Task.WhenAll(hours.Select(h => db.SetMembersAsync(HourIndex(h)))).WaitAsync(cancellation).ConfigureAwait(false);
        var counts = new List<(long Hour, string Version, Task<long> Devices)>();
        for (var i = 0; i < hours.Count; i++)
        {
            // Every channel's key of a version counted as one set: a device that changed channels counts once.
            foreach (var version in Members(indexes[i], channel))
            {
                // A length query over several keys counts their union; adding up the lengths per
                // channel would count a device once for each channel. The channels come out of
                // Members still escaped, the version unescaped, so only the version is escaped
                // here.
                counts.Add((hours[i], version.Key, db.HyperLogLogLengthAsync(version.Value.Select(ch => (RedisKey)HourKey(hours[i], ch, Escape(version.Key))).ToArray())));
            }
        }

        var devices = await Task.WhenAll(counts.Select(c => c.Devices)).WaitAsync(cancellation).ConfigureAwait(false);
        return UsageRows.Hourly(counts.Select((c, i) => new HourlyDevices(DateTimeOffset.FromUnixTimeSeconds(c.Hour), c.Version, devices[i])));
    }

    public override async Task<IReadOnlyList<FunnelRow>> FunnelAsync(string? channel, CancellationToken cancellation = default)
    {
        var db = _redis.GetDatabase();
        var index = await db.SetMembersAsync(FunnelIndex).WaitAsync(cancellation).ConfigureAwait(false);
        var counts = new List<(string Version, BootStep? Step, Task<long> Devices)>();
        foreach (var version in Members(index, channel))
        {
            // Null is the version check. UpdateFailed is left out because failures are kept in
            // hashes and have no device set to count.
            foreach (var step in new BootStep?[] { null, BootStep.UpdateFinished, BootStep.EntryReached })
            {
                // A step that no device has reached has no key, and Redis counts a missing key as
                // 0, so a version with checks alone still gets all three numbers.
                counts.Add((version.Key, step, db.HyperLogLogLengthAsync(version.Value.Select(ch => (RedisKey)FunnelKey(ch, Escape(version.Key), step)).ToArray())));
            }
        }

        var devices = await Task.WhenAll(counts.Select(c => c.Devices)).WaitAsync(cancellation).ConfigureAwait(false);
        return UsageRows.Funnel(counts.Select((c, i) => (c.Version, c.Step, devices[i])));
    }

    public override async Task<IReadOnlyList<FailureRow>> FailuresAsync(string? channel, int count, CancellationToken cancellation = default)
    {
        var db = _redis.GetDatabase();
        // The set holds channel names as WriteAsync escaped them, so they go into keys unchanged;
        // a channel given by the caller must be escaped first to match.
        var channels = channel is null
            ? (await db.SetMembersAsync(FailureChannels).WaitAsync(cancellation).ConfigureAwait(false)).Select(v => v.ToString()).ToArray()
            : [Escape(channel)];
        // Counts and times alternate: channel i's counts at 2i, its times at 2i + 1.
        var reads = await Task.WhenAll(channels.SelectMany(ch => new[] { db.HashGetAllAsync(FailureKey(ch)), db.HashGetAllAsync(FailureLastKey(ch)) }))
            .WaitAsync(cancellation).ConfigureAwait(false);
        // Merges the channels by field: 3 failures last seen at 100 in one channel and 2 last seen
        // at 250 in another become 5, last seen at 250. The merge comes before the ranking, since
        // the order within one channel says nothing about the order over all.
        var rows = new Dictionary<string, (long Count, long Last)>(StringComparer.Ordinal);
        for (var i = 0; i < reads.Length; i += 2)
        {
            var last = reads[i + 1].ToDictionary(e => e.Name.ToString(), e => (long)e.Value, StringComparer.Ordinal);
            foreach (var entry in reads[i])
            {
                var field = entry.Name.ToString();
                rows.TryGetValue(field, out var row);
                rows[field] = (row.Count + (long)entry.Value, Math.Max(row.Last, last.GetValueOrDefault(field)));
            }
        }

        return UsageValues.Ranked(
            rows.Select(r =>
            {
                // A field is the escaped cause, ":" and the escaped file. Escaping turns a ":"
                // inside either into %3A, so the first colon is the separator. An empty file part
                // means that the report named none and becomes null.
                var colon = r.Key.IndexOf(':', StringComparison.Ordinal);
                var file = Uri.UnescapeDataString(r.Key[(colon + 1)..]);
                return new FailureRow(Uri.UnescapeDataString(r.Key[..colon]), file.Length == 0 ? null : file, r.Value.Count, DateTimeOffset.FromUnixTimeMilliseconds(r.Value.Last));
            }),
            count);
    }

    protected override async Task<string?> StoreProblemAsync(CancellationToken cancellation)
    {
        if (!_redis.IsConnected)
        {
            return "the usage store (Redis) is unreachable";
        }

        try
        {
            // The two seconds keep a stalled server from holding up the health view. Running out
            // of time becomes a problem text, while a cancellation by the caller is not caught and
            // passes through.
            await _redis.GetDatabase().PingAsync().WaitAsync(TimeSpan.FromSeconds(2), cancellation).ConfigureAwait(false);
            return null;
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException)
        {
            return "the usage store (Redis) does not answer: " + ex.GetType().Name;
        }
    }

    /// <summary>
    /// Folding first means that a key hit a thousand times in a batch gets one add with a thousand
    /// devices, not a thousand commands.
    /// </summary>
    protected override async Task WriteAsync(IReadOnlyList<UsageEvent> batch)
    {
        // Per key: the devices to add, and the hour it counts (null for a funnel key).
        var adds = new Dictionary<string, (List<RedisValue> Devices, long? Hour)>(StringComparer.Ordinal);
        var hourIndex = new Dictionary<long, HashSet<string>>();
        var funnelIndex = new HashSet<string>(StringComparer.Ordinal);
        var failures = new Dictionary<(string Channel, string Field), (long Count, long Last)>();
        foreach (var item in batch)
        {
            var channel = Escape(item.Channel);
            var version = Escape(item.Version);
            // Failures count every report, not distinct devices, so the device is not used and the
            // item never reaches the funnel sets below.
            if (item.Step == BootStep.UpdateFailed)
            {
                var field = Escape(item.Cause ?? "unknown") + ":" + Escape(item.File ?? string.Empty);
                failures.TryGetValue((channel, field), out var f);
                failures[(channel, field)] = (f.Count + 1, Math.Max(f.Last, item.At.ToUnixTimeMilliseconds()));
                continue;
            }

            var device = BitConverter.GetBytes(UsageValues.DeviceHash(item.DeviceId));
            if (item.Step is null)
            {
                var hour = UsageValues.HourOf(item.At);
                Add(adds, HourKey(hour, channel, version), hour, device);
                if (!hourIndex.TryGetValue(hour, out var members))
                {
                    hourIndex[hour] = members = new HashSet<string>(StringComparer.Ordinal);
                }

                members.Add(channel + ":" + version);
            }

            // Reached by checks and by finished steps alike: a check counts in its hour and in the
            // funnel, a finished step in the funnel only.
            Add(adds, FunnelKey(channel, version, item.Step), null, device);
            funnelIndex.Add(channel + ":" + version);
        }

        var db = _redis.GetDatabase();
        var writes = new List<Task>();
        var retention = UsageValues.Retention;
        // Commands on a batch are held back until Execute, so their tasks must be collected and
        // not awaited here; an await before Execute would never return.
        var redisBatch = db.CreateBatch();
        foreach (var (key, (devices, hour)) in adds)
        {
            writes.Add(redisBatch.HyperLogLogAddAsync(key, devices.ToArray()));
            // An hour's key ends at a moment fixed by its hour, however late it is written. A
            // funnel key's end moves forward with each batch that adds to it.
            writes.Add(hour is { } h ? redisBatch.KeyExpireAsync(key, HourExpiry(h)) : redisBatch.KeyExpireAsync(key, retention));
        }

        foreach (var (hour, members) in hourIndex)
        {
            writes.Add(redisBatch.SetAddAsync(HourIndex(hour), members.Select(m => (RedisValue)m).ToArray()));
            writes.Add(redisBatch.KeyExpireAsync(HourIndex(hour), HourExpiry(hour)));
        }

        if (funnelIndex.Count > 0)
        {
            writes.Add(redisBatch.SetAddAsync(FunnelIndex, funnelIndex.Select(m => (RedisValue)m).ToArray()));
        }

        foreach (var ((channel, field), (count, last)) in failures)
        {
            writes.Add(redisBatch.HashIncrementAsync(FailureKey(channel), field, count));
            // The increment above adds up correctly from several instances, but a plain set of the
            // time could put an older one over a newer. The script compares and writes in one
            // atomic step.
            writes.Add(redisBatch.ScriptEvaluateAsync(KeepLatest, [FailureLastKey(channel)], [field, last]));
            writes.Add(redisBatch.KeyExpireAsync(FailureKey(channel), retention));
            writes.Add(redisBatch.KeyExpireAsync(FailureLastKey(channel), retention));
            writes.Add(redisBatch.SetAddAsync(FailureChannels, channel));
        }

        redisBatch.Execute();
        // Any failed command throws here, and the base class then counts the whole batch as lost.
        // The batch is no transaction, so other commands in it may have taken effect.
        await Task.WhenAll(writes).ConfigureAwait(false);
    }

    /// <summary>
    /// The connection was passed in and belongs to the caller, so it stays open.
    /// </summary>
    protected override ValueTask CloseAsync() => ValueTask.CompletedTask;

    // Several instances write the same field: the time stays the latest any of them saw.
    private const string KeepLatest = """
        local old = tonumber(redis.call('HGET', KEYS[1], ARGV[1]) or '0')
        if tonumber(ARGV[2]) > old then redis.call('HSET', KEYS[1], ARGV[1], ARGV[2]) end
        return 0
        """;

    private static void Add(Dictionary<string, (List<RedisValue> Devices, long? Hour)> adds, string key, long? hour, byte[] device)
    {
        if (!adds.TryGetValue(key, out var entry))
        {
            adds[key] = entry = (new List<RedisValue>(), hour);
        }

        entry.Devices.Add(device);
    }

    // Channel and version as they go into keys and index members: escaped, so neither can contain the ":" between them.
    private static string Escape(string text) => Uri.EscapeDataString(text);

    /// <summary>Index members "channel:version" (escaped) by version, of one channel or of all.</summary>
    private static Dictionary<string, List<string>> Members(RedisValue[] index, string? channel)
    {
        // Compared in escaped form, as the index holds it, so the members need no decoding to be
        // filtered.
        var wanted = channel is null ? null : Escape(channel);
        var byVersion = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var member in index.Select(m => m.ToString()))
        {
            var colon = member.IndexOf(':', StringComparison.Ordinal);
            if (colon < 0 || (wanted is not null && member[..colon] != wanted))
            {
                continue;
            }

            var version = Uri.UnescapeDataString(member[(colon + 1)..]);
            if (!byVersion.TryGetValue(version, out var channels))
            {
                byVersion[version] = channels = new List<string>();
            }

            // The channel stays escaped because callers put it straight into keys; only the
            // version, which is shown in the rows, is decoded.
            channels.Add(member[..colon]);
        }

        return byVersion;
    }

    // Channel and version arrive escaped in every key.
    private static string HourKey(long hour, string channel, string version) =>
        Prefix + "h:" + hour.ToString(CultureInfo.InvariantCulture) + ":" + channel + ":" + version;

    /// <summary>
    /// Counted from the end of the hour, hence the extra hour: the key for 10:00 takes counts until
    /// 11:00 and lives for the retention after that.
    /// </summary>
    private static DateTime HourExpiry(long hour) => DateTimeOffset.FromUnixTimeSeconds(hour).Add(UsageValues.Retention).AddHours(1).UtcDateTime;

    private static RedisKey HourIndex(long hour) => Prefix + "hi:" + hour.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// After the prefix, a check of version 1.2.0 on channel stable gives "f:stable:1.2.0:check".
    /// </summary>
    private static string FunnelKey(string channel, string version, BootStep? step) =>
        Prefix + "f:" + channel + ":" + version + ":" + (step is { } s ? UsageValues.StepName(s) : CheckStep);

    private static RedisKey FailureKey(string escapedChannel) => Prefix + "fail:" + escapedChannel;

    private static RedisKey FailureLastKey(string escapedChannel) => Prefix + "faillast:" + escapedChannel;
}
