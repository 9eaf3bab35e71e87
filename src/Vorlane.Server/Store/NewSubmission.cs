namespace vorlane.server;

/// <summary>A score claim as it is queued: who, where, what and the replay that must reach it, its session and the replay's hash.</summary>
public sealed record NewSubmission(string Id, string PlayerId, string Board, long Score, string Build, string Replay, string Prefs,
    string? SessionId = null, string? ReplayHash = null);
