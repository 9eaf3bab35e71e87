namespace vorlane.server;

/// <summary>
/// Players, the verification queue and the boards, in one database. Every write that matters is one transaction;
/// the queue lives here so that any number of server instances and workers share it.
/// </summary>
public interface ILeaderboardStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgres".</summary>
    string Kind { get; }

    /// <summary>Creates or upgrades the schema (safe to run from several instances at once).</summary>
    Task MigrateAsync(CancellationToken ct = default);

    Task PingAsync(CancellationToken ct = default);

    Task CreatePlayerAsync(string id, string name, byte[] tokenHash, long now, CancellationToken ct = default);
    Task<PlayerRecord?> FindPlayerByTokenHashAsync(byte[] tokenHash, CancellationToken ct = default);
    Task<bool> RenamePlayerAsync(string id, string name, CancellationToken ct = default);

    /// <summary>Whether a player other than <paramref name="exceptPlayerId"/> has a name equal to this one after case and width folding.</summary>
    Task<bool> NameTakenAsync(string name, string? exceptPlayerId, CancellationToken ct = default);

    /// <summary>
    /// Stores a submission as pending, or, with <paramref name="rejectedReason"/>, as already rejected. A pending one
    /// replaces the player's earlier pending submission (refused as replaced, its replay dropped), in the same
    /// transaction that checks <paramref name="limits"/>; a refusal leaves everything as it was.
    /// </summary>
    Task<SubmissionAdmission> AddSubmissionAsync(NewSubmission s, long now, string? rejectedReason = null, SubmissionLimits? limits = null, CancellationToken ct = default);

    /// <summary>Drops the replays of submissions refused before <paramref name="refusedBefore"/>; returns how many.</summary>
    Task<int> DropRefusedReplaysAsync(long refusedBefore, CancellationToken ct = default);
    Task<SubmissionState?> GetSubmissionAsync(string id, CancellationToken ct = default);

    /// <summary>
    /// Takes a pending submission (or one whose worker's lease ran out) for <paramref name="worker"/> until
    /// <paramref name="leaseUntil"/>: the oldest of the address served longest ago, so one address's backlog
    /// never holds up another's by more than one verification. No two callers ever get the same submission while its lease runs.
    /// </summary>
    Task<VerificationJob?> ClaimAsync(string worker, long now, long leaseUntil, CancellationToken ct = default);

    /// <summary>
    /// Records the verdict of a claimed submission and, when accepted, keeps the score as the player's best if it is
    /// higher: one transaction. False when the claim was no longer <paramref name="worker"/>'s.
    /// </summary>
    Task<bool> CompleteAsync(string worker, string id, bool accepted, string? reason, long now, CancellationToken ct = default);

    /// <summary>Gives a claim back to the queue unfinished (this instance is stopping); false if it was not held.</summary>
    Task<bool> ReleaseAsync(string worker, string id, CancellationToken ct = default);

    Task<IReadOnlyList<BoardEntry>> TopAsync(string board, int limit, CancellationToken ct = default);
    Task<PlayerStanding?> StandingAsync(string board, string playerId, CancellationToken ct = default);
}
