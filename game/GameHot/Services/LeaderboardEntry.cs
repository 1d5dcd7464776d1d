namespace GameHot.Services;

/// <summary>One line of a level's top ten.</summary>
public readonly record struct LeaderboardEntry(int Rank, string Name, int Score);
