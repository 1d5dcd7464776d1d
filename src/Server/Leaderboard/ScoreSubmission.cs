namespace Server.Leaderboard;

/// <summary>One checked score: <paramref name="Player"/> is the signed device id of the request.</summary>
public sealed record ScoreSubmission(int Level, string Player, string Name, long Score);
