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
        // 1: one row per device and key, so a device counts once however often it asks (INSERT OR IGNORE); the
        // triggers keep a running count per key for the reads of one channel, which then read one row per hour
        // and version instead of a million.
        """
        CREATE TABLE hour_devices (
            hour INTEGER NOT NULL,
            channel TEXT NOT NULL,
            version TEXT NOT NULL,
            device INTEGER NOT NULL,
            PRIMARY KEY (hour, channel, version, device)
        ) WITHOUT ROWID;
        CREATE TABLE hour_counts (
            hour INTEGER NOT NULL,
            channel TEXT NOT NULL,
            version TEXT NOT NULL,
            devices INTEGER NOT NULL,
            PRIMARY KEY (hour, channel, version)
        ) WITHOUT ROWID;
        CREATE TRIGGER hour_counted AFTER INSERT ON hour_devices BEGIN
            INSERT INTO hour_counts (hour, channel, version, devices) VALUES (new.hour, new.channel, new.version, 1)
            ON CONFLICT (hour, channel, version) DO UPDATE SET devices = devices + 1;
        END;
        CREATE TABLE funnel_devices (
            channel TEXT NOT NULL,
            version TEXT NOT NULL,
            step INTEGER NOT NULL,
            device INTEGER NOT NULL,
            PRIMARY KEY (channel, version, step, device)
        ) WITHOUT ROWID;
        CREATE TABLE funnel_counts (
            channel TEXT NOT NULL,
            version TEXT NOT NULL,
            step INTEGER NOT NULL,
            devices INTEGER NOT NULL,
            PRIMARY KEY (channel, version, step)
        ) WITHOUT ROWID;
        CREATE TRIGGER funnel_counted AFTER INSERT ON funnel_devices BEGIN
            INSERT INTO funnel_counts (channel, version, step, devices) VALUES (new.channel, new.version, new.step, 1)
            ON CONFLICT (channel, version, step) DO UPDATE SET devices = devices + 1;
        END;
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
    public static void Migrate(SqliteConnection connection, string path)
    {
        while (true)
        {
            using var transaction = connection.BeginTransaction(deferred: false);
            int current;
            using (var read = connection.CreateCommand())
            {
                read.Transaction = transaction;
                read.CommandText = "PRAGMA user_version";
                current = Convert.ToInt32(read.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            }

            if (current > Version)
            {
                throw new InvalidDataException(
                    $"The usage database {path} has schema version {current}; this server knows up to {Version}. Run a newer server, or move the file away.");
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
}
