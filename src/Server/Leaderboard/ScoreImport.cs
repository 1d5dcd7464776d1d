using System.Globalization;

namespace Server.Leaderboard;

/// <summary>
/// Brings the scores of an instance's SQLite board into the shared Redis board once, when the instance first
/// starts with Redis, so moving to the shared board loses nobody's best. Several instances' files merge: a
/// player keeps the best of them. The file stays as it was; a marker beside it says it was copied, so a restart
/// does not copy it again (an operator's removal since would come back otherwise).
/// </summary>
public static class ScoreImport
{
    public const string MarkerSuffix = ".in-redis";

    /// <summary>How many submissions are in flight at once: a pipeline, not one round trip each.</summary>
    private const int Batch = 512;

    /// <summary>
    /// Copies <paramref name="databasePath"/> into <paramref name="target"/> when the file exists and has not been
    /// copied; returns how many scores were copied, or null when there was nothing to do. A store that fails
    /// throws (the file is then copied again at the next start, which changes nothing already copied).
    /// </summary>
    public static async Task<int?> RunAsync(string databasePath, RedisScoreStore target, string targetName, TimeProvider time, CancellationToken cancellation = default)
    {
        var marker = databasePath + MarkerSuffix;
        if (!File.Exists(databasePath) || File.Exists(marker))
        {
            return null;
        }

        var copied = 0;
        await using (var source = new SqliteScoreStore(databasePath, time))
        {
            foreach (var level in await source.LevelsAsync(cancellation).ConfigureAwait(false))
            {
                // Rank order: within equal scores that is the order of submission, so ties keep their order.
                var scores = await source.ListAsync(level, int.MaxValue, cancellation).ConfigureAwait(false);
                foreach (var chunk in scores.Chunk(Batch))
                {
                    await Task.WhenAll(chunk.Select(s => target.SubmitAsync(new ScoreSubmission(level, s.Player, s.Name, s.Score), s.SubmittedAt, cancellation))).ConfigureAwait(false);
                    copied += chunk.Length;
                }
            }
        }

        Formats.Storage.AtomicFile.WriteAllText(
            marker,
            string.Create(CultureInfo.InvariantCulture, $"{copied} scores copied to {targetName} at {time.GetUtcNow():O}; this file is no longer read while the leaderboard is in Redis.\n"));
        return copied;
    }
}
