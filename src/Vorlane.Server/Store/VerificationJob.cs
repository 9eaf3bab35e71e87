namespace vorlane.server;

/// <summary>A submission a worker has claimed; <see cref="Attempts"/> counts this claim.</summary>
public sealed record VerificationJob(string Id, string PlayerId, string Board, long Score, string Build, string Replay, string Prefs, int Attempts);
