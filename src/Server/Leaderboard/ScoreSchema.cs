using Microsoft.Data.Sqlite;

namespace Server.Leaderboard;

/// <summary>
/// The database's schema as ordered migrations; PRAGMA user_version holds how many of them a file has. Append
/// new steps at the end and never change one that has shipped: files in the field hold its result.
/// </summary>
internal static class ScoreSchema
{
    private static readonly string[] Migrations =
    [
        // 1: one row per player and level, their best; seq orders submissions (ties go to the earlier one).
        """
        CREATE TABLE scores (
            level INTEGER NOT NULL,
            player TEXT NOT NULL,
            name TEXT NOT NULL,
            score INTEGER NOT NULL,
            submitted_at INTEGER NOT NULL,
            seq INTEGER NOT NULL,
            PRIMARY KEY (level, player)
        ) WITHOUT ROWID;
        CREATE INDEX scores_by_rank ON scores (level, score DESC, seq);
        """,

        // 2: each submission takes the next seq; without this index finding the highest one read the whole
        // table under the write lock, so a submission cost grew with the board.
        """
        CREATE INDEX scores_by_seq ON scores (seq);
        """,
    ];

    /// <summary>How many migrations this build knows.</summary>
    public static int Version => Migrations.Length;

    /// <summary>
    /// Brings the file up to <see cref="Version"/>, each step in its own write transaction, so two servers opening
    /// one new file migrate it once. A file from a newer server is refused rather than written.
    /// </summary>
    public static void Migrate(SqliteConnection connection, string path)
    {
        while (true)
        {
            using var transaction = connection.BeginTransaction(deferred: false);
            var current = ReadVersion(connection, transaction);
            if (current > Version)
            {
                throw new InvalidDataException(
                    $"The leaderboard database {path} has schema version {current}; this server knows up to {Version}. Run a newer server, or move the file away.");
            }

            if (current == Version)
            {
                transaction.Commit();
                return;
            }

            using (var step = connection.CreateCommand())
            {
                step.Transaction = transaction;
                step.CommandText = Migrations[current];
                step.ExecuteNonQuery();
            }

            using (var mark = connection.CreateCommand())
            {
                // PRAGMA takes no parameters; the value is our own step count, never input.
                mark.Transaction = transaction;
                mark.CommandText = "PRAGMA user_version = " + (current + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                mark.ExecuteNonQuery();
            }

            transaction.Commit();
        }
    }

    public static int ReadVersion(SqliteConnection connection, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "PRAGMA user_version";
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
