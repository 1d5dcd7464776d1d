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

    /// <summary>Brings the file up to <see cref="Version"/>; a file from a newer server is refused, not written.</summary>
    public static void Migrate(SqliteConnection connection, string path) =>
        Stores.SqliteMigrations.Apply(connection, path, "leaderboard database", Migrations);
}
