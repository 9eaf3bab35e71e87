/*
 * Serves contest moderation: finding a submission by replay hash, holding runs for review and
 * deciding them, bans, hidden names, and handing out the replay behind a ranking. A held run
 * leaves 'verifying' for 'review' through HoldForReviewAsync, appears in ReviewListAsync, and ends
 * in DecideReviewAsync, where approval goes through the same KeepBestAsync as an ordinary accepted
 * run. Rankings live in the scores table and in the player counts derived from it, so a change to
 * one must reach the other in the same transaction.
 */
namespace vorlane.server;

// The contest's part of the store: replays by hash, runs held for review, bans, hidden names, ranked replays.
public abstract partial class SqlStore
{
    /// <summary>
    /// Null means that no submission has this hash. The match covers submissions in whatever state,
    /// refused ones included.
    /// </summary>
    public async Task<string?> FindByReplayHashAsync(string replayHash, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await Scalar(c, null, "SELECT id FROM submissions WHERE replay_hash = @hash", ct, ("@hash", replayHash)) as string;
    }

    /// <summary>
    /// An unknown player gives no row and so counts as not banned. The conversion accepts whichever
    /// integer type the driver returns.
    /// </summary>
    public async Task<bool> IsBannedAsync(string playerId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        var v = await Scalar(c, null, "SELECT banned FROM players WHERE id = @id", ct, ("@id", playerId));
        return v is not null and not DBNull && Convert.ToInt64(v) != 0;
    }

    /// <summary>
    /// Only the worker named in lease_owner can hold a run, and only while it is 'verifying'; false
    /// means the run was decided, released or claimed by another worker. Clearing the lease takes
    /// it out of the claimable set.
    /// </summary>
    public async Task<bool> HoldForReviewAsync(string worker, string id, string reason, long now, CancellationToken ct = default)
    {
        using var gate = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        return await Exec(c, null,
            "UPDATE submissions SET state = 'review', reason = @reason, finished_at = @now, lease_owner = NULL, lease_until = NULL " +
            "WHERE id = @id AND state = 'verifying' AND lease_owner = @worker", ct,
            ("@reason", reason), ("@now", now), ("@id", id), ("@worker", worker)) == 1;
    }

    /// <summary>
    /// Oldest submission first, by seq. Names come out as stored, even where name_hidden is set.
    /// </summary>
    public async Task<IReadOnlyList<ReviewItem>> ReviewListAsync(int limit, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null,
            "SELECT s.id, s.player_id, p.name, s.board, s.score, s.reason, s.created_at FROM submissions s JOIN players p ON p.id = s.player_id " +
            "WHERE s.state = 'review' ORDER BY s.seq LIMIT @limit", ("@limit", limit));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<ReviewItem>();
        while (await r.ReadAsync(ct))
            list.Add(new ReviewItem(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt64(4), r.IsDBNull(5) ? null : r.GetString(5), r.GetInt64(6)));
        return list;
    }

    public async Task<bool> DecideReviewAsync(string id, bool approve, string? reason, long now, CancellationToken ct = default)
    {
        using var gate = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        // The state test lets one decision win: a second one matches no row and returns false, so
        // the run is never ranked twice. Approval also clears the reason it was held for.
        int n = await Exec(c, tx, "UPDATE submissions SET state = @state, reason = @reason, finished_at = @now WHERE id = @id AND state = 'review'", ct,
            ("@state", approve ? "accepted" : "rejected"), ("@reason", approve ? null : reason), ("@now", now), ("@id", id));
        if (n != 1)
        {
            await tx.RollbackAsync(ct);
            return false;
        }
        if (approve) await KeepBestAsync(c, tx, id, now, ct);
        await tx.CommitAsync(ct);
        return true;
    }

    public async Task<bool> BanAsync(string playerId, CancellationToken ct = default)
    {
        using var gate = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        if (await Exec(c, tx, "UPDATE players SET banned = 1 WHERE id = @id", ct, ("@id", playerId)) != 1)
        {
            await tx.RollbackAsync(ct);
            return false;
        }
        // The scores are read into a list first, so the reader is closed before further commands
        // run on this connection.
        var kept = new List<(string board, long score)>();
        await using (var cmd = Command(c, tx, "SELECT board, score FROM scores WHERE player_id = @id", ("@id", playerId)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            while (await r.ReadAsync(ct)) kept.Add((r.GetString(0), r.GetInt64(1)));
        }
        foreach (var (board, score) in kept)
        {
            await LockBestAsync(c, tx, board, playerId, ct);
            await Exec(c, tx, "DELETE FROM scores WHERE board = @board AND player_id = @id", ct, ("@board", board), ("@id", playerId));
            // Each deleted score leaves the rank counts too: 700 takes one player from score 700
            // and one from bucket 2 (700 / 256), or others would still be ranked below the banned
            // player.
            await CountAsync(c, tx, board, score, -1, ct);
        }
        await tx.CommitAsync(ct);
        return true;
    }

    /// <summary>
    /// The stored name stays; TopAsync and RankedReplayAsync put ContestSchema.HiddenName in its
    /// place when reading. Hiding it again also returns true; false means no such player.
    /// </summary>
    public async Task<bool> HideNameAsync(string playerId, CancellationToken ct = default)
    {
        using var gate = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        return await Exec(c, null, "UPDATE players SET name_hidden = 1 WHERE id = @id", ct, ("@id", playerId)) == 1;
    }

    public async Task<RankedReplay?> RankedReplayAsync(string submissionId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // The join on submission_id lets through only a run that is now its player's best on the
        // board. An accepted run since beaten gives null, as its replay text has been emptied.
        await using var cmd = Command(c, null,
            "SELECT s.id, s.board, p.name, p.name_hidden, s.score, s.build, s.replay, s.prefs FROM submissions s " +
            "JOIN scores b ON b.submission_id = s.id JOIN players p ON p.id = s.player_id " +
            "WHERE s.id = @id AND s.state = 'accepted' AND p.banned = 0", ("@id", submissionId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        string name = Convert.ToInt64(r.GetValue(3)) != 0 ? ContestSchema.HiddenName : r.GetString(2);
        return new RankedReplay(r.GetString(0), r.GetString(1), name, r.GetInt64(4), r.GetString(5), r.GetString(6), r.GetString(7));
    }
}
