/*
 * Times leaderboard reads against SQLite, PostgreSQL or both, calling the stores directly with no
 * HTTP between. For each kind Run migrates an empty database, bulk-loads it with plain SQL that
 * goes round the store's own write path, then hands the store to Measure. Ids and scores come from
 * fixed seeds and the row number, so both stores hold the same board. Because the load bypasses
 * the store, the fill methods must also build the count tables and refresh the planner's
 * statistics before anything is timed.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;

namespace vorlane.server.bench;

/// <summary>
/// Leaderboard reads on one board of N players (each with one best score, uniform 0..100 000): the top 20, a random
/// player's rank, and the two together as one GET /leaderboards/{board}?around= does them. Store calls on one
/// thread, after 200 warm-up reads; times in ms.
/// </summary>
public static class BoardBench
{
    public static async Task<int> Run(string[] args)
    {
        int players = Program.IntArg(args, 0, 1_000_000);
        int reads = Program.IntArg(args, 1, 2000);
        string which = Program.Arg(args, 2, "both");
        var ids = Ids(players);
        Console.WriteLine($"board of {players} players, {reads} reads of each kind");
        if (which is "sqlite" or "both")
        {
            var dir = Directory.CreateTempSubdirectory("vorlane-board-bench-");
            try
            {
                string path = Path.Combine(dir.FullName, "board.db");
                await using var store = new SqliteStore(path);
                await store.UseWalAsync();
                await store.MigrateAsync();
                var fill = Stopwatch.StartNew();
                await FillSqlite(path, ids);
                Console.WriteLine($"sqlite: filled in {fill.Elapsed.TotalSeconds:0.0} s ({new FileInfo(path).Length / 1048576} MiB)");
                await Measure("sqlite", store, ids, reads);
            }
            finally
            {
                // The pool keeps closed connections, and so the database file, open; clearing it
                // first lets the directory be deleted on systems that refuse to remove open files.
                SqliteConnection.ClearAllPools();
                dir.Delete(recursive: true);
            }
        }
        if (which is "postgres" or "both")
        {
            using var pg = new BenchPostgres();
            // A fresh name for each run, so that a server given from outside can be used without
            // touching its other databases. It goes into the SQL text because CREATE DATABASE
            // takes no parameter for the name; the suffix is eight hex digits and needs no
            // quoting.
            string db = "vorlane_bench_" + Guid.NewGuid().ToString("N")[..8];
            await using (var c = new NpgsqlConnection(pg.ConnectionString))
            {
                await c.OpenAsync();
                await new NpgsqlCommand($"CREATE DATABASE {db}", c).ExecuteNonQueryAsync();
            }
            string cs = new NpgsqlConnectionStringBuilder(pg.ConnectionString) { Database = db }.ToString();
            await using var store = new PostgresStore(cs);
            await store.MigrateAsync();
            var fill = Stopwatch.StartNew();
            await FillPostgres(cs, ids);
            Console.WriteLine($"postgres: filled in {fill.Elapsed.TotalSeconds:0.0} s");
            await Measure("postgres", store, ids, reads);
        }
        return 0;
    }

    static string[] Ids(int n)
    {
        // The fixed seed makes the same ids in the same order on each run, so runs can be compared
        // and both stores are filled alike.
        var rng = new Random(42);
        var ids = new string[n];
        var bytes = new byte[16];
        for (int i = 0; i < n; i++)
        {
            rng.NextBytes(bytes);
            ids[i] = new Guid(bytes).ToString("D");
        }
        return ids;
    }

    /// <summary>The rank counts that verdicts keep, made in one go for the bulk-loaded board (as the schema's migration does).</summary>
    const string Counts =
        "INSERT INTO score_counts (board, score, players) SELECT board, score, COUNT(*) FROM scores GROUP BY board, score; " +
        "INSERT INTO score_buckets (board, bucket, players) SELECT board, score / 256, COUNT(*) FROM scores GROUP BY board, score / 256;";

    /// <summary>
    /// Spreads row numbers over 0..100 000 without a random generator: int times uint is computed
    /// as long, the cast keeps the low 32 bits, and the remainder brings them into range. Row 1
    /// gives 2654435761 % 100001 = 9217; row 2 gives 5308871522, cut to 1013904226, and so 94088.
    /// </summary>
    static long ScoreOf(int i) => (long)((uint)(i * 2654435761u) % 100_001);

    static async Task Measure(string kind, ILeaderboardStore store, string[] ids, int reads)
    {
        // Its own fixed seed gives both stores the same sequence of players to look up. The ids
        // must not be empty, since a player is picked from them on each pass.
        var rng = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            await store.TopAsync("main", 20);
            await store.StandingAsync("main", ids[rng.Next(ids.Length)]);
        }
        var top = new List<double>(reads);
        var rank = new List<double>(reads);
        var both = new List<double>(reads);
        for (int i = 0; i < reads; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            var entries = await store.TopAsync("main", 20);
            long t1 = Stopwatch.GetTimestamp();
            var standing = await store.StandingAsync("main", ids[rng.Next(ids.Length)]);
            long t2 = Stopwatch.GetTimestamp();
            // Guards against timing an empty or half-filled board, where reads would look too
            // fast. It also means that the board needs at least 20 players.
            if (entries.Count != 20 || standing == null) throw new InvalidOperationException("the board is not filled");
            top.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
            rank.Add(Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
            // The pair is not read a second time: this is the span from the start of the first
            // call to the end of the second, so it is the sum of the two figures above for the
            // same pass.
            both.Add(Stopwatch.GetElapsedTime(t0, t2).TotalMilliseconds);
        }
        foreach (var (what, ms) in new[] { ("top 20", top), ("a player's rank", rank), ("top 20 + rank (one GET)", both) })
            Console.WriteLine($"{kind}: {what}: p50 {Program.Percentile(ms, 0.5):0.000} ms, p99 {Program.Percentile(ms, 0.99):0.000} ms, max {ms.Max():0.000} ms");
    }

    static async Task FillSqlite(string path, string[] ids)
    {
        await using var c = new SqliteConnection($"Data Source={path}");
        await c.OpenAsync();
        // One transaction for the whole load; otherwise each insert would commit on its own and a
        // million rows would take far longer. Each command must carry the transaction, or
        // Microsoft.Data.Sqlite refuses to run it while one is open.
        await using var tx = (SqliteTransaction)await c.BeginTransactionAsync();
        var p = c.CreateCommand();
        p.Transaction = tx;
        p.CommandText = "INSERT INTO players (id, name, token_hash, created_at) VALUES ($id, $name, $hash, 0)";
        var pid = p.Parameters.Add("$id", SqliteType.Text);
        var pname = p.Parameters.Add("$name", SqliteType.Text);
        var phash = p.Parameters.Add("$hash", SqliteType.Blob);
        var s = c.CreateCommand();
        s.Transaction = tx;
        // The player's id doubles as the submission id, which is unique here because each player
        // has just one score.
        s.CommandText = "INSERT INTO scores (board, player_id, score, achieved_at, submission_id) VALUES ('main', $id, $score, $at, $id)";
        var sid = s.Parameters.Add("$id", SqliteType.Text);
        var sscore = s.Parameters.Add("$score", SqliteType.Integer);
        var sat = s.Parameters.Add("$at", SqliteType.Integer);
        for (int i = 0; i < ids.Length; i++)
        {
            pid.Value = ids[i];
            pname.Value = "Player " + i;
            // Hashing the id gives each player a different 32-byte value without making real
            // tokens.
            phash.Value = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(ids[i]));
            await p.ExecuteNonQueryAsync();
            sid.Value = ids[i];
            sscore.Value = ScoreOf(i);
            // One step later for each row, so no two scores share a time and equal scores still
            // have a definite order by it.
            sat.Value = 1_700_000_000_000L + i;
            await s.ExecuteNonQueryAsync();
        }
        // Runs after the last score is inserted, because the counts are grouped from the scores
        // table. Integer division puts 256 neighbouring scores in one bucket: 9217 / 256 = 36, the
        // bucket for 9216..9471.
        await using (var counts = c.CreateCommand())
        {
            counts.Transaction = tx;
            counts.CommandText = Counts;
            await counts.ExecuteNonQueryAsync();
        }
        await tx.CommitAsync();
        await using var analyze = c.CreateCommand();
        // Gives the query planner statistics of the filled tables; without them it could choose
        // its plans as if it knew nothing of their size.
        analyze.CommandText = "ANALYZE";
        await analyze.ExecuteNonQueryAsync();
    }

    static async Task FillPostgres(string cs, string[] ids)
    {
        await using var c = new NpgsqlConnection(cs);
        await c.OpenAsync();
        // Binary COPY converts nothing: the values of each row must be written in the order of the
        // column list and with the column's exact type. The writer also occupies the connection,
        // so its block has to end before the next import starts.
        await using (var w = await c.BeginBinaryImportAsync("COPY players (id, name, token_hash, created_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (int i = 0; i < ids.Length; i++)
            {
                await w.StartRowAsync();
                await w.WriteAsync(ids[i], NpgsqlDbType.Text);
                await w.WriteAsync("Player " + i, NpgsqlDbType.Text);
                await w.WriteAsync(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(ids[i])), NpgsqlDbType.Bytea);
                await w.WriteAsync(0L, NpgsqlDbType.Bigint);
            }
            // Without this call, disposing the writer cancels the import and no row is kept.
            await w.CompleteAsync();
        }
        await using (var w = await c.BeginBinaryImportAsync("COPY scores (board, player_id, score, achieved_at, submission_id) FROM STDIN (FORMAT BINARY)"))
        {
            for (int i = 0; i < ids.Length; i++)
            {
                await w.StartRowAsync();
                await w.WriteAsync("main", NpgsqlDbType.Text);
                await w.WriteAsync(ids[i], NpgsqlDbType.Text);
                await w.WriteAsync(ScoreOf(i), NpgsqlDbType.Bigint);
                await w.WriteAsync(1_700_000_000_000L + i, NpgsqlDbType.Bigint);
                await w.WriteAsync(ids[i], NpgsqlDbType.Text);
            }
            await w.CompleteAsync();
        }
        await new NpgsqlCommand(Counts, c).ExecuteNonQueryAsync();
        // Sent as its own command because VACUUM cannot run inside a transaction, and statements
        // sent together share one. It also marks pages as visible to all, which lets index-only
        // scans skip the table.
        await new NpgsqlCommand("VACUUM ANALYZE", c).ExecuteNonQueryAsync();
    }
}
