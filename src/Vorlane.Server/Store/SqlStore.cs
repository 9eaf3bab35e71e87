using System.Data.Common;

namespace vorlane.server;

/// <summary>
/// The SQL both databases share. Every value reaches the database as a parameter; only the dialect's own
/// statements (schema, queue claim) differ, in the two subclasses.
/// </summary>
public abstract partial class SqlStore : ILeaderboardStore, IContestStore
{
    public abstract string Kind { get; }

    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>The schema, one script per version, in order. A script never changes once released.</summary>
    protected abstract IReadOnlyList<string> Migrations { get; }

    /// <summary>Holds off other instances' migrations for the rest of <paramref name="tx"/>.</summary>
    protected abstract Task LockForMigrationAsync(DbConnection c, DbTransaction tx, CancellationToken ct);

    /// <summary>Holds off other verdicts on this player's best on this board for the rest of <paramref name="tx"/>.</summary>
    protected abstract Task LockBestAsync(DbConnection c, DbTransaction tx, string board, string player, CancellationToken ct);

    /// <summary>Scores per bucket of the rank counts: a rank sums at most (best / width) buckets and width scores.</summary>
    public const long BucketWidth = 256;

    /// <summary>Claims one queued submission: @worker, @now, @until; returns the job's columns.</summary>
    protected abstract string ClaimSql { get; }

    public abstract ValueTask DisposeAsync();

    /// <summary>
    /// Held around every write. SQLite has one writer at a time and makes the others sleep and retry (tens of ms);
    /// waiting in line in the process is fairer and far quicker. PostgreSQL needs no gate.
    /// </summary>
    protected virtual ValueTask<IDisposable?> EnterWriteAsync(CancellationToken ct) => ValueTask.FromResult<IDisposable?>(null);

    public async Task MigrateAsync(CancellationToken ct = default)
    {
        using var gate = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        await LockForMigrationAsync(c, tx, ct);
        await Exec(c, tx, "CREATE TABLE IF NOT EXISTS schema_migrations (version integer PRIMARY KEY, applied_at bigint NOT NULL)", ct);
        long applied = Convert.ToInt64(await Scalar(c, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations", ct));
        for (int v = (int)applied + 1; v <= Migrations.Count; v++)
        {
            await Exec(c, tx, Migrations[v - 1], ct);
            await Exec(c, tx, "INSERT INTO schema_migrations (version, applied_at) VALUES (@v, @t)", ct, ("@v", v), ("@t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        }
        await tx.CommitAsync(ct);
    }

    public async Task PingAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await Scalar(c, null, "SELECT 1", ct);
    }

    public async Task CreatePlayerAsync(string id, string name, byte[] tokenHash, long now, CancellationToken ct = default)
    {
        using var gate = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        await Exec(c, null, "INSERT INTO players (id, name, token_hash, created_at) VALUES (@id, @name, @hash, @now)", ct,
            ("@id", id), ("@name", name), ("@hash", tokenHash), ("@now", now));
    }

    public async Task<PlayerRecord?> FindPlayerByTokenHashAsync(byte[] tokenHash, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT id, name, token_hash FROM players WHERE token_hash = @hash", ("@hash", tokenHash));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new PlayerRecord(r.GetString(0), r.GetString(1), (byte[])r.GetValue(2));
    }

    public async Task<bool> RenamePlayerAsync(string id, string name, CancellationToken ct = default)
    {
        using var gate = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        return await Exec(c, null, "UPDATE players SET name = @name WHERE id = @id", ct, ("@id", id), ("@name", name)) == 1;
    }

    public async Task AddSubmissionAsync(NewSubmission s, long now, string? rejectedReason = null, CancellationToken ct = default)
    {
        using var gate = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        await Exec(c, null,
            "INSERT INTO submissions (id, player_id, board, score, build, replay, prefs, state, reason, created_at, finished_at, attempts, session_id, replay_hash) " +
            "VALUES (@id, @player, @board, @score, @build, @replay, @prefs, @state, @reason, @now, @finished, 0, @session, @hash)", ct,
            ("@session", s.SessionId), ("@hash", s.ReplayHash),
            ("@id", s.Id), ("@player", s.PlayerId), ("@board", s.Board), ("@score", s.Score), ("@build", s.Build),
            ("@replay", s.Replay), ("@prefs", s.Prefs), ("@state", rejectedReason == null ? "pending" : "rejected"),
            ("@reason", rejectedReason), ("@now", now), ("@finished", rejectedReason == null ? null : now));
    }

    public async Task<SubmissionState?> GetSubmissionAsync(string id, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT state, reason, board, player_id, score FROM submissions WHERE id = @id", ("@id", id));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new SubmissionState(r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt64(4));
    }

    public async Task<VerificationJob?> ClaimAsync(string worker, long now, long leaseUntil, CancellationToken ct = default)
    {
        using var gate = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        VerificationJob? job = null;
        await using (var cmd = Command(c, tx, ClaimSql, ("@worker", worker), ("@now", now), ("@until", leaseUntil)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            if (await r.ReadAsync(ct))
                job = new VerificationJob(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetString(4), r.GetString(5), r.GetString(6), r.GetInt32(7));
        }
        await tx.CommitAsync(ct);
        return job;
    }

    public async Task<bool> CompleteAsync(string worker, string id, bool accepted, string? reason, long now, CancellationToken ct = default)
    {
        using var gate = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        int n = await Exec(c, tx,
            "UPDATE submissions SET state = @state, reason = @reason, finished_at = @now, lease_owner = NULL, lease_until = NULL " +
            "WHERE id = @id AND state = 'verifying' AND lease_owner = @worker", ct,
            ("@state", accepted ? "accepted" : "rejected"), ("@reason", reason), ("@now", now), ("@id", id), ("@worker", worker));
        if (n != 1)
        {
            await tx.RollbackAsync(ct);
            return false;
        }
        if (accepted) await KeepBestAsync(c, tx, id, now, ct);
        await tx.CommitAsync(ct);
        return true;
    }

    public async Task<bool> ReleaseAsync(string worker, string id, CancellationToken ct = default)
    {
        using var gate = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        return await Exec(c, null,
            "UPDATE submissions SET state = 'pending', lease_owner = NULL, lease_until = NULL, attempts = attempts - 1 " +
            "WHERE id = @id AND state = 'verifying' AND lease_owner = @worker", ct, ("@id", id), ("@worker", worker)) == 1;
    }

    /// <summary>
    /// The submission's score becomes the player's best on its board if it is higher; the rank counts (players per
    /// score and per bucket of scores) move with it, in the same transaction.
    /// </summary>
    async Task KeepBestAsync(DbConnection c, DbTransaction tx, string id, long now, CancellationToken ct)
    {
        string board, player;
        long score;
        await using (var cmd = Command(c, tx, "SELECT board, player_id, score FROM submissions WHERE id = @id", ("@id", id)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            await r.ReadAsync(ct);
            (board, player, score) = (r.GetString(0), r.GetString(1), r.GetInt64(2));
        }
        await LockBestAsync(c, tx, board, player, ct);
        // A banned player's runs are decided but never ranked.
        if (Convert.ToInt64(await Scalar(c, tx, "SELECT banned FROM players WHERE id = @player", ct, ("@player", player))) != 0) return;
        object? old = await Scalar(c, tx, "SELECT score FROM scores WHERE board = @board AND player_id = @player", ct, ("@board", board), ("@player", player));
        long? previous = old is null or DBNull ? null : Convert.ToInt64(old);
        if (previous >= score) return;
        await Exec(c, tx,
            "INSERT INTO scores (board, player_id, score, achieved_at, submission_id) VALUES (@board, @player, @score, @now, @id) " +
            "ON CONFLICT (board, player_id) DO UPDATE SET score = excluded.score, achieved_at = excluded.achieved_at, submission_id = excluded.submission_id", ct,
            ("@board", board), ("@player", player), ("@score", score), ("@now", now), ("@id", id));
        if (previous is { } p) await CountAsync(c, tx, board, p, -1, ct);
        await CountAsync(c, tx, board, score, +1, ct);
    }

    // Table and column names here are these two constants; every value is a parameter.
    static async Task CountAsync(DbConnection c, DbTransaction tx, string board, long score, int delta, CancellationToken ct)
    {
        foreach (var (table, key, value) in new[] { ("score_counts", "score", score), ("score_buckets", "bucket", score / BucketWidth) })
        {
            await Exec(c, tx,
                $"INSERT INTO {table} (board, {key}, players) VALUES (@board, @key, @delta) " +
                $"ON CONFLICT (board, {key}) DO UPDATE SET players = {table}.players + excluded.players", ct,
                ("@board", board), ("@key", value), ("@delta", (long)delta));
            if (delta < 0) await Exec(c, tx, $"DELETE FROM {table} WHERE board = @board AND {key} = @key AND players <= 0", ct, ("@board", board), ("@key", value));
        }
    }

    public async Task<IReadOnlyList<BoardEntry>> TopAsync(string board, int limit, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null,
            "SELECT s.player_id, p.name, s.score, s.achieved_at, s.submission_id, p.name_hidden FROM scores s JOIN players p ON p.id = s.player_id " +
            "WHERE s.board = @board ORDER BY s.score DESC, s.achieved_at, s.player_id LIMIT @limit", ("@board", board), ("@limit", limit));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<BoardEntry>(limit);
        while (await r.ReadAsync(ct))
            list.Add(new BoardEntry(r.GetString(0), Convert.ToInt64(r.GetValue(5)) != 0 ? ContestSchema.HiddenName : r.GetString(1), r.GetInt64(2), r.GetInt64(3), r.GetString(4)));
        return list;
    }

    public async Task<PlayerStanding?> StandingAsync(string board, string playerId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        object? best = await Scalar(c, null, "SELECT score FROM scores WHERE board = @board AND player_id = @player", ct, ("@board", board), ("@player", playerId));
        if (best == null || best is DBNull) return null;
        long score = Convert.ToInt64(best);
        // Players above: whole buckets above this score's bucket, then the scores above it within its bucket.
        long bucket = score / BucketWidth;
        long above = Convert.ToInt64(await Scalar(c, null,
            "SELECT COALESCE((SELECT SUM(players) FROM score_buckets WHERE board = @board AND bucket > @bucket), 0) + " +
            "COALESCE((SELECT SUM(players) FROM score_counts WHERE board = @board AND score > @score AND score < @end), 0)", ct,
            ("@board", board), ("@bucket", bucket), ("@score", score), ("@end", (bucket + 1) * BucketWidth)));
        return new PlayerStanding(above + 1, score);
    }

    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string name, object? value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    protected static async Task<int> Exec(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    protected static async Task<object?> Scalar(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteScalarAsync(ct);
    }
}
