namespace vorlane.server;

/// <summary>A player's rank (1 = best; equal scores share a rank) and best score on a board.</summary>
public sealed record PlayerStanding(long Rank, long Score);
