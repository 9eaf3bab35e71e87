namespace vorlane.server;

/// <summary>
/// A score claim as it is queued: who, where, what and the replay that must reach it; <see cref="Address"/> is the
/// client's address key (an IPv6 /64 as one) that the queue is shared fairly by; its session and the claim's hash.
/// </summary>
public sealed record NewSubmission(string Id, string PlayerId, string Board, long Score, string Build, string Replay, string Prefs, string Address = "",
    string? SessionId = null, string? ReplayHash = null);
