namespace Server.Leaderboard;

/// <summary>
/// The leaderboard's scores: each player's best per level. A store that cannot answer throws; the endpoint then
/// answers 503 and nothing is taken.
/// </summary>
public interface IScoreStore : IAsyncDisposable
{
    /// <summary>
    /// Keeps <paramref name="submission"/> when it beats the player's best on its level (or is the first);
    /// returns the player's best on that level afterwards.
    /// </summary>
    Task<long> SubmitAsync(ScoreSubmission submission, CancellationToken cancellation = default);

    /// <summary>The best <paramref name="count"/> of <paramref name="level"/>: highest score first, ties by earlier submission.</summary>
    Task<IReadOnlyList<ScoreEntry>> TopAsync(int level, int count, CancellationToken cancellation = default);

    /// <summary>
    /// The best <paramref name="count"/> of <paramref name="level"/> as the operator sees them: with the player's id
    /// and the submission time, in the order of <see cref="TopAsync"/>.
    /// </summary>
    Task<IReadOnlyList<StoredScore>> ListAsync(int level, int count, CancellationToken cancellation = default);

    /// <summary>The levels that have at least one score, lowest first.</summary>
    Task<IReadOnlyList<int>> LevelsAsync(CancellationToken cancellation = default);

    /// <summary>Removes <paramref name="player"/>'s score on <paramref name="level"/>; false when there was none.</summary>
    Task<bool> RemoveAsync(int level, string player, CancellationToken cancellation = default);

    /// <summary>Why the store cannot take submissions now (for the readiness check), or null when it can.</summary>
    Task<string?> ProblemAsync(CancellationToken cancellation = default);
}
