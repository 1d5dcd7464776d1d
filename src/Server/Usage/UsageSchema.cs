using Microsoft.Data.Sqlite;

namespace Server.Usage;

/// <summary>
/// The usage database's schema as ordered migrations (PRAGMA user_version counts them). Append steps; never change
/// one that has shipped.
/// </summary>
internal static class UsageSchema
{
    private static readonly string[] Migrations =
    [
        // 1: a device sketch (HyperLogLog, as in Redis) per hour, channel and version and per funnel step, merged
        // with each batch, so a million devices an hour cost a few rows and no write per device; last_hour says
        // when a funnel row last counted, so a version nobody counts into any more leaves after the retention.
        """
        CREATE TABLE hour_devices (
            hour INTEGER NOT NULL,
            channel TEXT NOT NULL,
            version TEXT NOT NULL,
            sketch BLOB NOT NULL,
            PRIMARY KEY (hour, channel, version)
        );
        CREATE TABLE funnel_devices (
            channel TEXT NOT NULL,
            version TEXT NOT NULL,
            step INTEGER NOT NULL,
            sketch BLOB NOT NULL,
            last_hour INTEGER NOT NULL,
            PRIMARY KEY (channel, version, step)
        );
        CREATE TABLE failures (
            channel TEXT NOT NULL,
            cause TEXT NOT NULL,
            file TEXT NOT NULL,
            count INTEGER NOT NULL,
            last INTEGER NOT NULL,
            PRIMARY KEY (channel, cause, file)
        ) WITHOUT ROWID;
        """,
    ];

    public static int Version => Migrations.Length;

    /// <summary>Brings the file up to <see cref="Version"/>; a file from a newer server is refused, not written.</summary>
    public static void Migrate(SqliteConnection connection, string path) =>
        Stores.SqliteMigrations.Apply(connection, path, "usage database", Migrations);
}
