namespace vorlane.server;

/// <summary>
/// What the contest rules keep beside the boards: which replays were submitted (by hash), the runs held for review
/// and the operator's decisions on them, banned players and hidden names, and the replays of ranked entries.
/// </summary>
public interface IContestStore
{
    /// <summary>The id of an earlier submission of the same replay, or null.</summary>
    Task<string?> FindByReplayHashAsync(string replayHash, CancellationToken ct = default);

    Task<bool> IsBannedAsync(string playerId, CancellationToken ct = default);

    /// <summary>Records a claimed submission as held for review (not ranked); false when the claim was no longer the worker's.</summary>
    Task<bool> HoldForReviewAsync(string worker, string id, string reason, long now, CancellationToken ct = default);

    Task<IReadOnlyList<ReviewItem>> ReviewListAsync(int limit, CancellationToken ct = default);

    /// <summary>Approves (ranks) or rejects a held run; false when no run with this id is held.</summary>
    Task<bool> DecideReviewAsync(string id, bool approve, string? reason, long now, CancellationToken ct = default);

    /// <summary>Bans a player: their scores leave every board and no later claim of theirs is taken. False: no such player.</summary>
    Task<bool> BanAsync(string playerId, CancellationToken ct = default);

    /// <summary>Shows the player's entries without their name. False: no such player.</summary>
    Task<bool> HideNameAsync(string playerId, CancellationToken ct = default);

    /// <summary>The replay of a submission that is a ranked entry now (its player's best on its board), or null.</summary>
    Task<RankedReplay?> RankedReplayAsync(string submissionId, CancellationToken ct = default);
}
