using Microsoft.Data.Sqlite;

namespace Server.Usage;

/// <summary>
/// Counting on one machine: a SQLite file of its own (usage.db beside the leaderboard's), written by the queue's one
/// writer in one transaction per batch. Distinct devices are HyperLogLog sketches (<see cref="DeviceSketch"/>) per
/// hour, channel and version and per funnel step: a batch merges its devices into the few rows it touches, so the cost
/// of a count does not grow with the number of devices. Failures are plain counters.
/// </summary>
public sealed class SqliteUsageStats : QueuedUsageStats
{
    public const string FileName = "usage.db";

    // The funnel's step column: the version check, then the reported steps.
    private const int CheckStep = 0;

    private readonly string _connectionString;
    private readonly TimeProvider _time;
    private SqliteConnection? _writer;
    private long _prunedHour = long.MinValue;
    private volatile bool _migrated;

    public SqliteUsageStats(string path, TimeProvider? time = null, int capacity = DefaultCapacity, Action<string>? warn = null)
        : base(capacity, warn)
    {
        Path = System.IO.Path.GetFullPath(path);
        _time = time ?? TimeProvider.System;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            DefaultTimeout = 5,
            Pooling = true,
        }.ToString();
    }

    public string Path { get; }

    public override async Task<IReadOnlyList<HourlyDevices>> DevicesPerHourAsync(string? channel, DateTimeOffset from, DateTimeOffset to, CancellationToken cancellation = default)
    {
        var sketches = new Dictionary<(long Hour, string Version), DeviceSketch>();
        await using (var connection = await OpenReaderAsync(cancellation).ConfigureAwait(false))
        await using (var query = connection.CreateCommand())
        {
            query.CommandText = "SELECT hour, version, sketch FROM hour_devices WHERE hour >= $from AND hour < $to AND ($channel IS NULL OR channel = $channel)";
            query.Parameters.AddWithValue("$from", UsageValues.HourOf(from));
            query.Parameters.AddWithValue("$to", to.ToUnixTimeSeconds());
            query.Parameters.AddWithValue("$channel", (object?)channel ?? DBNull.Value);
            await using var reader = await query.ExecuteReaderAsync(cancellation).ConfigureAwait(false);
            while (await reader.ReadAsync(cancellation).ConfigureAwait(false))
            {
                // All channels: the sketches of one hour and version merged, so a device in two channels counts once.
                Merge(sketches, (reader.GetInt64(0), reader.GetString(1)), (byte[])reader.GetValue(2));
            }
        }

        return UsageRows.Hourly(sketches.Select(s => new HourlyDevices(DateTimeOffset.FromUnixTimeSeconds(s.Key.Hour), s.Key.Version, s.Value.Count())));
    }

    public override async Task<IReadOnlyList<FunnelRow>> FunnelAsync(string? channel, CancellationToken cancellation = default)
    {
        var sketches = new Dictionary<(string Version, int Step), DeviceSketch>();
        await using (var connection = await OpenReaderAsync(cancellation).ConfigureAwait(false))
        await using (var query = connection.CreateCommand())
        {
            query.CommandText = "SELECT version, step, sketch FROM funnel_devices WHERE $channel IS NULL OR channel = $channel";
            query.Parameters.AddWithValue("$channel", (object?)channel ?? DBNull.Value);
            await using var reader = await query.ExecuteReaderAsync(cancellation).ConfigureAwait(false);
            while (await reader.ReadAsync(cancellation).ConfigureAwait(false))
            {
                Merge(sketches, (reader.GetString(0), reader.GetInt32(1)), (byte[])reader.GetValue(2));
            }
        }

        return UsageRows.Funnel(sketches.Select(s => (s.Key.Version, s.Key.Step == CheckStep ? (BootStep?)null : (BootStep)(s.Key.Step - 1), s.Value.Count())));
    }

    public override async Task<IReadOnlyList<FailureRow>> FailuresAsync(string? channel, int count, CancellationToken cancellation = default)
    {
        await using var connection = await OpenReaderAsync(cancellation).ConfigureAwait(false);
        await using var query = connection.CreateCommand();
        query.CommandText = "SELECT cause, file, SUM(count), MAX(last) FROM failures WHERE $channel IS NULL OR channel = $channel GROUP BY cause, file";
        query.Parameters.AddWithValue("$channel", (object?)channel ?? DBNull.Value);
        var rows = new List<FailureRow>();
        await using var reader = await query.ExecuteReaderAsync(cancellation).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellation).ConfigureAwait(false))
        {
            var file = reader.GetString(1);
            rows.Add(new FailureRow(reader.GetString(0), file.Length == 0 ? null : file, reader.GetInt64(2), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3))));
        }

        return UsageValues.Ranked(rows, count);
    }

    protected override async Task<string?> StoreProblemAsync(CancellationToken cancellation)
    {
        try
        {
            await using var connection = await OpenReaderAsync(cancellation).ConfigureAwait(false);
            return SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1 ? "the usage database is read-only" : null;
        }
        catch (InvalidDataException)
        {
            return "the usage database was made by a newer server";
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            return "the usage database cannot be opened (" + (ex is SqliteException sqlite ? sqlite.Message : ex.GetType().Name) + ")";
        }
    }

    protected override async Task WriteAsync(IReadOnlyList<UsageEvent> batch)
    {
        // The batch's devices per row first, in memory; then each row touched is read, merged and written once.
        var hours = new Dictionary<(long Hour, string Channel, string Version), DeviceSketch>();
        var funnel = new Dictionary<(string Channel, string Version, int Step), DeviceSketch>();
        var failures = new Dictionary<(string Channel, string Cause, string File), (long Count, long Last)>();
        foreach (var item in batch)
        {
            if (item.Step == BootStep.UpdateFailed)
            {
                var key = (item.Channel, item.Cause ?? "unknown", item.File ?? string.Empty);
                var f = failures.GetValueOrDefault(key);
                failures[key] = (f.Count + 1, Math.Max(f.Last, item.At.ToUnixTimeMilliseconds()));
                continue;
            }

            var device = UsageValues.DeviceHash(item.DeviceId);
            if (item.Step is null)
            {
                Sketch(hours, (UsageValues.HourOf(item.At), item.Channel, item.Version)).Add(device);
            }

            Sketch(funnel, (item.Channel, item.Version, item.Step is { } s ? (int)s + 1 : CheckStep)).Add(device);
        }

        var connection = _writer ??= await OpenWriterAsync().ConfigureAwait(false);
        try
        {
            // Synchronous statements: this is the writer's own task. The write lock is taken first, so the read and
            // the write of a row are one step even when another process shares the file.
            using var transaction = connection.BeginTransaction(deferred: false);
            var now = UsageValues.HourOf(_time.GetUtcNow());
            using (var read = Command(connection, transaction, "SELECT sketch FROM hour_devices WHERE hour = $a AND channel = $b AND version = $c", 3))
            using (var write = Command(
                connection,
                transaction,
                "INSERT INTO hour_devices (hour, channel, version, sketch) VALUES ($a, $b, $c, $d) ON CONFLICT (hour, channel, version) DO UPDATE SET sketch = excluded.sketch",
                4))
            {
                foreach (var ((hour, channel, version), sketch) in hours)
                {
                    MergeStored(sketch, read, hour, channel, version);
                    Run(write, hour, channel, version, sketch.ToBytes());
                }
            }

            using (var read = Command(connection, transaction, "SELECT sketch FROM funnel_devices WHERE channel = $a AND version = $b AND step = $c", 3))
            using (var write = Command(
                connection,
                transaction,
                "INSERT INTO funnel_devices (channel, version, step, sketch, last_hour) VALUES ($a, $b, $c, $d, $e) ON CONFLICT (channel, version, step) DO UPDATE SET sketch = excluded.sketch, last_hour = excluded.last_hour",
                5))
            {
                foreach (var ((channel, version, step), sketch) in funnel)
                {
                    MergeStored(sketch, read, channel, version, step);
                    Run(write, channel, version, step, sketch.ToBytes(), now);
                }
            }

            using (var write = Command(
                connection,
                transaction,
                "INSERT INTO failures (channel, cause, file, count, last) VALUES ($a, $b, $c, $d, $e) ON CONFLICT (channel, cause, file) DO UPDATE SET count = count + excluded.count, last = MAX(last, excluded.last)",
                5))
            {
                foreach (var ((channel, cause, file), (count, last)) in failures)
                {
                    Run(write, channel, cause, file, count, last);
                }
            }

            Prune(connection, transaction, now);
            transaction.Commit();
        }
        catch
        {
            // Opened again for the next batch: the file may have been mended or moved meanwhile.
            _writer = null;
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    protected override async ValueTask CloseAsync()
    {
        if (_writer is { } writer)
        {
            _writer = null;
            await writer.DisposeAsync().ConfigureAwait(false);
        }

        using var pool = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(pool);
    }

    private static DeviceSketch Sketch<TKey>(Dictionary<TKey, DeviceSketch> sketches, TKey key)
        where TKey : notnull
    {
        if (!sketches.TryGetValue(key, out var sketch))
        {
            sketches[key] = sketch = new DeviceSketch();
        }

        return sketch;
    }

    private static void Merge<TKey>(Dictionary<TKey, DeviceSketch> sketches, TKey key, byte[] stored)
        where TKey : notnull => Sketch(sketches, key).Merge(DeviceSketch.FromBytes(stored));

    private static void MergeStored(DeviceSketch sketch, SqliteCommand read, params object[] key)
    {
        for (var i = 0; i < key.Length; i++)
        {
            read.Parameters[i].Value = key[i];
        }

        if (read.ExecuteScalar() is byte[] stored)
        {
            sketch.Merge(DeviceSketch.FromBytes(stored));
        }
    }

    // Once an hour: hours past the retention go, and funnel rows nothing has counted into for as long.
    private void Prune(SqliteConnection connection, SqliteTransaction transaction, long now)
    {
        if (now == _prunedHour)
        {
            return;
        }

        _prunedHour = now;
        var oldest = now - (long)UsageValues.Retention.TotalSeconds;
        foreach (var sql in new[]
        {
            "DELETE FROM hour_devices WHERE hour < $a",
            "DELETE FROM funnel_devices WHERE last_hour < $a",
            "DELETE FROM failures WHERE last < $a * 1000",
        })
        {
            using var prune = Command(connection, transaction, sql, 1);
            Run(prune, oldest);
        }
    }

    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction transaction, string sql, int parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var name in new[] { "$a", "$b", "$c", "$d", "$e" }.Take(parameters))
        {
            command.Parameters.Add(new SqliteParameter { ParameterName = name });
        }

        command.Prepare();
        return command;
    }

    private static int Run(SqliteCommand command, params object[] values)
    {
        for (var i = 0; i < command.Parameters.Count; i++)
        {
            command.Parameters[i].Value = values[i];
        }

        return command.ExecuteNonQuery();
    }

    private async Task<SqliteConnection> OpenWriterAsync()
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync().ConfigureAwait(false);
            await using (var setup = connection.CreateCommand())
            {
                // WAL lets the console read while a batch is written; NORMAL sync is durable enough for counts
                // (a power cut may lose the last batches, never the file).
                setup.CommandText = "PRAGMA busy_timeout = 5000; PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL;";
                await setup.ExecuteNonQueryAsync().ConfigureAwait(false);
            }

            UsageSchema.Migrate(connection, Path);
            _migrated = true;
            return connection;
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    // A reader before the first batch finds the file made and migrated too.
    private async Task<SqliteConnection> OpenReaderAsync(CancellationToken cancellation)
    {
        if (!_migrated)
        {
            await using var first = await OpenWriterAsync().ConfigureAwait(false);
        }

        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(cancellation).ConfigureAwait(false);
            await using var busy = connection.CreateCommand();
            busy.CommandText = "PRAGMA busy_timeout = 5000";
            await busy.ExecuteNonQueryAsync(cancellation).ConfigureAwait(false);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }
}
