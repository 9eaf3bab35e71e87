/*
 * Breaks the store or takes the port on purpose and checks how the server reports it; a last test
 * checks file modes. Start-up failures go through ServerProcess, because an exit code and a stderr
 * exist only for a real process, while faults in a running server use ServerFactory in memory with
 * Api as its client. StartupStore prepares the store for the first kind, and AssertUnavailable
 * checks the refusals of the second. Tests of a running server first show that it works, then
 * break the store, then look at the answers; the lock and PostgreSQL tests also lift the fault and
 * register again.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace vorlane.server.tests;

/// <summary>
/// The server when its store or its machine fails: a start-up failure is one line and a non-zero exit, a store that
/// cannot serve is a 503 with Retry-After within seconds, and a store that reports corruption turns health to 503.
/// </summary>
public class StoreFaultTests
{
    /// <summary>
    /// Returns the --store value for a case, doing the damage on disk first where the case needs
    /// it. Cases not named in the switch (the locked file, the taken port) get a path in a fresh
    /// folder where no file exists yet, and the test adds the fault itself.
    /// </summary>
    static async Task<string> StartupStore(string what)
    {
        string dir = TestStores.TempFolder();
        switch (what)
        {
            case "the data folder is a file":
                string file = Path.Combine(dir, "plain-file");
                await File.WriteAllTextAsync(file, "x");
                return "sqlite:" + Path.Combine(file, "board.db");
            case "the SQLite file is corrupt":
                string bad = Path.Combine(dir, "board.db");
                // The bytes run 3, 10, 17 and so on, so the file lacks the header text that every
                // SQLite database begins with, and SQLite refuses it as not a database.
                await File.WriteAllBytesAsync(bad, [.. Enumerable.Range(0, 16384).Select(i => (byte)(i * 7 + 3))]);
                return "sqlite:" + bad;
            case "PostgreSQL is down":
                // Npgsql takes a host that is an absolute path as a Unix socket folder. This one
                // is never created, so connecting fails without depending on a free TCP port.
                return "postgres:Host=" + Path.Combine(dir, "no-server-here") + ";Username=vorlane;Database=postgres";
            case "the PostgreSQL role is unknown":
                // The database is real and reachable; only the user name is replaced, so the
                // failure comes from the login and its message carries the role name.
                return "postgres:" + new NpgsqlConnectionStringBuilder(await TestPostgres.NewDatabaseAsync()) { Username = "no_such_role" };
            default:
                return "sqlite:" + Path.Combine(dir, "board.db");
        }
    }

    /// <summary>
    /// The second value of each case is text the single error line must contain, compared without
    /// regard to case, so the operator learns the cause and not only that the start failed.
    /// </summary>
    [Theory]
    [InlineData("the data folder is a file", "cannot be used")]
    [InlineData("the SQLite file is corrupt", "not a database")]
    [InlineData("the SQLite file is locked", "locked")]
    [InlineData("PostgreSQL is down", "Failed to connect")]
    [InlineData("the PostgreSQL role is unknown", "no_such_role")]
    [InlineData("the port is taken", "address already in use")]
    public async Task A_start_up_failure_is_one_line_naming_the_cause_and_a_non_zero_exit(string what, string cause)
    {
        string store = await StartupStore(what);
        // Port 0 lets the system pick a free port. The listener runs in every case, but only the
        // port case points the server at it; the others pass port 0 themselves and cannot collide.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        string url = what == "the port is taken" ? $"http://127.0.0.1:{((IPEndPoint)taken.LocalEndpoint).Port}" : "http://127.0.0.1:0";
        SqliteConnection? holder = null;
        if (what == "the SQLite file is locked")
        {
            // Another process's exclusive lock on a database in rollback-journal mode: the server cannot even read it.
            holder = new SqliteConnection("Data Source=" + store["sqlite:".Length..] + ";Pooling=false");
            await holder.OpenAsync();
            await using var cmd = holder.CreateCommand();
            // The table is committed before BEGIN, so the file is a real database by then. The
            // transaction stays open on purpose: the lock lasts until the holder is disposed in
            // the finally block.
            cmd.CommandText = "CREATE TABLE t (x); BEGIN EXCLUSIVE; INSERT INTO t VALUES (1);";
            await cmd.ExecuteNonQueryAsync();
        }
        try
        {
            var clock = Stopwatch.StartNew();
            // The 60 seconds only stop a server that hangs; the assertion on the clock below sets
            // the real bound of 30.
            var (code, stdout, stderr) = await ServerProcess.RunAsync(TimeSpan.FromSeconds(60),
                "--store", store, "--urls", url, "--workers", "0", "--store-busy-seconds", "1", "--data-dir", TestStores.TempFolder());
            Assert.Equal(Program.StartFailure, code);
            // Empty entries are dropped so that the newline ending the message does not count as a
            // second line.
            var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(lines.Length == 1, stderr);
            Assert.StartsWith("vorlane-server: cannot start: ", lines[0]);
            Assert.Contains(cause, lines[0], StringComparison.OrdinalIgnoreCase);
            // A .NET stack trace starts its frames with this text, so an unhandled exception
            // printed to either stream fails here.
            Assert.DoesNotContain("   at ", stdout + stderr);
            Assert.DoesNotContain("Exception", stdout + stderr);
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"{what}: {clock.Elapsed}");
        }
        finally
        {
            if (holder != null) await holder.DisposeAsync();
        }
    }

    static async Task AssertUnavailable(HttpResponseMessage r, string title)
    {
        string body = await r.Content.ReadAsStringAsync();
        Assert.True(r.StatusCode == HttpStatusCode.ServiceUnavailable, $"{(int)r.StatusCode} {body}");
        // Delta is null when the header is missing or holds a date, and a comparison with null is
        // false, so only a positive number of seconds passes.
        Assert.True(r.Headers.RetryAfter?.Delta > TimeSpan.Zero, "no Retry-After");
        Assert.Equal(title, JsonDocument.Parse(body).RootElement.GetProperty("title").GetString());
    }

    [Fact]
    public async Task A_SQLite_write_lock_held_by_another_process_is_a_503_within_seconds_and_the_store_serves_after_it()
    {
        string store = await TestStores.NewAsync("sqlite");
        await using var server = new ServerFactory(new Dictionary<string, string> { ["store"] = store, ["workers"] = "0", ["store-busy-seconds"] = "1" });
        var api = new Api(server.CreateClient());
        await api.RegisterAsync("Before");
        await using (var holder = new SqliteConnection("Data Source=" + store["sqlite:".Length..] + ";Pooling=false"))
        {
            await holder.OpenAsync();
            await using var cmd = holder.CreateCommand();
            // BEGIN IMMEDIATE takes the write lock at once. Nothing commits, so closing the
            // connection rolls the row back and frees the lock for the "After" registration.
            cmd.CommandText = "BEGIN IMMEDIATE; INSERT INTO players (id, name, token_hash, created_at) VALUES ('x', 'x', x'00', 0);";
            await cmd.ExecuteNonQueryAsync();
            var clock = Stopwatch.StartNew();
            await AssertUnavailable(await api.Http.PostAsJsonAsync("/api/v1/players", new { name = "Blocked" }), "The store cannot serve now");
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), clock.Elapsed.ToString());
            // Readers are not held up by a writer.
            Assert.Equal(HttpStatusCode.OK, (await api.Http.GetAsync("/api/v1/leaderboards/main")).StatusCode);
        }
        await api.RegisterAsync("After");
    }

    [Fact]
    public async Task PostgreSQL_going_down_mid_run_is_a_503_with_Retry_After_on_the_API_and_health_and_it_serves_again_after()
    {
        string cs = await TestPostgres.NewDatabaseAsync();
        string db = new NpgsqlConnectionStringBuilder(cs).Database!;
        await using var server = new ServerFactory(new Dictionary<string, string> { ["store"] = "postgres:" + cs, ["workers"] = "0" });
        var api = new Api(server.CreateClient());
        await api.RegisterAsync("Before");
        // The commands run from the "postgres" database, since the one under test will refuse new
        // connections, this one included.
        string admin = new NpgsqlConnectionStringBuilder(cs) { Database = "postgres" }.ToString();
        async Task Admin(string sql)
        {
            await using var c = new NpgsqlConnection(admin);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand(sql, c);
            await cmd.ExecuteNonQueryAsync();
        }
        // Connections are forbidden before the open ones are ended; in the other order the server
        // could reconnect in between.
        await Admin($"ALTER DATABASE {db} ALLOW_CONNECTIONS false");
        await Admin($"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{db}'");
        try
        {
            await AssertUnavailable(await api.Http.PostAsJsonAsync("/api/v1/players", new { name = "Down" }), "The store cannot serve now");
            await AssertUnavailable(await api.Http.GetAsync("/api/v1/leaderboards/main"), "The store cannot serve now");
            await AssertUnavailable(await api.Http.GetAsync("/healthz"), "The store cannot be reached");
        }
        finally
        {
            await Admin($"ALTER DATABASE {db} ALLOW_CONNECTIONS true");
        }
        await Task.Delay(1100); // health keeps its answer for a second
        Assert.Equal(HttpStatusCode.OK, (await api.Http.GetAsync("/healthz")).StatusCode);
        await api.RegisterAsync("After");
    }

    [Fact]
    public async Task A_SQLite_file_that_reports_corruption_turns_health_to_503_and_says_so_in_the_log()
    {
        string store = await TestStores.NewAsync("sqlite");
        string path = store["sqlite:".Length..];
        // The raised rate-register setting leaves room for the 60 registrations below, which grow
        // the file well past its first page.
        await using var server = new ServerFactory(new Dictionary<string, string> { ["store"] = store, ["workers"] = "0", ["rate-register"] = "1000" });
        var api = new Api(server.CreateClient());
        for (int i = 0; i < 60; i++) await api.RegisterAsync("Runner " + i);
        Assert.Equal(HttpStatusCode.OK, (await api.Http.GetAsync("/healthz")).StatusCode);
        await using (var c = new SqliteConnection("Data Source=" + path + ";Pooling=false"))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            // Moves the write-ahead log into the main file and empties it. Otherwise SQLite could
            // read intact pages from the log and miss the damage.
            cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            await cmd.ExecuteNonQueryAsync();
        }
        // Every page after the schema's overwritten, as a failing disk might; pooled connections forget what they cached.
        await using (var f = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
        {
            // The first 4096 bytes stay, so the file still opens as a database. A 40960-byte file
            // gets 36864 junk bytes and keeps its length; 0x5A is 90, not a valid b-tree page type
            // (2, 5, 10 or 13).
            var junk = Enumerable.Repeat((byte)0x5A, (int)f.Length - 4096).ToArray();
            f.Position = 4096;
            await f.WriteAsync(junk);
        }
        // This reaches the server's pools because the in-memory server shares the test's process.
        SqliteConnection.ClearAllPools();
        await AssertUnavailable(await api.Http.PostAsJsonAsync("/api/v1/players", new { name = "Unlucky" }), "The store reports corruption");
        // No wait here, although health answered OK moments ago: corruption must show despite a
        // recently kept answer.
        await AssertUnavailable(await api.Http.GetAsync("/healthz"), "The store reports corruption");
        // Two requests were refused, yet exactly one critical line is allowed. CapturedLogs puts
        // the level first, hence the prefix check.
        Assert.Single(server.Logs.Lines, l => l.StartsWith("Critical", StringComparison.Ordinal) && l.Contains("the store reports corruption"));
    }

    [Theory]
    [InlineData("a new data folder")]
    [InlineData("a data folder and file open to all")]
    public async Task The_SQLite_file_and_its_data_folder_are_the_server_users_alone(string start)
    {
        if (OperatingSystem.IsWindows()) return;
        // Only the parent folder exists at this point, so in the first case the server has to
        // create "data" itself.
        string dataDir = Path.Combine(TestStores.TempFolder(), "data");
        if (start == "a data folder and file open to all")
        {
            Directory.CreateDirectory(dataDir);
            // Modes are set after creation because the process umask would trim them: 0777 on the
            // folder here, 0644 on the file below. The server must tighten what it finds, not just
            // create new files well.
            File.SetUnixFileMode(dataDir, (UnixFileMode)0b111_111_111);
            await using (var old = TestStores.Open("sqlite:" + Path.Combine(dataDir, "vorlane-server.db"))) await old.MigrateAsync();
            File.SetUnixFileMode(Path.Combine(dataDir, "vorlane-server.db"), (UnixFileMode)0b110_100_100);
        }
        await using (var server = new ServerFactory(new Dictionary<string, string> { ["data-dir"] = dataDir, ["workers"] = "0" }))
        {
            await new Api(server.CreateClient()).RegisterAsync("Owner");
            const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
                | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dataDir));
            // The log and index files come and go with the connections (another test may clear every pool): each one
            // there is checked.
            var files = Directory.GetFiles(dataDir, "vorlane-server.db*");
            // Without this, an empty listing would let the loop pass with nothing checked.
            Assert.Contains(files, f => f.EndsWith(".db", StringComparison.Ordinal));
            foreach (var f in files)
            {
                UnixFileMode mode;
                try { mode = File.GetUnixFileMode(f); }
                catch (FileNotFoundException) { continue; }
                // A mode of 0600 leaves 0 under the mask, while the 0644 set above would leave the
                // two read bits and fail.
                Assert.True((mode & others) == 0, $"{f}: {mode}");
            }
        }
    }
}
