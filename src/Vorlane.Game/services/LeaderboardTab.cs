namespace vorlane;

/// <summary>The tabs of the online leaderboard screen: everybody's board, and this machine's own scores.</summary>
public enum LeaderboardTab { Global, ThisDevice }
