/*
 * Stores usage counts in a local SQLite file and reads them back. The base class's single writer
 * task calls WriteAsync, which opens one connection on first use, keeps it for later batches and
 * drops it after a failure. Each read opens a pooled connection of its own through
 * OpenReaderAsync, which has the file created and migrated first if that has not happened yet. The
 * write statements add only device and failure rows; hour_counts and funnel_counts are read and
 * pruned here but not added to. Old rows are pruned inside a batch's transaction, at most once per
 * clock hour.
 */
using Microsoft.Data.Sqlite;

namespace Server.Usage;

/// <summary>
/// Counting on one machine: a SQLite file of its own (usage.db beside the leaderboard's), written by the queue's one
/// writer in one transaction per batch. A device is a row per hour, channel and version (and per funnel step), so
/// counting it again changes nothing; running counts per key keep the reads of one channel small.
/// </summary>
public sealed class SqliteUsageStats : QueuedUsageStats
{
    public const string FileName = "usage.db";

    // The funnel's step column: the version check, then the reported steps.
    private const int CheckStep = 0;

    /// <summary>
    /// Also names the connection pool: CloseAsync must use this same string to clear the
    /// connections that the readers left there.
    /// </summary>
    private readonly string _connectionString;
    private readonly TimeProvider _time;
    /// <summary>
    /// Used without a lock: only the writer task touches it, and the base class awaits the end of
    /// that task before it calls CloseAsync.
    /// </summary>
    private SqliteConnection? _writer;
    /// <summary>
    /// The hour of the last prune. The start value equals no real hour, so the first batch prunes.
    /// </summary>
    private long _prunedHour = long.MinValue;
    /// <summary>
    /// Volatile because the writer task and the readers' threads both set and read it. It goes from
    /// false to true once and is not reset.
    /// </summary>
    private volatile bool _migrated;

    /// <summary>
    /// The base constructor starts the writer task before these fields are set; that is harmless
    /// only because nothing can be queued until construction ends. The full path keeps the file in
    /// place if the working directory changes later.
    /// </summary>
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
        await using var connection = await OpenReaderAsync(cancellation).ConfigureAwait(false);
        await using var query = connection.CreateCommand();

        // One channel reads its running counts; all channels count each device once across them.
        query.CommandText = channel is null
            ? "SELECT hour, version, COUNT(DISTINCT device) FROM hour_devices WHERE hour >= $from AND hour < $to GROUP BY hour, version"
            : "SELECT hour, version, devices FROM hour_counts WHERE hour >= $from AND hour < $to AND channel = $channel";
        // Rows carry the start of their hour, so from is taken back to the start of its hour:
        // 10:20 still includes the hour of 10:00. The end stays exact: 12:00 leaves out the hour
        // of 12:00, 12:01 includes it.
        query.Parameters.AddWithValue("$from", UsageValues.HourOf(from));
        query.Parameters.AddWithValue("$to", to.ToUnixTimeSeconds());
        // The query over all channels does not name $channel, and the extra parameter is then
        // ignored.
        query.Parameters.AddWithValue("$channel", (object?)channel ?? DBNull.Value);
        var rows = new List<HourlyDevices>();
        await using var reader = await query.ExecuteReaderAsync(cancellation).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellation).ConfigureAwait(false))
        {
            rows.Add(new HourlyDevices(DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(0)), reader.GetString(1), reader.GetInt64(2)));
        }

        return UsageRows.Hourly(rows);
    }

    public override async Task<IReadOnlyList<FunnelRow>> FunnelAsync(string? channel, CancellationToken cancellation = default)
    {
        await using var connection = await OpenReaderAsync(cancellation).ConfigureAwait(false);
        await using var query = connection.CreateCommand();
        // Running counts cannot be added up across channels: a device seen on two of them would
        // count as 2, so that case counts distinct devices from the rows.
        query.CommandText = channel is null
            ? "SELECT version, step, COUNT(DISTINCT device) FROM funnel_devices GROUP BY version, step"
            : "SELECT version, step, devices FROM funnel_counts WHERE channel = $channel";
        query.Parameters.AddWithValue("$channel", (object?)channel ?? DBNull.Value);
        var counts = new List<(string Version, int Step, long Devices)>();
        await using var reader = await query.ExecuteReaderAsync(cancellation).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellation).ConfigureAwait(false))
        {
            counts.Add((reader.GetString(0), reader.GetInt32(1), reader.GetInt64(2)));
        }

        // Undoes the shift made on writing: 0 is the check (null), 1 is UpdateFinished, 2 is
        // EntryReached. The numbers are stored in the file, so reordering BootStep would change
        // what existing rows mean.
        return UsageRows.Funnel(counts.Select(c => (c.Version, c.Step == CheckStep ? (BootStep?)null : (BootStep)(c.Step - 1), c.Devices)));
    }

    public override async Task<IReadOnlyList<FailureRow>> FailuresAsync(string? channel, int count, CancellationToken cancellation = default)
    {
        await using var connection = await OpenReaderAsync(cancellation).ConfigureAwait(false);
        await using var query = connection.CreateCommand();
        // Over all channels the same cause and file are merged into one row, with the counts added
        // and the latest time kept. Within one channel each pair already has a single row.
        query.CommandText = channel is null
            ? "SELECT cause, file, SUM(count), MAX(last) FROM failures GROUP BY cause, file"
            : "SELECT cause, file, count, last FROM failures WHERE channel = $channel";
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
            // Opening is the test itself. It may also create and migrate the file, so a folder
            // that cannot be written shows up here before any batch arrives.
            await using var connection = await OpenReaderAsync(cancellation).ConfigureAwait(false);
            // A read-only file can still be opened and queried, so it has to be asked for; SQLite
            // answers 1 for read-only.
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
        // If opening fails, the field stays null and the exception loses this batch only; the next
        // batch tries to open again.
        var connection = _writer ??= await OpenWriterAsync().ConfigureAwait(false);
        try
        {
            // Not deferred, so the write lock is taken at the start: a wait for another writer
            // happens here and not halfway through the batch.
            await using var transaction = connection.BeginTransaction(deferred: false);
            // A device already present for the same hour, channel and version is skipped without
            // an error, which makes the rows distinct devices.
            await using var hour = Command(connection, transaction, "INSERT OR IGNORE INTO hour_devices (hour, channel, version, device) VALUES ($a, $b, $c, $d)", 4);
            await using var funnel = Command(connection, transaction, "INSERT OR IGNORE INTO funnel_devices (channel, version, step, device) VALUES ($a, $b, $c, $d)", 4);
            await using var failure = Command(
                connection,
                transaction,
                "INSERT INTO failures (channel, cause, file, count, last) VALUES ($a, $b, $c, 1, $d) ON CONFLICT (channel, cause, file) DO UPDATE SET count = count + 1, last = MAX(last, excluded.last)",
                4);
            foreach (var item in batch)
            {
                var device = UsageValues.DeviceHash(item.DeviceId);
                if (item.Step is null)
                {
                    // A check writes two rows: one for its hour and one for the funnel.
                    await RunAsync(hour, UsageValues.HourOf(item.At), item.Channel, item.Version, device).ConfigureAwait(false);
                    await RunAsync(funnel, item.Channel, item.Version, CheckStep, device).ConfigureAwait(false);
                }
                else if (item.Step == BootStep.UpdateFailed)
                {
                    // A missing file is stored as an empty string, not NULL: SQLite treats NULLs
                    // as different from each other in a unique key, so the conflict would never
                    // match and the count would not rise.
                    await RunAsync(failure, item.Channel, item.Cause ?? "unknown", item.File ?? string.Empty, item.At.ToUnixTimeMilliseconds()).ConfigureAwait(false);
                }
                else
                {
                    // Shifted by one because UpdateFinished is 0 in the enum, and 0 is the check
                    // in this column.
                    await RunAsync(funnel, item.Channel, item.Version, (int)item.Step.Value + 1, device).ConfigureAwait(false);
                }
            }

            await PruneAsync(connection, transaction).ConfigureAwait(false);
            await transaction.CommitAsync().ConfigureAwait(false);
        }
        catch
        {
            // Opened again for the next batch: the file may have been mended or moved meanwhile.
            _writer = null;
            // The transaction has left its scope by now, and disposing it without a commit rolled
            // the batch back. The rethrow lets the base class count the batch as lost.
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

        // This connection is never opened; it only tells ClearPool which pool is meant. Without
        // the clearing, pooled connections would keep the file open after the store is closed.
        using var pool = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(pool);
    }

    // Once an hour: hours past the retention go, and with them the funnel of versions no device has checked since.
    private async Task PruneAsync(SqliteConnection connection, SqliteTransaction transaction)
    {
        // The clock decides, not the times of the counted items. Pruning runs only as part of a
        // batch, so an idle server deletes nothing until the next count.
        var now = UsageValues.HourOf(_time.GetUtcNow());
        if (now == _prunedHour)
        {
            return;
        }

        _prunedHour = now;
        var oldest = now - (long)UsageValues.Retention.TotalSeconds;
        // The order matters: hour_counts must lose its old hours before the two funnel statements
        // look up which versions it still has. Failures keep their time in milliseconds and the
        // hours are in seconds, hence the factor 1000.
        foreach (var sql in new[]
        {
            "DELETE FROM hour_devices WHERE hour < $a",
            "DELETE FROM hour_counts WHERE hour < $a",
            "DELETE FROM funnel_devices WHERE (channel, version) NOT IN (SELECT DISTINCT channel, version FROM hour_counts)",
            "DELETE FROM funnel_counts WHERE (channel, version) NOT IN (SELECT DISTINCT channel, version FROM hour_counts)",
            "DELETE FROM failures WHERE last < $a * 1000",
        })
        {
            // The two funnel statements take no parameter; RunAsync then ignores the value passed
            // to it.
            await using var prune = Command(connection, transaction, sql, sql.Contains("$a", StringComparison.Ordinal) ? 1 : 0);
            await RunAsync(prune, oldest).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Creates the parameters without values and prepares the statement once, so a batch of
    /// thousands of items runs the same few compiled statements.
    /// </summary>
    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction transaction, string sql, int parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var name in new[] { "$a", "$b", "$c", "$d" }.Take(parameters))
        {
            command.Parameters.Add(new SqliteParameter { ParameterName = name });
        }

        command.Prepare();
        return command;
    }

    /// <summary>
    /// Values are matched by position, $a first. Surplus values are ignored, while too few throw. A
    /// call overwrites the values of the one before, so each run must be awaited before the command
    /// is used again.
    /// </summary>
    private static Task<int> RunAsync(SqliteCommand command, params object[] values)
    {
        for (var i = 0; i < command.Parameters.Count; i++)
        {
            command.Parameters[i].Value = values[i];
        }

        return command.ExecuteNonQueryAsync();
    }

    private async Task<SqliteConnection> OpenWriterAsync()
    {
        // SQLite creates a missing file but not a missing folder.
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

            // The flag is set only after the migration has succeeded, so a reader that sees it
            // true can rely on the tables.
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
            // Opened only for its side effect of creating and migrating the file, and disposed at
            // the end of this block; the reader's own connection follows.
            await using var first = await OpenWriterAsync().ConfigureAwait(false);
        }

        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(cancellation).ConfigureAwait(false);
            await using var busy = connection.CreateCommand();
            // The timeout belongs to a connection and not to the file, so what the writer set does
            // not apply here. With it a reader waits up to five seconds on a lock instead of
            // failing at once.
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
