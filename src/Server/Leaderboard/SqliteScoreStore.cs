/*
 * Keeps one best score per player and level in an SQLite table and answers ranked lists, removals
 * and a health probe from it. The database work of each public method starts in OpenAsync, which
 * lets one caller run Create before the first query and then hands out a pooled connection that
 * the calling method disposes. No connection is shared between calls, so concurrent calls meet
 * only in SQLite's own locks and in the _opening/_ready pair. Ranks are not stored: TopAsync and
 * ListAsync number the rows as they read them, by score and then by seq.
 */
using Microsoft.Data.Sqlite;

namespace Server.Leaderboard;

/// <summary>
/// Scores in one SQLite file (WAL, so the top list reads while a submission writes). The file and its schema are
/// made on first use; every statement is parameterised. Several processes may share the file on one machine.
/// </summary>
public sealed class SqliteScoreStore : IScoreStore
{
    public const string FileName = "leaderboard.db";

    /// <summary>How long a statement waits for another writer's lock before it fails.</summary>
    public const int BusyTimeoutMilliseconds = 5000;

    /// <summary>
    /// Connections are pooled per connection string, so DisposeAsync has to use this same string to
    /// reach the pool that OpenAsync and Create fill.
    /// </summary>
    private readonly string _connectionString;
    private readonly TimeProvider _time;
    /// <summary>
    /// One permit guards Create. A semaphore rather than a lock, because waiting callers await it
    /// and can be cancelled.
    /// </summary>
    private readonly SemaphoreSlim _opening = new(1, 1);
    /// <summary>
    /// Volatile because OpenAsync reads it without holding _opening; true means the folder, file
    /// and schema are in place.
    /// </summary>
    private volatile bool _ready;

    /// <summary>
    /// Touches no disk. The path is made absolute here, so a later change of the working directory
    /// cannot point at another file. DefaultTimeout is in seconds, hence the division: 5000 ms
    /// becomes 5.
    /// </summary>
    public SqliteScoreStore(string path, TimeProvider? time = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        _time = time ?? TimeProvider.System;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            DefaultTimeout = BusyTimeoutMilliseconds / 1000,
            Pooling = true,
        }.ToString();
    }

    public string Path { get; }

    /// <summary>
    /// Returns the player's best after this submission, which need not be the score sent in: with
    /// 900 stored, 700 returns 900 and 1200 returns 1200.
    /// </summary>
    public async Task<long> SubmitAsync(ScoreSubmission submission, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(submission);
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);

        // The write lock first (BEGIN IMMEDIATE, waiting out other writers), so the sequence number, the comparison
        // with the stored best and the best read back are one step even across processes. The highest seq is one
        // step down the seq index, whatever the size of the board.
        await using var transaction = connection.BeginTransaction(deferred: false);
        await using (var upsert = connection.CreateCommand())
        {
            upsert.Transaction = transaction;
            // COALESCE covers the empty table, where MAX is NULL and the first seq becomes 1. The
            // WHERE is strict, so an equal or lower score changes nothing, not even the name, and
            // the row keeps its earlier seq and thus its place among ties.
            upsert.CommandText = """
                INSERT INTO scores (level, player, name, score, submitted_at, seq)
                VALUES ($level, $player, $name, $score, $at, COALESCE((SELECT MAX(seq) FROM scores), 0) + 1)
                ON CONFLICT (level, player) DO UPDATE SET
                    name = excluded.name, score = excluded.score, submitted_at = excluded.submitted_at, seq = excluded.seq
                WHERE excluded.score > scores.score
                """;
            upsert.Parameters.AddWithValue("$level", submission.Level);
            upsert.Parameters.AddWithValue("$player", submission.Player);
            upsert.Parameters.AddWithValue("$name", submission.Name);
            upsert.Parameters.AddWithValue("$score", submission.Score);
            // Unix milliseconds, the unit ListAsync converts back from.
            upsert.Parameters.AddWithValue("$at", _time.GetUtcNow().ToUnixTimeMilliseconds());
            await upsert.ExecuteNonQueryAsync(cancellation).ConfigureAwait(false);
        }

        // The row exists whatever the upsert did: it was either inserted or already there to
        // conflict with. Leaving the method before the commit rolls the upsert back when the
        // transaction is disposed.
        await using var best = connection.CreateCommand();
        best.Transaction = transaction;
        best.CommandText = "SELECT score FROM scores WHERE level = $level AND player = $player";
        best.Parameters.AddWithValue("$level", submission.Level);
        best.Parameters.AddWithValue("$player", submission.Player);
        var stored = Convert.ToInt64(await best.ExecuteScalarAsync(cancellation).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
        await transaction.CommitAsync(cancellation).ConfigureAwait(false);
        return stored;
    }

    /// <summary>
    /// Rank is the position in the result, so ties get different ranks: 500, 500, 300 become 1, 2,
    /// 3, the earlier 500 first.
    /// </summary>
    public async Task<IReadOnlyList<ScoreEntry>> TopAsync(int level, int count, CancellationToken cancellation = default)
    {
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
        await using var query = connection.CreateCommand();
        // The order matches the scores_by_rank index (level, score DESC, seq), so SQLite can stop
        // after $count rows without sorting the level.
        query.CommandText = "SELECT name, score FROM scores WHERE level = $level ORDER BY score DESC, seq LIMIT $count";
        query.Parameters.AddWithValue("$level", level);
        query.Parameters.AddWithValue("$count", count);
        var entries = new List<ScoreEntry>();
        await using var reader = await query.ExecuteReaderAsync(cancellation).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellation).ConfigureAwait(false))
        {
            entries.Add(new ScoreEntry(entries.Count + 1, reader.GetString(0), reader.GetInt64(1)));
        }

        return entries;
    }

    /// <summary>
    /// Must keep the same order as TopAsync, so a rank means the same in both lists; ScoreImport
    /// also relies on it to carry ties over in order.
    /// </summary>
    public async Task<IReadOnlyList<StoredScore>> ListAsync(int level, int count, CancellationToken cancellation = default)
    {
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
        await using var query = connection.CreateCommand();
        query.CommandText = "SELECT player, name, score, submitted_at FROM scores WHERE level = $level ORDER BY score DESC, seq LIMIT $count";
        query.Parameters.AddWithValue("$level", level);
        query.Parameters.AddWithValue("$count", count);
        var entries = new List<StoredScore>();
        await using var reader = await query.ExecuteReaderAsync(cancellation).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellation).ConfigureAwait(false))
        {
            entries.Add(new StoredScore(
                entries.Count + 1,
                reader.GetString(0),
                reader.GetString(1),
                reader.GetInt64(2),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3))));
        }

        return entries;
    }

    public async Task<IReadOnlyList<int>> LevelsAsync(CancellationToken cancellation = default)
    {
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
        await using var query = connection.CreateCommand();
        query.CommandText = "SELECT DISTINCT level FROM scores ORDER BY level";
        var levels = new List<int>();
        await using var reader = await query.ExecuteReaderAsync(cancellation).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellation).ConfigureAwait(false))
        {
            levels.Add(reader.GetInt32(0));
        }

        return levels;
    }

    /// <summary>
    /// True when a row was deleted; the primary key allows at most one. No older score is kept to
    /// fall back on, so the player's next submission is inserted as new, whatever its score.
    /// </summary>
    public async Task<bool> RemoveAsync(int level, string player, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(player);
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
        await using var delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM scores WHERE level = $level AND player = $player";
        delete.Parameters.AddWithValue("$level", level);
        delete.Parameters.AddWithValue("$player", player);
        return await delete.ExecuteNonQueryAsync(cancellation).ConfigureAwait(false) > 0;
    }

    /// <summary>
    /// Null means healthy. Going through OpenAsync, the probe may itself create the file and
    /// schema. Cancellation is not caught and reaches the caller.
    /// </summary>
    public async Task<string?> ProblemAsync(CancellationToken cancellation = default)
    {
        try
        {
            await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
            await using var probe = connection.CreateCommand();
            // Reads the table itself, since opening a connection alone does not show that it can
            // be queried. An empty table passes, as the result is ignored.
            probe.CommandText = "SELECT 1 FROM scores LIMIT 1";
            await probe.ExecuteScalarAsync(cancellation).ConfigureAwait(false);

            // SQLite opens a file it may not write read-only without a word; every submission would then fail.
            return SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1 ? "the leaderboard database is read-only" : null;
        }
        catch (InvalidDataException)
        {
            // InvalidDataException does not derive from IOException, so the filter below would
            // miss it.
            return "the leaderboard database was made by a newer server";
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            // The path stays in the server's own log (the submissions log it); the probe's answer is public.
            return "the leaderboard database cannot be opened (" + (ex is SqliteException sqlite ? sqlite.Message : ex.GetType().Name) + ")";
        }
    }

    /// <summary>Lets go of the pooled connections, so the file is closed when the server stops.</summary>
    public ValueTask DisposeAsync()
    {
        // Never opened: it only tells ClearPool which pool is meant.
        using (var connection = new SqliteConnection(_connectionString))
        {
            SqliteConnection.ClearPool(connection);
        }

        _opening.Dispose();
        return ValueTask.CompletedTask;
    }

    private async Task<SqliteConnection> OpenAsync(CancellationToken cancellation)
    {
        if (!_ready)
        {
            await _opening.WaitAsync(cancellation).ConfigureAwait(false);
            try
            {
                // Checked again under the permit: of two simultaneous first requests, the second
                // waits, finds the flag set and skips Create.
                if (!_ready)
                {
                    Create();
                    // Set only after Create returns; if it throws, the flag stays false and the
                    // finally still frees the permit for the next caller.
                    _ready = true;
                }
            }
            finally
            {
                _opening.Release();
            }
        }

        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(cancellation).ConfigureAwait(false);
            await using var busy = connection.CreateCommand();
            // This setting belongs to the connection, not the file, so it is applied on each open.
            busy.CommandText = "PRAGMA busy_timeout = " + BusyTimeoutMilliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await busy.ExecuteNonQueryAsync(cancellation).ConfigureAwait(false);
            return connection;
        }
        catch
        {
            // The caller never receives this connection, so nobody else could dispose it.
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    // First use: the folder, the file in WAL mode, the schema. A failure is retried on the next request.
    private void Create()
    {
        // SQLite creates a missing file but not a missing folder.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        using var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using (var busy = connection.CreateCommand())
        {
            // Set before the journal and schema steps, because another process starting on the
            // same file may hold its lock.
            busy.CommandText = "PRAGMA busy_timeout = " + BusyTimeoutMilliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            busy.ExecuteNonQuery();
        }

        using (var wal = connection.CreateCommand())
        {
            // Persistent in the file: every later connection is in WAL mode too.
            wal.CommandText = "PRAGMA journal_mode = WAL";
            wal.ExecuteNonQuery();
        }

        ScoreSchema.Migrate(connection, Path);
    }
}
