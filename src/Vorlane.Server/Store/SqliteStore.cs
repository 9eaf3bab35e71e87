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

    /// <param name="busySeconds">How long a write waits for another writer (here or in another process) before it fails.</param>
    public SqliteStore(string path, double busySeconds = 3)
    {
        string full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        // The database holds every replay and token hash: its folder and file are the server user's alone.
        if (dir != null && !Directory.Exists(dir))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
            else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        if (!OperatingSystem.IsWindows())
        {
            const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            if (!File.Exists(full))
                new FileStream(full, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = ownerOnly }).Dispose();
            // A file from an older server, or copied in, is made the server's alone too (with its log and index).
            foreach (var f in new[] { full, full + "-wal", full + "-shm" })
                if (File.Exists(f) && (File.GetUnixFileMode(f) & ~ownerOnly) != 0) File.SetUnixFileMode(f, ownerOnly);
        }
        FilePath = path;
        busy = TimeSpan.FromSeconds(busySeconds);
        gate = Gates.GetOrAdd(full, _ => new SemaphoreSlim(1, 1));
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            // Microsoft.Data.Sqlite retries a busy statement until this runs out: a lock held elsewhere fails in seconds.
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(busySeconds)),
        }.ToString();
    }

    readonly TimeSpan busy;

    public string FilePath { get; }

    // One gate per database file, shared by every store object on it in this process.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, SemaphoreSlim> Gates = new();
    readonly SemaphoreSlim gate;

    protected override async ValueTask<IDisposable?> EnterWriteAsync(CancellationToken ct)
    {
        if (!await gate.WaitAsync(busy, ct)) throw new StoreBusyException(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"the store stayed busy for {busy.TotalSeconds:0.#} s"));
        return new GateLease(gate);
    }

    public override string Kind => "sqlite";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        // Per connection: wait for a busy writer instead of failing at once.
        cmd.CommandText = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"PRAGMA busy_timeout = {(int)busy.TotalMilliseconds}; PRAGMA foreign_keys = ON;");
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
        OpenWorkMigration,
        ContestSchema.Migration,
    ];

    protected override string ClaimSql => "UPDATE submissions " + ClaimSet + " WHERE seq = (" + NextInTurn + ")" + ClaimReturning;

    /// <summary>The file's own consistency check: null when it holds, else what SQLite found.</summary>
    public async Task<string?> QuickCheckAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA quick_check(1)";
        string? result = (await cmd.ExecuteScalarAsync(ct))?.ToString();
        return result == "ok" ? null : result ?? "no answer";
    }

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
