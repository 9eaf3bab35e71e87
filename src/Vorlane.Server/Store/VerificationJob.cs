namespace vorlane.server;

/// <summary>
/// A submission a worker has claimed; <see cref="Attempts"/> counts the claims that started from the queue,
/// <see cref="Interruptions"/> the times a worker's instance stopped before its verdict (a crash), which do not count.
/// </summary>
public sealed record VerificationJob(string Id, string PlayerId, string Board, long Score, string Build, string Replay, string Prefs, int Attempts, int Interruptions = 0);
