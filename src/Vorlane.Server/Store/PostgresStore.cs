using System.Data.Common;
using Npgsql;

namespace vorlane.server;

/// <summary>
/// PostgreSQL, for a deployment of several instances: they share the database, and the queue hands each
/// submission to exactly one worker with <c>FOR UPDATE SKIP LOCKED</c> (no worker waits for another's row).
/// </summary>
public sealed class PostgresStore : SqlStore
{
    readonly NpgsqlDataSource source;

    public PostgresStore(string connectionString)
    {
        var cs = new NpgsqlConnectionStringBuilder(connectionString);
        // A database that is down is a 503 within seconds, not after Npgsql's 15 s default; an operator's value stands.
        if (!connectionString.Contains("timeout", StringComparison.OrdinalIgnoreCase)) cs.Timeout = 5;
        source = NpgsqlDataSource.Create(cs.ToString());
    }

    public override string Kind => "postgres";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) => await source.OpenConnectionAsync(ct);

    protected override async Task LockForMigrationAsync(DbConnection c, DbTransaction tx, CancellationToken ct)
    {
        // One instance migrates at a time; the others wait here and then find the schema current.
        await using var cmd = Command(c, tx, "SELECT pg_advisory_xact_lock(@key)", ("@key", 0x566F726CL));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    protected override async Task LockBestAsync(DbConnection c, DbTransaction tx, string board, string player, CancellationToken ct)
    {
        // Two verdicts for one player's best on one board wait for each other, so the counts move once per change.
        await using var cmd = Command(c, tx, "SELECT pg_advisory_xact_lock(hashtext(@board), hashtext(@player))", ("@board", board), ("@player", player));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    protected override IReadOnlyList<string> Migrations { get; } =
    [
        """
        CREATE TABLE players (
            id text PRIMARY KEY,
            name text NOT NULL,
            token_hash bytea NOT NULL UNIQUE,
            created_at bigint NOT NULL
        );
        CREATE TABLE submissions (
            seq bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            id text NOT NULL UNIQUE,
            player_id text NOT NULL REFERENCES players (id),
            board text NOT NULL,
            score bigint NOT NULL,
            build text NOT NULL,
            replay text NOT NULL,
            prefs text NOT NULL,
            state text NOT NULL,
            reason text,
            attempts integer NOT NULL,
            lease_owner text,
            lease_until bigint,
            created_at bigint NOT NULL,
            finished_at bigint
        );
        CREATE INDEX submissions_queue ON submissions (seq) WHERE state IN ('pending', 'verifying');
        CREATE TABLE scores (
            board text NOT NULL,
            player_id text NOT NULL REFERENCES players (id),
            score bigint NOT NULL,
            achieved_at bigint NOT NULL,
            submission_id text NOT NULL,
            PRIMARY KEY (board, player_id)
        );
        CREATE INDEX scores_rank ON scores (board, score DESC, achieved_at, player_id);
        """,
        """
        CREATE TABLE score_counts (
            board text NOT NULL,
            score bigint NOT NULL,
            players bigint NOT NULL,
            PRIMARY KEY (board, score)
        );
        CREATE TABLE score_buckets (
            board text NOT NULL,
            bucket bigint NOT NULL,
            players bigint NOT NULL,
            PRIMARY KEY (board, bucket)
        );
        INSERT INTO score_counts (board, score, players) SELECT board, score, COUNT(*) FROM scores GROUP BY board, score;
        INSERT INTO score_buckets (board, bucket, players) SELECT board, score / 256, COUNT(*) FROM scores GROUP BY board, score / 256;
        """,
        OpenWorkMigration,
        ContestSchema.Migration,
    ];

    protected override string ClaimSql => "UPDATE submissions " + ClaimSet + " WHERE seq = (" + NextInTurn + " FOR UPDATE OF s SKIP LOCKED)" + ClaimReturning;

    public override ValueTask DisposeAsync() => source.DisposeAsync();
}
