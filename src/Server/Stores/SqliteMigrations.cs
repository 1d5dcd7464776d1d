using Microsoft.Data.Sqlite;

namespace Server.Stores;

/// <summary>
/// A SQLite file's schema as ordered migrations; PRAGMA user_version holds how many of them a file has. Each step
/// runs in its own write transaction, so two servers opening one new file migrate it once. A file from a newer
/// server is refused rather than written.
/// </summary>
internal static class SqliteMigrations
{
    /// <summary>Brings the file up to all of <paramref name="migrations"/>; <paramref name="what"/> names it in the refusal.</summary>
    public static void Apply(SqliteConnection connection, string path, string what, IReadOnlyList<string> migrations)
    {
        var known = migrations.Count;
        while (true)
        {
            using var transaction = connection.BeginTransaction(deferred: false);
            var current = ReadVersion(connection, transaction);
            if (current > known)
            {
                throw new InvalidDataException(
                    $"The {what} {path} has schema version {current}; this server knows up to {known}. Run a newer server, or move the file away.");
            }

            if (current == known)
            {
                transaction.Commit();
                return;
            }

            using (var step = connection.CreateCommand())
            {
                step.Transaction = transaction;
                step.CommandText = migrations[current];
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
