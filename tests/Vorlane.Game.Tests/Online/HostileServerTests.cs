/*
 * Feeds malformed, misleading or unexpected HTTP answers to the online service and checks what the
 * player, the outbox and the screen are left with. Most tests store a profile and a queued best,
 * build a Rig whose service reads them, then run frames until the scripted server's answer has
 * taken effect. The stored files must therefore be written before the Rig is made. The last test
 * runs the real program against OneAnswerServer, a small socket server, because a separate process
 * cannot share an in-memory handler.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Online;

/// <summary>
/// A leaderboard server that answers what no honest one would: numbers sent as strings, lone surrogates, 401s that
/// are not about the player, redirects. Each is a failed request with a reason; the frame loop never sees an
/// exception, and the player and the queued best are kept.
/// </summary>
public sealed class HostileServerTests
{
    /// <summary>
    /// Requests go to the handler passed to the service, so no server has to listen at this
    /// address.
    /// </summary>
    static readonly Uri Server = new("http://127.0.0.1:9/");
    const string Board = "vorlane_best_distance";

    /// <summary>
    /// Joins a test world to a live service. The service advances on the world's frames, so a test
    /// that waits has to do so through Until.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly Vorlane.Game.Tests.Core.TestWorld World = new();
        public readonly OnlineGamesService Online;

        /// <summary>
        /// The service reads profile and outbox from the shared data folder, so a test prepares
        /// that folder first.
        /// </summary>
        public Rig(ScriptedLeaderboardServer http)
        {
            Online = new OnlineGamesService(World.Scene, null, GameTestReset.DataDir, Server, null, null, "1.0.0+test", http);
            Online.Activate();
        }

        /// <summary>Signs in (from the stored profile, or by registering) and waits for the answer.</summary>
        public SignInStatus SignIn()
        {
            // Null stands for no answer yet; the callback fills it in while Until runs frames.
            SignInStatus? status = null;
            Online.Authenticate(SignInInteractivity.CanPromptOnce, s => status = s);
            Assert.True(Until(() => status != null), "no answer to the sign-in");
            return status!.Value;
        }

        /// <summary>
        /// Returns false on timeout instead of throwing, so the caller must assert the result. A
        /// condition that cannot hold turns it into a plain wait: Until(() =&gt; false, 1) runs
        /// frames for one second.
        /// </summary>
        public bool Until(Func<bool> condition, double seconds = 10)
        {
            var sw = Stopwatch.StartNew();
            while (!condition())
            {
                if (sw.Elapsed.TotalSeconds > seconds) return false;
                World.Frames(1);
                Thread.Sleep(1);
            }
            return true;
        }

        public void Dispose()
        {
            // The service goes first, since it was built on the world's scene.
            Online.Shutdown(TimeSpan.FromSeconds(1));
            World.Dispose();
        }
    }

    /// <summary>
    /// Leaves the data folder as a registered player with one unsent best of 77 would have it. It
    /// resets first, so anything a test wants different, such as another profile, must be written
    /// after this call.
    /// </summary>
    static void SignedInWithQueuedBest()
    {
        GameTestReset.All();
        File.WriteAllText(Path.Combine(GameTestReset.DataDir, "profile.json"),
            $"{{\"playerId\":\"{ScriptedLeaderboardServer.PlayerId}\",\"token\":\"{ScriptedLeaderboardServer.Token}\",\"name\":\"Ann\"}}");
        var outbox = new ScoreOutbox(Path.Combine(GameTestReset.DataDir, "outbox.json"));
        outbox.Add(new OutboxEntry { Id = "e1", Board = Board, Score = 77, Build = "1.0.0+test", Replay = "seed 1\nend 9\n", Prefs = "{}" });
        // Written in the outbox's own format to its own path, so the service loads the entry as if
        // an earlier session had queued it.
        File.WriteAllBytes(outbox.FilePath, outbox.Serialize());
    }

    /// <summary>
    /// Matches by prefix, so the final slash matters: "/api/v1/scores/" catches the verdict request
    /// but leaves the submission to the default answer, while "/api/v1/scores" catches both. Paths
    /// that do not match get null, which hands them to the scripted server's usual behaviour.
    /// </summary>
    static Func<ScriptedLeaderboardServer.Seen, CancellationToken, Task<HttpResponseMessage?>> Answer(string pathStart, string json) =>
        (s, _) => Task.FromResult(s.Path.StartsWith(pathStart, StringComparison.Ordinal)
            ? ScriptedLeaderboardServer.Json(HttpStatusCode.OK, json) : null);

    /// <summary>
    /// The path selects which answer is spoiled, and the last argument says what must come of it:
    /// the single row shown, or empty for no rows; "accepted" or "rejected: " with the reason for a
    /// verdict; "pending" when the answer decides nothing.
    /// </summary>
    [Theory]
    // The board: a row with a number as a string is left out; a lone surrogate is no name (shown as "?").
    [InlineData("/api/v1/leaderboards/", "{\"entries\":[{\"rank\":\"1\",\"name\":\"x\",\"score\":1},{\"rank\":2,\"name\":\"Bo\",\"score\":\"5\"}]}", "")]
    [InlineData("/api/v1/leaderboards/", "{\"entries\":[{\"rank\":1,\"name\":\"\\ud800\",\"score\":9,\"playerId\":\"\\udfff\",\"date\":\"\\ud800\"}],\"player\":{\"rank\":\"1\"}}", "1. ? 000009")]
    [InlineData("/api/v1/leaderboards/", "{\"entries\":{\"rank\":1}}", "")]
    // The verdict: a rank as a string is no rank; a reason that cannot be text is no reason.
    [InlineData("/api/v1/scores/", "{\"status\":\"accepted\",\"rank\":\"1\"}", "accepted")]
    [InlineData("/api/v1/scores/", "{\"status\":\"rejected\",\"reason\":\"\\ud800\"}", "rejected: no reason given")]
    [InlineData("/api/v1/scores/", "{\"status\":\"\\ud800\"}", "pending")]
    // The submission: an id that cannot be text names no submission.
    [InlineData("/api/v1/scores", "{\"submissionId\":\"\\ud800\"}", "rejected: the server's answer named no submission")]
    public void AnAnswerOfTheWrongShape_IsAFailedRequestWithAReason_NeverAnException(string path, string json, string expect)
    {
        SignedInWithQueuedBest();
        var http = new ScriptedLeaderboardServer { Script = Answer(path, json) };
        using var log = new LogCapture();
        using var rig = new Rig(http);
        // The test keeps this entry object and reads its state again after the frames have run.
        var entry = rig.Online.Outbox.Entries[0];
        if (path.StartsWith("/api/v1/leaderboards/", StringComparison.Ordinal))
        {
            Assert.Equal(SignInStatus.Success, rig.SignIn());
            rig.Online.ShowLeaderboard(Board);
            // Loading is also false before the request goes out, so the request must have been
            // seen as well; otherwise the row checks could run too early.
            Assert.True(rig.Until(() => http.Requests.Any(r => r.Path.StartsWith(path, StringComparison.Ordinal)) && !rig.Online.BoardLoading));
            rig.World.Frames(2);
            var rows = rig.Online.Screen!.ShownRows();
            if (expect.Length == 0)
            {
                Assert.Empty(rows);
                Assert.Null(rig.Online.Board?.PlayerRank);
            }
            else Assert.Equal(expect, Assert.Single(rows));
        }
        else if (expect == "pending")
        {
            // A second verdict request shows that the unreadable status was taken in and the
            // question asked again. One request would show no more than that it was asked.
            Assert.True(rig.Until(() => http.Requests.Count(r => r.Path.StartsWith("/api/v1/scores/", StringComparison.Ordinal)) >= 2));
            Assert.Equal(OutboxState.Pending, entry.State);
        }
        else
        {
            Assert.True(rig.Until(() => entry.Decided), "no verdict");
            // Rebuilds the text form used in the test data. In the case with rank "1" as a string
            // the entry is still accepted, and the rank stays null.
            Assert.Equal(expect, entry.State == OutboxState.Accepted ? "accepted" : "rejected: " + entry.Reason);
            Assert.Null(entry.Rank);
        }
        // Catches a fault that was swallowed on the way: the frame loop would survive it, but the
        // service would have logged an exception or switched itself off.
        Assert.DoesNotContain(log.Errors, l => l.Contains("exception", StringComparison.OrdinalIgnoreCase) || l.Contains("is off for this session"));
        Assert.Equal(ScriptedLeaderboardServer.PlayerId, rig.Online.Profile.PlayerId);
    }

    /// <summary>
    /// Two phases tell two kinds of 401 apart. Without the unknownPlayer mark the stored player and
    /// the queued best stay as they are; with it the service registers a new player and sends the
    /// best under that one.
    /// </summary>
    [Fact]
    public void A401ThatIsNotAboutThePlayer_KeepsThePlayer_BacksOff_AndSaysSo_AnUnknownPlayerIsRegisteredOnce()
    {
        SignedInWithQueuedBest();
        bool unknown = false;
        // The script reads the variable unknown at each request, so changing it later changes the
        // answer. It refuses submissions that carry the stored token and leaves other requests to
        // the default.
        var http = new ScriptedLeaderboardServer
        {
            // A proxy that drops the header: the server sees no token, and says only that one is required.
            Script = (s, _) => Task.FromResult(s.Path == "/api/v1/scores" && s.Auth == "Bearer " + ScriptedLeaderboardServer.Token
                ? ScriptedLeaderboardServer.Json(HttpStatusCode.Unauthorized, unknown
                    ? "{\"title\":\"This player token is not known\",\"unknownPlayer\":true}"
                    : "{\"title\":\"A valid player token is required\"}")
                : null),
        };
        using var rig = new Rig(http);
        Assert.Equal(SignInStatus.Success, rig.SignIn());
        rig.Online.ShowLeaderboard(Board);
        Assert.True(rig.Until(() => rig.Online.TokenProblem != null));
        // A second of frames: the back-off (1.5 s at least) holds the next try, and no new player is made.
        rig.Until(() => false, 1);
        // One submission and no registration after the wait: the refusal neither caused a quick
        // retry nor cost the player its identity.
        Assert.Equal(1, http.Requests.Count(r => r.Path == "/api/v1/scores"));
        Assert.DoesNotContain(http.Requests, r => r.Path == "/api/v1/players");
        Assert.Equal(ScriptedLeaderboardServer.PlayerId, rig.Online.Profile.PlayerId);
        Assert.Equal(OutboxState.Queued, rig.Online.Outbox.Entries[0].State);
        // Rebuilds the screen's texts so that the status line includes the token problem.
        rig.Online.Screen!.Refresh();
        Assert.StartsWith("Not signed in: the server did not take this device's player (A valid player token is required)", rig.Online.Screen.StatusText);

        // A server that says it knows no such player gets one new player, and the best goes out under it.
        GameTestReset.All();
        // Phase two starts from the same stored player and best, written again after the reset, so
        // the server's answer is what differs.
        File.WriteAllText(Path.Combine(GameTestReset.DataDir, "profile.json"),
            $"{{\"playerId\":\"{ScriptedLeaderboardServer.PlayerId}\",\"token\":\"{ScriptedLeaderboardServer.Token}\",\"name\":\"Ann\"}}");
        var outbox = new ScoreOutbox(Path.Combine(GameTestReset.DataDir, "outbox.json"));
        outbox.Add(new OutboxEntry { Id = "e1", Board = Board, Score = 77, Build = "1.0.0+test", Replay = "seed 1\nend 9\n", Prefs = "{}" });
        File.WriteAllBytes(outbox.FilePath, outbox.Serialize());
        // Takes effect in the first server's script, which the second one calls for requests it
        // does not handle itself.
        unknown = true;
        int registered = 0;
        var again = new ScriptedLeaderboardServer
        {
            Script = (s, _) =>
            {
                // The counter gives each registration its own token, starting with tok_new_1, and
                // shows whether more than one took place. It is raised atomically because a
                // handler may be called from another thread.
                if (s.Path == "/api/v1/players")
                    return Task.FromResult<HttpResponseMessage?>(ScriptedLeaderboardServer.Json(HttpStatusCode.Created,
                        "{\"playerId\":\"new-player\",\"token\":\"tok_new_" + Interlocked.Increment(ref registered) + "\"}"));
                // A submission is accepted here if it carries a newly issued token; one with the
                // old token falls through to the 401.
                if (s.Path == "/api/v1/scores" && s.Auth?.StartsWith("Bearer tok_new_", StringComparison.Ordinal) == true)
                    return Task.FromResult<HttpResponseMessage?>(ScriptedLeaderboardServer.Json(HttpStatusCode.Accepted,
                        "{\"submissionId\":\"0c0c0c0c-1111-2222-3333-444455556666\",\"playerId\":\"new-player\"}"));
                return http.Script!(s, CancellationToken.None);
            },
        };
        using var second = new Rig(again);
        // Acceptance needs the whole chain: refusal, registration, a second submission under the
        // new token, then the verdict.
        Assert.True(second.Until(() => second.Online.Outbox.Entries[0].State == OutboxState.Accepted));
        Assert.Equal(1, registered);
        Assert.Equal("new-player", second.Online.Profile.PlayerId);
    }

    [Fact]
    public void ALongRejectionReason_IsCutToTwoLinesOnTheScreen_AndKeptWholeInTheOutbox()
    {
        SignedInWithQueuedBest();
        // Nine sentences of 43 characters and eight spaces make 387 + 8 = 395. With the 27
        // characters before it the message has 422, far beyond two lines of 64.
        var reason = string.Join(' ', Enumerable.Repeat("the replay does not reach the claimed score", 9)); // 395 characters
        var http = new ScriptedLeaderboardServer { Script = Answer("/api/v1/scores/", "{\"status\":\"rejected\",\"reason\":\"" + reason + "\"}") };
        using var rig = new Rig(http);
        var entry = rig.Online.Outbox.Entries[0];
        Assert.True(rig.Until(() => entry.Decided));
        Assert.Equal(reason, entry.Reason);
        Assert.Equal(SignInStatus.Success, rig.SignIn());
        rig.Online.ShowLeaderboard(Board);
        rig.World.Frames(1);
        // SubmissionText holds the message uncut; SubmissionShown, read next, is the wrapped and
        // shortened form.
        Assert.Equal("Your best 77 was rejected: " + reason, rig.Online.Screen!.SubmissionText);
        var lines = rig.Online.Screen.SubmissionShown.Split('\n');
        Assert.Equal(2, lines.Length);
        // The upper bound is the line width. The lower one catches a break that comes far too
        // early and wastes the line.
        Assert.All(lines, l => Assert.InRange(l.Length, 40, 64));
        Assert.StartsWith("Your best 77 was rejected: the replay", lines[0]);
        Assert.EndsWith("...", lines[1]);
    }

    /// <summary>
    /// The stored token is the one the scripted server knows, but the id beside it belongs to
    /// someone else. The token decides, and the id has to follow it before the board is asked for
    /// ranks around the player.
    /// </summary>
    [Fact]
    public void AProfileWithAnotherPlayersId_TakesTheIdTheServerGivesItsToken_SoTheRankShownIsItsOwn()
    {
        SignedInWithQueuedBest();
        const string other = "aaaaaaaa-0000-0000-0000-00000000000a";
        // Replaces the profile just stored; the queued best stays, and sending it is what brings
        // the server's id back.
        File.WriteAllText(Path.Combine(GameTestReset.DataDir, "profile.json"),
            $"{{\"playerId\":\"{other}\",\"token\":\"{ScriptedLeaderboardServer.Token}\",\"name\":\"Ann\"}}");
        var http = new ScriptedLeaderboardServer();
        using var log = new LogCapture();
        using var rig = new Rig(http);
        // No frame has run yet, so this is still the id as stored, which proves that the later
        // change came from the server.
        Assert.Equal(other, rig.Online.Profile.PlayerId);
        Assert.True(rig.Until(() => rig.Online.Outbox.Entries[0].Decided));
        Assert.Equal(ScriptedLeaderboardServer.PlayerId, rig.Online.Profile.PlayerId);
        Assert.Contains(log.All, l => l.Contains("the stored player id is not the one the server gives this device's token"));
        Assert.Equal(SignInStatus.Success, rig.SignIn());
        rig.Online.ShowLeaderboard(Board);
        // The board request names the player whose surroundings it wants, so its path shows which
        // id was used.
        Assert.True(rig.Until(() => http.Requests.Any(r => r.Path.Contains("around=" + ScriptedLeaderboardServer.PlayerId, StringComparison.Ordinal))));
        Assert.DoesNotContain(http.Requests, r => r.Path.Contains("around=" + other, StringComparison.Ordinal));
    }

    [Fact]
    public void ARedirect_IsATransientFailureWithAReason_NotAVerdict()
    {
        SignedInWithQueuedBest();
        var http = new ScriptedLeaderboardServer
        {
            Script = (s, _) =>
            {
                // Other requests keep their default answers, so sign-in still succeeds while the
                // submission is redirected.
                if (s.Path != "/api/v1/scores") return Task.FromResult<HttpResponseMessage?>(null);
                var moved = new HttpResponseMessage(HttpStatusCode.MovedPermanently);
                moved.Headers.Location = new Uri("https://elsewhere.example/api/v1/scores?x=1");
                return Task.FromResult<HttpResponseMessage?>(moved);
            },
        };
        using var rig = new Rig(http);
        var entry = rig.Online.Outbox.Entries[0];
        // Waits for a counted attempt rather than a verdict, since a redirect gives none and the
        // entry stays queued.
        Assert.True(rig.Until(() => entry.Attempts >= 1));
        Assert.Equal(OutboxState.Queued, entry.State);
        Assert.Equal(SignInStatus.Success, rig.SignIn());
        // The reason names the redirect's target without its query: "?x=1" from the Location
        // header is gone.
        Assert.Equal("the server redirects (HTTP 301) to https://elsewhere.example/api/v1/scores; not followed, check the leaderboard URL", entry.Reason);
        rig.Online.ShowLeaderboard(Board);
        rig.World.Frames(1);
        Assert.Contains("waiting to be sent (tried 1x: the server redirects", rig.Online.Screen!.SubmissionText);
        Assert.Equal(1, http.Requests.Count(r => r.Path == "/api/v1/scores")); // backed off, not retried at once
    }

    /// <summary>
    /// An exception from a callback stands in for any unexpected fault. It must end as a logged,
    /// offline service while frames go on running, and later sign-ins must still get an answer.
    /// </summary>
    [Fact]
    public void AFaultNobodyForesaw_TurnsTheOnlineBoardOffForTheSession_AndTheGameGoesOn()
    {
        GameTestReset.All();
        using var log = new LogCapture();
        using var rig = new Rig(new ScriptedLeaderboardServer());
        // A sign-in completion that throws: it runs on the service's frame routine.
        rig.Online.Authenticate(SignInInteractivity.CanPromptOnce, _ => throw new InvalidOperationException("boom"));
        Assert.True(rig.Until(() => rig.Online.Offline?.Contains("internal error", StringComparison.Ordinal) == true));
        Assert.Contains(log.Errors, l => l.Contains("the online leaderboard is off for this session: InvalidOperationException: boom"));
        // Thirty more frames would bring out a fault that came back on each frame; the service
        // must then be idle.
        rig.World.Frames(30);
        Assert.False(rig.Online.Busy);
        // Sign-ins after it are answered, not left waiting.
        Assert.Equal(SignInStatus.InternalError, rig.SignIn());
    }

    /// <summary>
    /// The crash loop as it was met: a one-line server answering a board row with a number as a string, and the
    /// real program opening the ranking screen with a submission pending. It exits 0 with its report, twice.
    /// </summary>
    [Fact]
    public void TheRealProgram_AgainstAOneLineServer_WithABestPending_StartsAndEndsCleanly_EveryTime()
    {
        // The program runs as a process of its own, so it gets a private folder by command line
        // instead of the shared test folder.
        var dir = TestTemp.NewDir();
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "profile.json"),
            $"{{\"playerId\":\"{ScriptedLeaderboardServer.PlayerId}\",\"token\":\"{ScriptedLeaderboardServer.Token}\",\"name\":\"Ann\"}}");
        var outbox = new ScoreOutbox(Path.Combine(data, "outbox.json"));
        // Already submitted and waiting for its verdict, so the program has both a board and a
        // verdict to ask for.
        outbox.Add(new OutboxEntry { Id = "e1", Board = Board, Score = 77, Build = "1.0.0+test", Replay = "seed 1\nend 9\n", Prefs = "{}", State = OutboxState.Pending, SubmissionId = "s1" });
        File.WriteAllBytes(outbox.FilePath, outbox.Serialize());
        // One body serves both questions: entries answers the board request, while status, rank
        // and reason answer the verdict request. The rank is a string in both places.
        using var server = new OneAnswerServer("{\"entries\":[{\"rank\":\"1\",\"name\":\"x\",\"score\":1}],\"status\":\"accepted\",\"rank\":\"1\",\"reason\":\"\\ud800\"}");
        var replay = Path.Combine(dir, "open.txt");
        File.WriteAllText(replay, OnlineLeaderboardEndToEndTests.OpenLeaderboardInput(false));
        // Both runs use the same data folder, so the second starts from whatever the first stored;
        // a bad answer saved to disk would show up there.
        for (int run = 0; run < 2; run++)
        {
            var r = OnlineGameRun.Run(Path.Combine(dir, "report" + run + ".json"), false, "--headless", "--replay", replay, "--data-dir", data,
                "--leaderboard-url", server.Url);
            var online = r.Report.GetProperty("leaderboard");
            Assert.True(online.GetProperty("screenOpened").GetBoolean());
            // The sole row has its rank as a string, so it is left out and the list is empty
            // although the screen opened.
            Assert.Equal(0, online.GetProperty("shownRows").GetArrayLength());
            Assert.DoesNotContain("Unhandled", r.Stderr, StringComparison.Ordinal);
        }
    }

    /// <summary>An HTTP server on loopback that gives every request the same 200 answer.</summary>
    sealed class OneAnswerServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, which Url reads back; the listener must have
        /// been started by then.
        /// </summary>
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        readonly CancellationTokenSource stop = new();

        public OneAnswerServer(string json)
        {
            listener.Start();
            var body = Encoding.UTF8.GetBytes(json);
            // Content-Length counts the encoded bytes, not the characters of the JSON, and
            // "Connection: close" tells the client to expect one answer per connection.
            var head = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\nContent-Length: " + body.Length + "\r\n\r\n");
            // Accepts in the background and gives each client its own task, so a slow connection
            // does not hold up the next one.
            _ = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    TcpClient client;
                    // Cancelling or stopping the listener ends a waiting accept with an exception,
                    // and that is how the loop finishes on Dispose.
                    try { client = await listener.AcceptTcpClientAsync(stop.Token); }
                    catch (Exception) { return; }
                    _ = Task.Run(async () =>
                    {
                        using (client)
                        {
                            try
                            {
                                var s = client.GetStream();
                                var buf = new byte[65536];
                                var seen = new StringBuilder();
                                // The head, then the body its Content-Length names; then one answer.
                                while (true)
                                {
                                    // Zero bytes means the client has closed its sending side; no
                                    // more of the request will come.
                                    int n = await s.ReadAsync(buf, stop.Token);
                                    if (n == 0) break;
                                    // Decoding as ASCII gives one character per byte, even for
                                    // bytes outside ASCII, so the text length can be compared with
                                    // Content-Length.
                                    seen.Append(Encoding.ASCII.GetString(buf, 0, n));
                                    var text = seen.ToString();
                                    int end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                                    // The blank line that ends the head has not arrived yet, so
                                    // more must be read.
                                    if (end < 0) continue;
                                    var m = System.Text.RegularExpressions.Regex.Match(text[..end], "(?i)content-length: *(\\d+)");
                                    // The body begins 4 characters after the position found. With
                                    // the head ending at 120 and a length of 30, reading stops
                                    // once 154 characters are in. A request without a
                                    // Content-Length, such as a plain GET, is answered at once.
                                    if (!m.Success || text.Length - end - 4 >= int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)) break;
                                }
                                await s.WriteAsync(head, stop.Token);
                                await s.WriteAsync(body, stop.Token);
                            }
                            catch (Exception ex) when (ex is IOException or OperationCanceledException or SocketException) { }
                        }
                    });
                }
            });
        }

        public string Url => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;

        public void Dispose()
        {
            // Cancels first, so the accept loop and the open connections are already told to end
            // when the listener closes.
            stop.Cancel();
            listener.Stop();
        }
    }
}
