/*
 * Measures how long an honest player waits for a verdict while many players behind one address
 * keep the single worker busy. Run starts the server in this process and times one costly and one
 * honest submission on an idle queue. It then starts the flood tasks and sends honest players one
 * at a time until the time is up. TimeToVerdict submits and polls, while the flood uses Submit
 * alone and only counts the answers. The idle timings are used again later, to spread the arrivals
 * and to work out the waiting time.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace vorlane.server.bench;

/// <summary>
/// The real server (Kestrel on loopback, SQLite, one worker) while one address floods it: F players behind that address
/// keep submitting the costliest replay the checks let through (each resubmits at once when refused). Then an honest
/// player from another address submits the recorded 5-minute session; the figure is how long its verdict takes,
/// against one flood verification and one honest verification alone. Addresses come from X-Forwarded-For, which the
/// server believes from loopback here (--trust-proxy 127.0.0.1).
/// </summary>
public static class FloodBench
{
    public static async Task<int> Run(string[] args)
    {
        int flooders = Program.IntArg(args, 0, 24);
        int seconds = Program.IntArg(args, 1, 60);
        // "default": the shipped per-address and per-player request limits; "none": only the queue stands in the way.
        bool limits = Program.Arg(args, 2, "default") != "none";
        var dir = Directory.CreateTempSubdirectory("vorlane-flood-bench-");
        try
        {
            // Port 0 lets the system choose a free port, so the address can be read only after
            // StartAsync. The registration limit is lifted in both modes, because the flooders all
            // register from one address before they can submit.
            var app = ServerApp.Build([
                "--urls", "http://127.0.0.1:0", "--store", "sqlite:" + Path.Combine(dir.FullName, "board.db"), "--workers", "1",
                "--trust-proxy", "127.0.0.1/32", "--rate-register", "1000000000", "--Logging:LogLevel:Default=Warning",
                .. (limits ? Array.Empty<string>() : ["--rate-per-address", "1000000000", "--rate-per-player", "1000000000"])]);
            await app.StartAsync();
            try
            {
                string url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
                using var http = new HttpClient { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(30) };
                var build = app.Services.GetRequiredService<GameBuilds>().All.First();
                var (honest, score) = VerifyBench.Record(build);
                var options = app.Services.GetRequiredService<ServerOptions>();
                // The dt line sets the frame length once for the whole replay, and the end line is
                // the frame count that fills the permitted game time at the highest frame rate.
                // With a rate of 240 and a cap of 10 s that would be 2400 frames.
                string costly = $"seed 1\n1 dt {1 / ReplayCheck.MaxFramesPerSecond:R}\nend {(long)(options.MaxGameSeconds * ReplayCheck.MaxFramesPerSecond)}\n";

                // These two run one after the other before the flood begins, so neither waits
                // behind another submission.
                double alone = await TimeToVerdict(http, await Register(http, "203.0.113.9", "Probe"), "203.0.113.9", costly, 1, build.Id);
                double honestAlone = await TimeToVerdict(http, await Register(http, "198.51.100.1", "Alone"), "198.51.100.1", honest, score, build.Id);
                Console.WriteLine($"alone: one flood verification {alone:0.0} s, one honest verification {honestAlone:0.0} s");

                // The countdown starts here, so the flooders' registration and the 3 s head start
                // below are part of it. The run must last longer than those 3 s, or no honest
                // player is sent and there are no delays to summarise.
                using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
                int accepted = 0, refused = 0;
                // ToArray starts the tasks now; left as a lazy query, the flood would begin only
                // when WhenAll walks through it, after the measurements.
                var flood = Enumerable.Range(0, flooders).Select(i => Task.Run(async () =>
                {
                    string token = await Register(http, "203.0.113.9", "Flood " + i);
                    while (!stop.IsCancellationRequested)
                    {
                        var r = await Submit(http, token, "203.0.113.9", costly, 1, build.Id);
                        // Only 202 means queued; whatever else comes back counts as refused. The
                        // tasks share both counters, hence Interlocked.
                        if (r.StatusCode == System.Net.HttpStatusCode.Accepted) Interlocked.Increment(ref accepted);
                        else Interlocked.Increment(ref refused);
                        // The pause follows each answer, accepted or not. Cancellation is
                        // swallowed so that the loop ends by its own condition and the task does
                        // not end as cancelled, which would make WhenAll throw.
                        try { await Task.Delay(50, stop.Token); } catch (OperationCanceledException) { }
                    }
                })).ToArray();
                // Gives the flood time to register and fill the queue before the first honest
                // player arrives.
                await Task.Delay(TimeSpan.FromSeconds(3));
                var delays = new List<double>();
                var rng = new Random(7);
                // Honest players one after another, each at a random moment of the flood's verifications.
                for (int i = 0; !stop.IsCancellationRequested; i++)
                {
                    // A wait of 0 up to one flood verification, so that arrivals do not fall into
                    // step with the worker.
                    await Task.Delay(TimeSpan.FromSeconds(rng.NextDouble() * alone));
                    // A new address for each honest player, so none uses up another's per-address
                    // allowance. The last number starts at 10 and stays in range up to i = 245.
                    string address = $"198.51.100.{10 + i}";
                    delays.Add(await TimeToVerdict(http, await Register(http, address, "Honest " + i), address, honest, score, build.Id));
                }
                Console.WriteLine($"flood of {flooders} players from one address for {seconds} s, request limits {(limits ? "as shipped" : "lifted")}: {delays.Count} honest verdicts after " +
                                  $"{delays.Min():0.0}–{delays.Max():0.0} s (mean {delays.Average():0.0} s), i.e. waiting at most {delays.Max() - honestAlone:0.0} s " +
                                  $"before their own verification; one flood verification is {alone:0.0} s; each: {string.Join(" ", delays.Select(d => d.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)))}");
                // The counters are final only once the flood tasks have ended; awaiting them also
                // brings out any exception they threw.
                await Task.WhenAll(flood);
                Console.WriteLine($"flood submissions queued {accepted}, refused {refused} (at most {options.MaxPendingPerAddress} wait per address)");
            }
            finally
            {
                // The server must be down before the outer block deletes the directory that holds
                // its database.
                await app.StopAsync();
                await app.DisposeAsync();
            }
            return 0;
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    static async Task<string> Register(HttpClient http, string address, string name)
    {
        var req = new HttpRequestMessage(HttpMethod.Post, "/api/v1/players") { Content = JsonContent.Create(new { name }) };
        req.Headers.Add("X-Forwarded-For", address);
        var r = await http.SendAsync(req);
        r.EnsureSuccessStatusCode();
        return (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
    }

    static Task<HttpResponseMessage> Submit(HttpClient http, string token, string address, string replay, long score, string build)
    {
        // The JSON property names come from the parameter names score, build and replay, so
        // renaming a parameter changes the request. The status is left to the caller, since a
        // refusal is an expected answer for the flood.
        var req = new HttpRequestMessage(HttpMethod.Post, "/api/v1/scores") { Content = JsonContent.Create(new { board = "main", score, build, replay }) };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        req.Headers.Add("X-Forwarded-For", address);
        return http.SendAsync(req);
    }

    static async Task<double> TimeToVerdict(HttpClient http, string token, string address, string replay, long score, string build)
    {
        // The clock starts before the submission is sent, so the figure covers the request, the
        // wait in the queue and the verification. Polling every 100 ms can add about that much.
        var clock = Stopwatch.StartNew();
        var r = await Submit(http, token, address, replay, score, build);
        r.EnsureSuccessStatusCode();
        string id = (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("submissionId").GetString()!;
        while (true)
        {
            var req = new HttpRequestMessage(HttpMethod.Get, $"/api/v1/scores/{id}");
            req.Headers.Add("X-Forwarded-For", address);
            var answer = await http.SendAsync(req);
            answer.EnsureSuccessStatusCode();
            var s = await answer.Content.ReadFromJsonAsync<JsonElement>();
            // Any status but "pending" ends the wait, so a rejected score counts as a verdict just
            // like an accepted one. There is no time limit of its own here.
            if (s.GetProperty("status").GetString() != "pending") return clock.Elapsed.TotalSeconds;
            await Task.Delay(100);
        }
    }
}
