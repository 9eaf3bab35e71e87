namespace vorlane.server;

/// <summary>A session as its token says: id, seed, board (null: any board but a daily one), issue time (Unix ms).</summary>
public sealed record IssuedSession(string Id, int Seed, string? Board, long IssuedMs, string Token);
