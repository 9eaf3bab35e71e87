namespace vorlane;

/// <summary>One score on the local leaderboard.</summary>
public readonly record struct LeaderboardEntry(string Name, long Score, DateTime Date);
