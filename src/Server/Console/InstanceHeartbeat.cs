using System.Reflection;
using System.Text.Json;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Server.Stores;
using StackExchange.Redis;

namespace Server.OperatorConsole;

/// <summary>
/// With the records in Redis, each instance notes itself every <see cref="Beat"/> in one hash the instances share
/// (its host, addresses, version and start), so the console of any of them lists them all with the time each was
/// last seen. An instance not seen for <see cref="Gone"/> is shown as gone and forgotten a day later. Without Redis
/// there is nothing to share and the console shows this instance only.
/// </summary>
internal sealed class InstanceHeartbeat : BackgroundService
{
    public const string Key = "tolvane:instances";
    public static readonly TimeSpan Beat = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan Gone = TimeSpan.FromSeconds(35);

    private readonly RedisAddress _address;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly string _id = Environment.MachineName + "/" + Environment.ProcessId + "/" + Guid.NewGuid().ToString("N")[..6];
    private readonly InstanceNote _note;
    private IConnectionMultiplexer? _redis;

    public InstanceHeartbeat(RedisAddress address, GameServerOptions options, ILogger log)
    {
        _address = address;
        _time = options.TimeProvider;
        _log = log;
        _note = new InstanceNote(
            Environment.MachineName,
            options.Urls,
            typeof(InstanceHeartbeat).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown",
            _time.GetUtcNow(),
            default);
    }

    public string Id => _id;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            _redis = await ConnectionMultiplexer.ConnectAsync(_address.ToConfiguration()).ConfigureAwait(false);
            using var timer = new PeriodicTimer(Beat, _time);
            do
            {
                try
                {
                    var note = JsonSerializer.Serialize(_note with { Seen = _time.GetUtcNow() });
                    await _redis.GetDatabase().HashSetAsync(Key, _id, note).ConfigureAwait(false);
                }
                catch (Exception ex) when (ex is RedisException or TimeoutException)
                {
                    // The stores' own health says Redis is away; the next beat tries again.
                    _log.LogDebug("Instance heartbeat not written: {Problem}", ex.Message);
                }
            }
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false));
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    /// <summary>Every instance noted, this one first, the others by host; stale notes older than a day are removed.</summary>
    public async Task<IReadOnlyList<(string Id, InstanceNote Note, bool Alive)>> InstancesAsync()
    {
        if (_redis is not { } redis)
        {
            return [];
        }

        var now = _time.GetUtcNow();
        var list = new List<(string, InstanceNote, bool)>();
        var db = redis.GetDatabase();
        foreach (var entry in await db.HashGetAllAsync(Key).WaitAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false))
        {
            InstanceNote? note;
            try
            {
                note = JsonSerializer.Deserialize<InstanceNote>(entry.Value.ToString());
            }
            catch (JsonException)
            {
                note = null;
            }

            if (note is null || now - note.Seen > TimeSpan.FromDays(1))
            {
                await db.HashDeleteAsync(Key, entry.Name).ConfigureAwait(false);
                continue;
            }

            list.Add((entry.Name.ToString(), note, now - note.Seen <= Gone));
        }

        return list.OrderBy(i => i.Item1 == _id ? 0 : 1).ThenBy(i => i.Item2.Host, StringComparer.Ordinal).ThenBy(i => i.Item1, StringComparer.Ordinal).ToList();
    }

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        await base.StopAsync(cancellationToken).ConfigureAwait(false);
        if (_redis is not null)
        {
            try
            {
                // Leaving in order: no need to wait for the note to go stale.
                await _redis.GetDatabase().HashDeleteAsync(Key, _id).WaitAsync(TimeSpan.FromSeconds(2), cancellationToken).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is RedisException or TimeoutException)
            {
            }

            await _redis.DisposeAsync().ConfigureAwait(false);
        }
    }
}

/// <summary>What an instance says of itself in the shared hash.</summary>
internal sealed record InstanceNote(string Host, string Urls, string Version, DateTimeOffset Started, DateTimeOffset Seen);
