namespace Server.Leaderboard;

/// <summary>A line of a level's top list, rank 1 first.</summary>
public sealed record ScoreEntry(int Rank, string Name, long Score);
