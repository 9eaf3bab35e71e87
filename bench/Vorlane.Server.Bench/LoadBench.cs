/*
 * Measures the throughput and latency of the HTTP API under parallel clients, on SQLite or
 * PostgreSQL. Run starts the server in this process, and Seed fills the board through the store
 * before the clock starts. The client tasks then draw requests from one shared counter until it or
 * the time runs out. They share the queue of submission ids and the error count, but each keeps
 * its latencies in a list of its own, and these are joined after all tasks have ended. The exit
 * code is 1 if any answer was wrong.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace vorlane.server.bench;

/// <summary>
/// The real server (Kestrel on 127.0.0.1, a free port) under N concurrent clients, for a fixed number of requests and
/// at most a fixed time: 85% board reads with a player's rank, 10% score submissions (queued; this instance runs no
/// workers, so the figure is the API's), 5% submission status reads, on a board of 2 000 players. Any answer other
/// than the one expected is an error.
/// </summary>
public static class LoadBench
{
    public static async Task<int> Run(string[] args)
    {
        int clients = Program.IntArg(args, 0, 32);
        int requests = Program.IntArg(args, 1, 20000);
        int seconds = Program.IntArg(args, 2, 60);
        string kind = Program.Arg(args, 3, "sqlite");
        var dir = Directory.CreateTempSubdirectory("vorlane-load-bench-");
        BenchPostgres? pg = null;
        try
        {
            string store = "sqlite:" + Path.Combine(dir.FullName, "board.db");
            if (kind == "postgres")
            {
                pg = new BenchPostgres();
                store = "postgres:" + pg.ConnectionString;
            }
            // All clients come from one address, so the limits per address and per player are
            // lifted. With no workers the submissions stay pending, so the cap on waiting ones
            // must exceed the number sent: about 2 000 of the default 20 000 requests, against 100
            // 000.
            var app = ServerApp.Build([
                "--urls", "http://127.0.0.1:0", "--store", store, "--workers", "0", "--rate-per-address", "1000000000",
                "--rate-per-player", "1000000000", "--rate-register", "1000000000", "--max-pending-per-address", "100000", "--Logging:LogLevel:Default=Warning"]);
            await app.StartAsync();
            try
            {
                string url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
                // One connection for each client at most, so that no request waits for a
                // connection that another client holds.
                using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
                {
                    BaseAddress = new Uri(url),
                    Timeout = TimeSpan.FromSeconds(30),
                };
                var players = await Seed(app.Services.GetRequiredService<ILeaderboardStore>(), http, 2000);
                string build = app.Services.GetRequiredService<GameBuilds>().All.First().Id;
                Console.WriteLine($"{kind}: {clients} clients, {requests} requests, at most {seconds} s, {url}");
                var latencies = new List<double>[clients];
                int issued = 0, errors = 0;
                var deadline = Stopwatch.StartNew();
                var submitted = new System.Collections.Concurrent.ConcurrentQueue<string>();
                string firstError = "";
                await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
                {
                    // Seeding with the client's number gives each client a different mix of
                    // requests, and the same mix again on the next run.
                    var rng = new Random(c);
                    // Each task writes only its own slot and list, so adding a latency needs no
                    // lock.
                    var mine = latencies[c] = new List<double>();
                    // The increment hands out a ticket before the request is sent, so no more than
                    // the wanted number go out. The counter itself ends too high, since each
                    // client's last failed try also raises it; the report therefore counts
                    // latencies instead. The time is checked only between requests, so one already
                    // sent is allowed to finish.
                    while (Interlocked.Increment(ref issued) <= requests && deadline.Elapsed.TotalSeconds < seconds)
                    {
                        var (id, token) = players[rng.Next(players.Count)];
                        // 0..84 reads the board, 85..94 submits a score and 95..99 reads a
                        // submission's status.
                        int op = rng.Next(100);
                        long t0 = Stopwatch.GetTimestamp();
                        HttpResponseMessage r;
                        bool none = false;
                        if (op < 85) r = await http.GetAsync($"/api/v1/leaderboards/main?limit=20&around={id}");
                        else if (op < 95)
                        {
                            var req = new HttpRequestMessage(HttpMethod.Post, "/api/v1/scores")
                            {
                                Content = JsonContent.Create(new { board = "main", score = rng.Next(1000), build, replay = "seed 1\n30 down 540 960\n34 up 540 960\nend 3600\n" }),
                            };
                            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                            r = await http.SendAsync(req);
                            if (r.IsSuccessStatusCode) submitted.Enqueue((await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("submissionId").GetString()!);
                        }
                        else
                        {
                            // TryPeek leaves the id in the queue and nothing takes ids out, so
                            // once there is one, the status reads keep asking for the oldest
                            // submission.
                            none = !submitted.TryPeek(out var s);
                            r = await http.GetAsync($"/api/v1/scores/{(none ? Guid.Empty.ToString() : s)}");
                        }
                        // Before any submission, a status read asks for an id that does not exist: 404 is the right answer.
                        bool ok = r.IsSuccessStatusCode || (none && r.StatusCode == System.Net.HttpStatusCode.NotFound);
                        // The increment runs for each wrong answer, but only the task that brings
                        // the count to 1 stores its text, so the report shows one whole message.
                        if (!ok && Interlocked.Increment(ref errors) == 1) firstError = $"{(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}";
                        r.Dispose();
                        mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    }
                })));
                // Taken before the lists are joined, so that this work does not lower the
                // throughput.
                double wall = deadline.Elapsed.TotalSeconds;
                var all = latencies.SelectMany(l => l).ToList();
                Console.WriteLine($"{kind}: {all.Count} requests in {wall:0.00} s = {all.Count / wall:0} per s; p50 {Program.Percentile(all, 0.5):0.00} ms, " +
                                  $"p99 {Program.Percentile(all, 0.99):0.00} ms, max {all.Max():0.00} ms; errors {errors} {firstError}");
                return errors == 0 ? 0 : 1;
            }
            finally
            {
                await app.StopAsync();
                await app.DisposeAsync();
            }
        }
        finally
        {
            // The inner block has stopped the server by now, so the cluster is not pulled away
            // from under it. The SQLite pool is cleared before the deletion because it may still
            // hold the database file open.
            pg?.Dispose();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            dir.Delete(recursive: true);
        }
    }

    /// <summary>Players registered through the API, each with an accepted best on the board.</summary>
    static async Task<List<(string id, string token)>> Seed(ILeaderboardStore store, HttpClient http, int n)
    {
        var players = new List<(string, string)>(n);
        for (int i = 0; i < n; i++)
        {
            var r = await http.PostAsJsonAsync("/api/v1/players", new { name = "Load " + i });
            var j = await r.Content.ReadFromJsonAsync<JsonElement>();
            string id = j.GetProperty("playerId").GetString()!;
            players.Add((id, j.GetProperty("token").GetString()!));
            // 7919 shares no factor with 5000, so the scores differ for the first 5 000 players:
            // 0, 2919, 838 and so on. With 2 000 players there are no ties.
            var s = new NewSubmission(Guid.NewGuid().ToString("D"), id, "main", (i * 7919) % 5000, "seed", "seed 1\nend 1\n", "{}");
            await store.AddSubmissionAsync(s, i);
            // Stands in for a worker, as the server runs none here. Each submission is completed
            // before the next is added, so in a fresh store the one just added is the only one
            // that can be claimed.
            var job = await store.ClaimAsync("seed", i, i + 60000);
            await store.CompleteAsync("seed", job!.Id, true, null, i);
        }
        return players;
    }
}
