/*
 * Stands in for a store whose start-up succeeds and whose every later operation breaks, so that
 * error handling above the store can be exercised without a real disk fault. Migration and
 * disposal complete normally, which lets a server start and stop around it; the data calls and the
 * ping all throw the same kind of IOException, built by Fail.
 */
namespace vorlane.server.tests;

/// <summary>A store that starts but fails every call after, as a broken disk would.</summary>
public sealed class FailingStore : ILeaderboardStore
{
    public string Kind => "failing";
    public Task MigrateAsync(CancellationToken ct = default) => Task.CompletedTask;
    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    /// <summary>
    /// Only builds the exception; each caller throws it. Those members are not async, so the throw
    /// happens during the call itself and no faulted task is returned.
    /// </summary>
    static IOException Fail() => new("disk on fire");
    /// <summary>
    /// The ping fails too, so a health check that relies on it sees a broken store.
    /// </summary>
    public Task PingAsync(CancellationToken ct = default) => throw Fail();
    public Task CreatePlayerAsync(string id, string name, byte[] tokenHash, long now, CancellationToken ct = default) => throw Fail();
    public Task<PlayerRecord?> FindPlayerByTokenHashAsync(byte[] tokenHash, CancellationToken ct = default) => throw Fail();
    public Task<bool> RenamePlayerAsync(string id, string name, CancellationToken ct = default) => throw Fail();
    public Task<bool> NameTakenAsync(string name, string? exceptPlayerId, CancellationToken ct = default) => throw Fail();
    public Task<SubmissionAdmission> AddSubmissionAsync(NewSubmission s, long now, string? rejectedReason = null, SubmissionLimits? limits = null, CancellationToken ct = default) => throw Fail();
    public Task<int> DropRefusedReplaysAsync(long refusedBefore, CancellationToken ct = default) => throw Fail();
    public Task<SubmissionState?> GetSubmissionAsync(string id, CancellationToken ct = default) => throw Fail();
    public Task<VerificationJob?> ClaimAsync(string worker, long now, long leaseUntil, CancellationToken ct = default) => throw Fail();
    public Task<bool> CompleteAsync(string worker, string id, bool accepted, string? reason, long now, CancellationToken ct = default) => throw Fail();
    public Task<bool> ReleaseAsync(string worker, string id, CancellationToken ct = default) => throw Fail();
    public Task<IReadOnlyList<BoardEntry>> TopAsync(string board, int limit, CancellationToken ct = default) => throw Fail();
    public Task<PlayerStanding?> StandingAsync(string board, string playerId, CancellationToken ct = default) => throw Fail();
}
