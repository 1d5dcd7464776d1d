namespace Server.Leaderboard;

/// <summary>A stored best score as the operator's console lists it.</summary>
public sealed record StoredScore(int Rank, string Player, string Name, long Score, DateTimeOffset SubmittedAt);
