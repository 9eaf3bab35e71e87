/*
 * Keeps players, submissions and leaderboards, and doubles as the verification queue.
 * AddSubmissionAsync stores a run as 'pending', ClaimAsync leases it to a worker as 'verifying',
 * and CompleteAsync decides it or ReleaseAsync puts it back. An accepted run goes through
 * KeepBestAsync, which updates the player's best and, through CountAsync, the counts StandingAsync
 * adds up for a rank. MigrateAsync has to run before the other methods find their tables. Writing
 * methods enter the gate before they open a connection; SqliteStore's gate cannot be entered
 * twice, so code holding it must not call another writing method.
 */
using System.Data.Common;

namespace vorlane.server;

/// <summary>
/// The SQL both databases share. Every value reaches the database as a parameter; only the dialect's own
/// statements (schema, queue claim) differ, in the two subclasses.
/// </summary>
public abstract partial class SqlStore : ILeaderboardStore, IContestStore
{
    public abstract string Kind { get; }

    /// <summary>
    /// Gives an open connection that the caller owns and disposes. SqliteStore also applies its
    /// per-connection settings here, so connections should come from nowhere else.
    /// </summary>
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

    /// <summary>
    /// The claim's SET and RETURNING: a claim from the queue is an attempt; taking over a lease that ran out (its
    /// instance crashed) is an interruption, which costs the submission nothing.
    /// </summary>
    protected const string ClaimSet =
        "SET state = 'verifying', lease_owner = @worker, lease_until = @until, claimed_at = @now, " +
        "attempts = attempts + CASE WHEN state = 'pending' THEN 1 ELSE 0 END, " +
        "interruptions = interruptions + CASE WHEN state = 'verifying' THEN 1 ELSE 0 END";

    /// <summary>
    /// ClaimAsync reads these columns by position, so a change in their order or number must be
    /// made there too.
    /// </summary>
    protected const string ClaimReturning = " RETURNING id, player_id, board, score, build, replay, prefs, attempts, interruptions";

    /// <summary>
    /// The claimable submissions, the address served longest ago first, then the oldest: an address with a backlog
    /// gets one verification in turn with every other address, however old its backlog is.
    /// </summary>
    protected const string NextInTurn =
        "SELECT s.seq FROM submissions s WHERE s.state = 'pending' OR (s.state = 'verifying' AND s.lease_until < @now) " +
        "ORDER BY COALESCE((SELECT MAX(x.claimed_at) FROM submissions x WHERE x.address = s.address), 0), s.seq LIMIT 1";

    public abstract ValueTask DisposeAsync();

    /// <summary>
    /// Held around every write. SQLite has one writer at a time and makes the others sleep and retry (tens of ms);
    /// waiting in line in the process is fairer and far quicker. PostgreSQL needs no gate.
    /// </summary>
    protected virtual ValueTask<IDisposable?> EnterWriteAsync(CancellationToken ct) => ValueTask.FromResult<IDisposable?>(null);

    /// <summary>
    /// Brings the schema up to the last script in one transaction: if a script fails, nothing is
    /// committed and the recorded version stays as it was. Running it on a current database changes
    /// nothing.
    /// </summary>
    public async Task MigrateAsync(CancellationToken ct = default)
    {
        using var gate = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        // Taken before the version is read; otherwise two instances starting together could read
        // the same version and run the same scripts.
        await LockForMigrationAsync(c, tx, ct);
        await Exec(c, tx, "CREATE TABLE IF NOT EXISTS schema_migrations (version integer PRIMARY KEY, applied_at bigint NOT NULL)", ct);
        long applied = Convert.ToInt64(await Scalar(c, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations", ct));
        // Versions count from 1 and the list from 0. With version 2 applied and four scripts, this
        // runs Migrations[2] and Migrations[3] and records versions 3 and 4.
        for (int v = (int)applied + 1; v <= Migrations.Count; v++)
        {
            await Exec(c, tx, Migrations[v - 1], ct);
            await Exec(c, tx, "INSERT INTO schema_migrations (version, applied_at) VALUES (@v, @t)", ct, ("@v", v), ("@t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        }
        await tx.CommitAsync(ct);
    }

    /// <summary>
    /// Succeeds when a connection opens and answers; a failure reaches the caller as an exception.
    /// </summary>
    public async Task PingAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await Scalar(c, null, "SELECT 1", ct);
    }

    /// <summary>
    /// Relies on the unique index over name_key rather than a check beforehand, so two simultaneous
    /// requests cannot both get a name. Other database errors, such as a duplicate token hash, do
    /// not match the filter and pass through unchanged.
    /// </summary>
    public async Task CreatePlayerAsync(string id, string name, byte[] tokenHash, long now, CancellationToken ct = default)
    {
        using var gate = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        try
        {
            await Exec(c, null, "INSERT INTO players (id, name, token_hash, created_at, name_key) VALUES (@id, @name, @hash, @now, @key)", ct,
                ("@id", id), ("@name", name), ("@hash", tokenHash), ("@now", now), ("@key", PlayerName.Key(name)));
        }
        catch (DbException ex) when (NameClash(ex))
        {
            throw new NameTakenException(name);
        }
    }

    /// <summary>
    /// Null when no player has this hash. A banned player is still found; IsBannedAsync answers
    /// that question.
    /// </summary>
    public async Task<PlayerRecord?> FindPlayerByTokenHashAsync(byte[] tokenHash, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT id, name, token_hash FROM players WHERE token_hash = @hash", ("@hash", tokenHash));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new PlayerRecord(r.GetString(0), r.GetString(1), (byte[])r.GetValue(2));
    }

    /// <summary>
    /// Name and key change together, since uniqueness is judged on the key alone. A player may move
    /// to another spelling with the same key, because their own row is no clash. False means no
    /// such player.
    /// </summary>
    public async Task<bool> RenamePlayerAsync(string id, string name, CancellationToken ct = default)
    {
        using var gate = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        try
        {
            return await Exec(c, null, "UPDATE players SET name = @name, name_key = @key WHERE id = @id", ct, ("@id", id), ("@name", name), ("@key", PlayerName.Key(name))) == 1;
        }
        catch (DbException ex) when (NameClash(ex))
        {
            throw new NameTakenException(name);
        }
    }

    /// <summary>Two players took names equal after folding at the same moment: the unique index on the key refused one.</summary>
    static bool NameClash(DbException ex) => ex switch
    {
        Microsoft.Data.Sqlite.SqliteException s => s.SqliteExtendedErrorCode == 2067 && s.Message.Contains("name_key", StringComparison.Ordinal),
        Npgsql.PostgresException pg => pg.SqlState == "23505" && pg.ConstraintName == "players_name_key",
        _ => false,
    };

    /// <summary>
    /// Compares folded keys, not spellings, and leaves out the given player so that their own name
    /// does not count as taken. The answer may be outdated by the time of a write; the unique index
    /// has the last word. A null id must not reach the SQL: comparing with NULL is never true, and
    /// no name would seem taken.
    /// </summary>
    public async Task<bool> NameTakenAsync(string name, string? exceptPlayerId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await Scalar(c, null, "SELECT 1 FROM players WHERE name_key = @key AND id <> @id LIMIT 1", ct,
            ("@key", PlayerName.Key(name)), ("@id", exceptPlayerId ?? "")) != null;
    }

    /// <summary>
    /// Stored as the reason of a pending run that AddSubmissionAsync replaces, and returned by
    /// GetSubmissionAsync.
    /// </summary>
    public const string ReplacedReason = "replaced by a newer submission of this player";

    /// <summary>The third schema version, the same in both dialects: addresses, interruptions, and the indexes of the limits.</summary>
    protected const string OpenWorkMigration = """
        ALTER TABLE submissions ADD COLUMN address text NOT NULL DEFAULT '';
        ALTER TABLE submissions ADD COLUMN interruptions integer NOT NULL DEFAULT 0;
        CREATE INDEX submissions_player ON submissions (player_id, state);
        CREATE INDEX submissions_address_open ON submissions (address) WHERE state IN ('pending', 'verifying');
        CREATE INDEX submissions_refused ON submissions (finished_at) WHERE state = 'rejected';
        ALTER TABLE submissions ADD COLUMN claimed_at bigint;
        CREATE INDEX submissions_address_claimed ON submissions (address, claimed_at);
        ALTER TABLE players ADD COLUMN name_key text NOT NULL DEFAULT '';
        CREATE UNIQUE INDEX players_name_key ON players (name_key) WHERE name_key <> '';
        """;

    /// <summary>
    /// With a rejectedReason the run is only recorded as already refused: it replaces nothing and
    /// is held to no limit. Otherwise the player's waiting runs are replaced first, then both
    /// limits are checked, and a run over either leaves the database untouched.
    /// </summary>
    public async Task<SubmissionAdmission> AddSubmissionAsync(NewSubmission s, long now, string? rejectedReason = null, SubmissionLimits? limits = null, CancellationToken ct = default)
    {
        limits ??= SubmissionLimits.None;
        using var gate = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        if (rejectedReason == null)
        {
            // Comes before the limits so that the replaced runs count in neither: they are no
            // longer open and their replay is empty. It covers the player's pending runs on every
            // board, while one already being verified carries on. The rollbacks below bring the
            // replaced runs back if the new one is turned away.
            await Exec(c, tx,
                "UPDATE submissions SET state = 'rejected', reason = @reason, replay = '', finished_at = @now WHERE player_id = @player AND state = 'pending'", ct,
                ("@reason", ReplacedReason), ("@now", now), ("@player", s.PlayerId));
            long open = Convert.ToInt64(await Scalar(c, tx, "SELECT COUNT(*) FROM submissions WHERE address = @address AND state IN ('pending', 'verifying')", ct, ("@address", s.Address)));
            // The new run is not yet counted, hence >=: with a limit of 2, one open run admits
            // another and two do not.
            if (open >= limits.MaxOpenPerAddress)
            {
                await tx.RollbackAsync(ct);
                return SubmissionAdmission.AddressBusy;
            }
            long kept = Convert.ToInt64(await Scalar(c, tx, "SELECT COALESCE(SUM(LENGTH(replay)), 0) FROM submissions WHERE player_id = @player", ct, ("@player", s.PlayerId)));
            // The sum covers all the player's stored replays, and exactly reaching the quota is
            // allowed. With a quota of 1000, a best of 300 and a pending run of 600 just emptied,
            // a new replay of 700 makes 1000 and fits.
            if (kept + s.Replay.Length > limits.ReplayQuotaChars)
            {
                await tx.RollbackAsync(ct);
                return SubmissionAdmission.OverQuota;
            }
        }
        // A refused replay is not kept: nothing will ever read it.
        await Exec(c, tx,
            "INSERT INTO submissions (id, player_id, board, score, build, replay, prefs, state, reason, created_at, finished_at, attempts, address, session_id, replay_hash) " +
            "VALUES (@id, @player, @board, @score, @build, @replay, @prefs, @state, @reason, @now, @finished, 0, @address, @session, @hash)", ct,
            ("@session", s.SessionId), ("@hash", s.ReplayHash),
            ("@id", s.Id), ("@player", s.PlayerId), ("@board", s.Board), ("@score", s.Score), ("@build", s.Build),
            ("@replay", rejectedReason == null ? s.Replay : ""), ("@prefs", s.Prefs), ("@state", rejectedReason == null ? "pending" : "rejected"),
            ("@reason", rejectedReason), ("@now", now), ("@finished", rejectedReason == null ? null : now), ("@address", s.Address));
        await tx.CommitAsync(ct);
        // Also the answer for a run recorded as refused; its state and reason tell the two apart.
        return SubmissionAdmission.Queued;
    }

    /// <summary>
    /// Empties only the replay text; the row keeps its state and reason. Rows already emptied are
    /// skipped, so the result counts replays dropped by this call.
    /// </summary>
    public async Task<int> DropRefusedReplaysAsync(long refusedBefore, CancellationToken ct = default)
    {
        using var gate = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        return await Exec(c, null, "UPDATE submissions SET replay = '' WHERE state = 'rejected' AND finished_at < @before AND replay <> ''", ct, ("@before", refusedBefore));
    }

    public async Task<SubmissionState?> GetSubmissionAsync(string id, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT state, reason, board, player_id, score FROM submissions WHERE id = @id", ("@id", id));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new SubmissionState(r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt64(4));
    }

    /// <summary>
    /// Choosing and marking the run happen in the one ClaimSql statement, so there is no gap
    /// between reading the queue and taking the lease. Null means nothing is claimable. A lease may
    /// be taken over only once lease_until is below now: one ending at 1000 still holds at 1000 and
    /// is open at 1001.
    /// </summary>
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
                job = new VerificationJob(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetString(4), r.GetString(5), r.GetString(6), r.GetInt32(7), r.GetInt32(8));
        }
        // Reached with the reader already disposed, which the block above ensures. The job is
        // handed out only after the commit, so a worker never starts on a claim that was not
        // saved.
        await tx.CommitAsync(ct);
        return job;
    }

    /// <summary>
    /// The verdict counts only while this worker still holds the lease. If another has taken the
    /// run over, no row matches and false is returned, so a late worker cannot overwrite the
    /// result. A refused run keeps its replay until DropRefusedReplaysAsync empties it.
    /// </summary>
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
        // In the same transaction as the verdict, so a run cannot be saved as accepted with its
        // ranking left undone.
        if (accepted) await KeepBestAsync(c, tx, id, now, ct);
        await tx.CommitAsync(ct);
        return true;
    }

    /// <summary>
    /// Gives the run back without a verdict, if this worker still holds it. claimed_at is left
    /// alone, so the address still counts as just served and others get their turn first.
    /// </summary>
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
            // The row is certain to exist: the callers have just updated it in this transaction.
            await r.ReadAsync(ct);
            (board, player, score) = (r.GetString(0), r.GetString(1), r.GetInt64(2));
        }
        // Must precede the reads below. Two verdicts that both saw the same previous best would
        // each subtract it from the counts.
        await LockBestAsync(c, tx, board, player, ct);
        // A banned player's runs are decided but never ranked.
        if (Convert.ToInt64(await Scalar(c, tx, "SELECT banned FROM players WHERE id = @player", ct, ("@player", player))) != 0) return;
        long? previous = null;
        string? previousId = null;
        await using (var cmd = Command(c, tx, "SELECT score, submission_id FROM scores WHERE board = @board AND player_id = @player", ("@board", board), ("@player", player)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            if (await r.ReadAsync(ct)) (previous, previousId) = (r.GetInt64(0), r.GetString(1));
        }
        // Only the replay behind a player's best on a board is kept: it is the one that could be asked for again.
        if (previous >= score)
        {
            // A tie ends here as well, so the earlier run keeps its place and its achieved_at.
            // With no previous best the comparison with null is false and the run goes on to be
            // ranked.
            await Exec(c, tx, "UPDATE submissions SET replay = '' WHERE id = @id", ct, ("@id", id));
            return;
        }
        if (previousId != null) await Exec(c, tx, "UPDATE submissions SET replay = '' WHERE id = @id", ct, ("@id", previousId));
        // The table holds one row per board and player, so a first best is inserted and a better
        // one overwrites it.
        await Exec(c, tx,
            "INSERT INTO scores (board, player_id, score, achieved_at, submission_id) VALUES (@board, @player, @score, @now, @id) " +
            "ON CONFLICT (board, player_id) DO UPDATE SET score = excluded.score, achieved_at = excluded.achieved_at, submission_id = excluded.submission_id", ct,
            ("@board", board), ("@player", player), ("@score", score), ("@now", now), ("@id", id));
        // Moves the player from the old score to the new one. Going from 700 to 800 takes one from
        // score 700 and bucket 2 and adds one to score 800 and bucket 3; a first best only adds.
        if (previous is { } p) await CountAsync(c, tx, board, p, -1, ct);
        await CountAsync(c, tx, board, score, +1, ct);
    }

    // Table and column names here are these two constants; every value is a parameter.
    static async Task CountAsync(DbConnection c, DbTransaction tx, string board, long score, int delta, CancellationToken ct)
    {
        // Both tables change by the same delta, because StandingAsync combines them and would give
        // wrong ranks if they drifted apart. The integer division puts 512 to 767 in bucket 2.
        foreach (var (table, key, value) in new[] { ("score_counts", "score", score), ("score_buckets", "bucket", score / BucketWidth) })
        {
            await Exec(c, tx,
                $"INSERT INTO {table} (board, {key}, players) VALUES (@board, @key, @delta) " +
                $"ON CONFLICT (board, {key}) DO UPDATE SET players = {table}.players + excluded.players", ct,
                ("@board", board), ("@key", value), ("@delta", (long)delta));
            // A score or bucket nobody holds any more loses its row, which keeps the sums over
            // these tables short.
            if (delta < 0) await Exec(c, tx, $"DELETE FROM {table} WHERE board = @board AND {key} = @key AND players <= 0", ct, ("@board", board), ("@key", value));
        }
    }

    /// <summary>
    /// Equal scores are listed by who got there first, then by player id, so the order is stable
    /// from call to call.
    /// </summary>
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

    /// <summary>
    /// Null when the player has no score on this board. The rank is one more than the number of
    /// players with a higher score, so equals share it: with 900, 700 and 700, both players on 700
    /// are second.
    /// </summary>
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

    /// <summary>
    /// The caller disposes the command. Inside a transaction tx must be passed, as
    /// Microsoft.Data.Sqlite refuses a command without it while one is open on the connection.
    /// </summary>
    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string name, object? value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            // ADO.NET expects DBNull for an SQL NULL, so callers can pass plain null, as for the
            // reason of an accepted run.
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// Returns the number of rows affected; the guarded updates compare it with 1 to learn whether
    /// their condition held.
    /// </summary>
    protected static async Task<int> Exec(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Null when there is no row, but DBNull when the row's value is NULL, so callers reading a
    /// nullable value must allow for both.
    /// </summary>
    protected static async Task<object?> Scalar(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteScalarAsync(ct);
    }
}
