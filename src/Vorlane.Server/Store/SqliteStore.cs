using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace vorlane.server;

/// <summary>
/// The embedded default: one SQLite file in write-ahead-log mode. Writers take the lock at the start of each
/// transaction (BEGIN IMMEDIATE), so a claim is one atomic update; readers never wait for writers.
/// </summary>
public sealed class SqliteStore : SqlStore
{
    readonly string connectionString;

    public SqliteStore(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        FilePath = path;
        gate = Gates.GetOrAdd(Path.GetFullPath(path), _ => new SemaphoreSlim(1, 1));
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string FilePath { get; }

    // One gate per database file, shared by every store object on it in this process.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, SemaphoreSlim> Gates = new();
    readonly SemaphoreSlim gate;

    protected override async ValueTask<IDisposable?> EnterWriteAsync(CancellationToken ct)
    {
        await gate.WaitAsync(ct);
        return new GateLease(gate);
    }

    public override string Kind => "sqlite";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        // Per connection: wait for a busy writer instead of failing at once.
        cmd.CommandText = "PRAGMA busy_timeout = 30000; PRAGMA foreign_keys = ON;";
        await cmd.ExecuteNonQueryAsync(ct);
        return c;
    }

    protected override async Task LockForMigrationAsync(DbConnection c, DbTransaction tx, CancellationToken ct)
    {
        // BEGIN IMMEDIATE already holds the write lock; the log mode is a property of the file.
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode";
        await cmd.ExecuteScalarAsync(ct);
    }

    // BEGIN IMMEDIATE holds the database's one write lock already.
    protected override Task LockBestAsync(DbConnection c, DbTransaction tx, string board, string player, CancellationToken ct) => Task.CompletedTask;

    protected override IReadOnlyList<string> Migrations { get; } =
    [
        """
        CREATE TABLE players (
            id text PRIMARY KEY,
            name text NOT NULL,
            token_hash blob NOT NULL UNIQUE,
            created_at bigint NOT NULL
        );
        CREATE TABLE submissions (
            seq INTEGER PRIMARY KEY,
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
        ContestSchema.Migration,
    ];

    protected override string ClaimSql =>
        "UPDATE submissions SET state = 'verifying', lease_owner = @worker, lease_until = @until, attempts = attempts + 1 " +
        "WHERE seq = (SELECT seq FROM submissions WHERE state = 'pending' OR (state = 'verifying' AND lease_until < @now) ORDER BY seq LIMIT 1) " +
        "RETURNING id, player_id, board, score, build, replay, prefs, attempts";

    /// <summary>Write-ahead logging: set once, kept by the file.</summary>
    public async Task UseWalAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode = WAL";
        await cmd.ExecuteScalarAsync(ct);
    }

    public override ValueTask DisposeAsync()
    {
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }
}
