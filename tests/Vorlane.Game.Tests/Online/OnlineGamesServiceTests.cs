/*
 * Drives the game's online service inside the test process, with a scripted HTTP handler answering
 * in place of a server, so refusals, hangs and a dead token can be produced at will. Most tests
 * build the whole game through Game, wait for the title and then queue presses, keys and text; two
 * set the service on a bare TestWorld, and one loads a ScoreOutbox alone. Answers arrive in real
 * time while the scene moves only when frames are run, so waits alternate a frame with a short
 * sleep. Results are read from the log, the profile, the outbox and the recorded requests, and the
 * profile's text only after Shutdown.
 */
using System.Diagnostics;
using System.Net;
using System.Numerics;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Online;

/// <summary>
/// The game scene with the online games service over a scripted HTTP stack: sign-in refused or unreachable (the game
/// goes on), a name typed on the leaderboard screen, a server that never answers at quit, an outbox file that lies.
/// </summary>
public sealed class OnlineGamesServiceTests
{
    /// <summary>
    /// The handler given beside this address answers the requests, so nothing has to listen there.
    /// </summary>
    static readonly Uri Server = new("http://127.0.0.1:9/");

    /// <summary>
    /// The caller keeps the handler it passes in: it can change the script between steps and count
    /// the requests afterwards. The harness is the caller's to dispose.
    /// </summary>
    static GameHarness Game(ScriptedLeaderboardServer http, bool session = false) =>
        new(options: o => o with
        {
            LeaderboardUrl = Server,
            LeaderboardHandler = http,
            Build = "1.0.0+test",
            Session = session ? new SessionInput(1, true, 1) : null,
        });

    /// <summary>Runs frames until the condition holds, giving the thread pool real time (bounded).</summary>
    static void UntilWall(GameHarness g, Func<bool> condition, string what, double seconds = 10)
    {
        // Real time, not game time: the frames run here may cover far more or less than the
        // seconds allowed.
        var sw = Stopwatch.StartNew();
        // Tested before the first frame, so a condition that already holds costs no frame and
        // leaves the scene as it was.
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) throw new Xunit.Sdk.XunitException("timed out waiting for " + what);
            g.Frames(1);
            // Without this pause the loop would race through game time while the answer is still
            // on its way on another thread.
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Presses the button's centre through the input queue: a button at (490, 150) sized 430×86 is
    /// pressed at (705, 193). The press and the release get frames of their own, so the scene sees
    /// a full tap, and its effect can be asserted on return.
    /// </summary>
    static void Tap(GameHarness g, Button b)
    {
        var c = b.CanvasPosition + b.Size / 2;
        g.Scene.Input.QueuePress(c);
        g.Frames(2);
        g.Scene.Input.QueueRelease(c);
        g.Frames(2);
    }

    /// <summary>
    /// Status 0 is no HTTP status: it makes the script throw a connection error, which must be
    /// logged as NetworkError. 503 and 429 are real answers and must be told apart as InternalError
    /// and Failed.
    /// </summary>
    [Theory]
    [InlineData(503, "Auth Error InternalError")]
    [InlineData(429, "Auth Error Failed")]
    [InlineData(0, "Auth Error NetworkError")]
    public void ARefusedOrUnreachableServer_IsAFailedSignIn_TheGameGoesOn_AndTheButtonTriesAgain(int status, string line)
    {
        var http = new ScriptedLeaderboardServer();
        // The script reads this variable at each request, so setting it to false later brings the
        // same server back to life.
        bool refuse = true;
        http.Script = (s, _) =>
        {
            // A null result leaves the request to the scripted server's ordinary answer. Only the
            // registration path is refused.
            if (!refuse || s.Path != "/api/v1/players") return Task.FromResult<HttpResponseMessage?>(null);
            if (status == 0) throw new HttpRequestException(HttpRequestError.ConnectionError, "refused");
            return Task.FromResult<HttpResponseMessage?>(ScriptedLeaderboardServer.Problem((HttpStatusCode)status, "not now"));
        };
        using var g = Game(http);
        g.WaitForTitle();
        UntilWall(g, () => g.Log.Has("vorlane.GooglePlayUtil : " + line), "the failed sign-in");
        Assert.False(g.Refs.Online!.IsSignedIn);
        // A refused registration gives no player and no token, so no profile may be left on disk.
        Assert.False(File.Exists(g.Refs.Online.Profile.FilePath));
        // The ranking button tries again (still refused: no screen), then once the server answers it signs in and
        // opens the board.
        g.Click("Title", "Leaderboard");
        // The first line came from the sign-in at the start; a count of two proves that the click
        // made a new attempt.
        UntilWall(g, () => g.Log.Count("vorlane.GooglePlayUtil : " + line) == 2, "the second failed sign-in");
        // Ten more frames give a wrongly opened screen the chance to appear before its absence is
        // asserted.
        g.Frames(10);
        Assert.False(g.Refs.Online.IsLeaderboardOpen);
        refuse = false;
        g.Click("Title", "Leaderboard");
        UntilWall(g, () => g.Refs.Online.IsLeaderboardOpen, "the board");
        Assert.True(g.Log.Has("vorlane.GooglePlayUtil : Auth Success"));
        // The screen opens before its board has loaded, so the rank needs a wait of its own.
        UntilWall(g, () => g.Refs.Online.Screen!.ShownRank == 42, "the board's rank");
        Assert.Equal("Your rank: 42 (best 12)", g.Refs.Online.Screen!.PlayerText);
        // One registration at the start, one for the refused click and one for the click that
        // succeeded.
        Assert.Equal(3, http.Requests.Count(r => r.Path == "/api/v1/players"));
        // The game goes on: the screen closes and a play starts.
        Tap(g, g.Refs.Online.CloseButton!);
        g.Click("Title", "Play");
        g.Until(() => g.State == GameState.Playing, 5, "the play");
        g.Refs.Online.Shutdown(TimeSpan.FromSeconds(2));
        // The token is kept owner-only and is in no log line.
        var profile = File.ReadAllText(g.Refs.Online.Profile.FilePath);
        Assert.Contains(ScriptedLeaderboardServer.Token, profile);
        // Unix file modes cannot be read on Windows, where the call throws.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(g.Refs.Online.Profile.FilePath));
        Assert.DoesNotContain(g.Log.All, l => l.Contains(ScriptedLeaderboardServer.Token));
    }

    [Fact]
    public void TheBoard_ByKeysAlone_TheFocusReachesTheTabsRenameAndClose_AndRenameTakesEveryKeyOfAFrame()
    {
        var http = new ScriptedLeaderboardServer();
        using var g = Game(http);
        g.WaitForTitle();
        // The frames after each key let the scene handle it before the next one is queued, so
        // every assert sees the focus that key left.
        void Key(string name)
        {
            g.Scene.Input.QueueKey(name);
            g.Frames(2);
        }
        Key("Tab");
        Key("Tab");
        Key("Enter"); // RANKING
        UntilWall(g, () => g.Refs.Online!.IsLeaderboardOpen, "the board");
        var screen = g.Refs.Online!.Screen!;
        var ui = g.Refs.Ui;

        Key("Tab"); // the ring shows on CLOSE, the default, first
        Assert.Same(screen.CloseButton, ui.Focused);
        Assert.True(screen.CloseButton!.Focused);
        Key("Tab"); // round to the top
        Assert.Same(screen.GlobalTabButton, ui.Focused);
        Key("Right");
        Assert.Same(screen.DeviceTabButton, ui.Focused);
        Key("Enter");
        Assert.Equal(LeaderboardTab.ThisDevice, screen.Tab);
        // One step back from This device is Global. The two Tabs after it pass This device again
        // and land on Rename.
        Key("BackTab");
        Key("Enter");
        Assert.Equal(LeaderboardTab.Global, screen.Tab);
        Key("Tab");
        Key("Tab");
        Assert.Same(screen.RenameButton, ui.Focused);
        Key("Enter");
        Assert.True(screen.IsEditingName);

        // Three Backspaces and two letters within one frame, as the window hands them over: all taken, in order.
        foreach (char c in "\b\b\bXy") g.Scene.Input.QueueText(c);
        g.Frames(1);
        // The default name Player loses three letters, leaving Pla, and gains Xy. The underscore
        // is the edit mark and no part of the name.
        Assert.Equal("Name: PlaXy_", screen.NameText);
        Key("Enter"); // the focused SAVE, not the default CLOSE
        Assert.True(g.Refs.Online.IsLeaderboardOpen);
        Assert.False(screen.IsEditingName);
        Assert.Equal("PlaXy", g.Refs.Online.Profile.Name);
        Key("Down");
        Assert.Same(screen.CloseButton, ui.Focused);
        Key("Enter");
        Assert.False(g.Refs.Online.IsLeaderboardOpen);
        Assert.False(screen.CloseButton.Focused); // no ring left for the next opening
    }

    [Fact]
    public void TheNameIsTypedOnTheScreen_CheckedAsTheServerChecksIt_AndSent()
    {
        var http = new ScriptedLeaderboardServer();
        using var g = Game(http);
        g.WaitForTitle();
        g.Click("Title", "Leaderboard");
        UntilWall(g, () => g.Refs.Online!.IsLeaderboardOpen, "the board");
        var screen = g.Refs.Online!.Screen!;
        Tap(g, screen.RenameButton);
        Assert.True(screen.IsEditingName);
        void Type(string text)
        {
            foreach (char c in text) g.Scene.Input.QueueText(c);
            g.Frames(1);
        }
        // One key per frame, unlike Type, which queues its whole text for a single frame.
        void Backspace(int n)
        {
            for (int i = 0; i < n; i++) { g.Scene.Input.QueueKey("Backspace"); g.Frames(1); }
        }
        Backspace(6); // "Player"
        Type("Zed\u202Eevil"); // a right-to-left override hides what a name says
        Tap(g, screen.RenameButton);
        Assert.True(screen.IsEditingName);
        Assert.StartsWith("Name not taken: only printable characters", screen.StatusText);
        // A refused name stays in the field, so it must be cleared in full: Zed, the override
        // character and evil make 3 + 1 + 4 = 8.
        Backspace(8);
        Type("  two  spaces");
        Tap(g, screen.RenameButton);
        Assert.StartsWith("Name not taken: single plain spaces only", screen.StatusText);
        // Again the whole refused text: 2 spaces, 3 letters, 2 spaces and 6 letters make 13.
        Backspace(13);
        Type(" Zed Ox ");
        Assert.Equal("Name:  Zed Ox _", screen.NameText); // as typed; trimmed when taken
        // Enter saves the name and closes the screen, as Enter closes the local screen.
        g.Scene.Input.QueueKey("Enter");
        g.Frames(2);
        Assert.False(g.Refs.Online.IsLeaderboardOpen);
        Assert.Equal("Zed Ox", g.Refs.Online.Profile.Name);
        // The name changes on the device at once, while the request goes out later; the flag
        // clears when the server has taken it.
        UntilWall(g, () => !g.Refs.Online.Profile.NameUnsent, "the rename");
        // A single PUT also proves that neither refused name was sent.
        var put = Assert.Single(http.Requests, r => r.Method == "PUT");
        Assert.Equal("{\"name\":\"Zed Ox\"}", put.Body);
        Assert.Equal("Bearer " + ScriptedLeaderboardServer.Token, put.Auth);
        g.Refs.Online.Shutdown(TimeSpan.FromSeconds(2));
        Assert.Contains("\"name\": \"Zed Ox\"", File.ReadAllText(g.Refs.Online.Profile.FilePath));
    }

    [Fact]
    public void AServerThatNeverAnswers_BlocksNoFrame_AndQuitCancelsTheRequest()
    {
        var cancelled = new ManualResetEventSlim();
        var http = new ScriptedLeaderboardServer
        {
            Script = async (_, cancel) =>
            {
                // An endless delay finishes only through the token, so the event is set by
                // cancellation alone. Rethrowing lets the caller see a cancelled request instead
                // of a null answer.
                try { await Task.Delay(Timeout.Infinite, cancel); }
                catch (OperationCanceledException) { cancelled.Set(); throw; }
                return null;
            },
        };
        using var g = Game(http);
        g.WaitForTitle();
        // The request must already be hanging before the frames are timed, or the measurement
        // would prove nothing.
        UntilWall(g, () => http.Requests.Count > 0, "the sign-in request");
        // Frames go on at full speed while the request hangs.
        var sw = Stopwatch.StartNew();
        g.Frames(120);
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(5), "frames waited for the network: " + sw.Elapsed);
        Assert.False(g.Refs.Online!.IsSignedIn);
        sw.Restart();
        g.Refs.Online.Shutdown(TimeSpan.FromMilliseconds(300));
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(3), "the quit waited " + sw.Elapsed);
        // The cancellation may reach the script's thread just after Shutdown returns, hence a wait
        // instead of a plain check.
        Assert.True(cancelled.Wait(TimeSpan.FromSeconds(2)), "the request was not cancelled at quit");
    }

    [Fact]
    public void AnOutboxFileThatLies_KeepsOnlyTheEntriesThatHoldTogether()
    {
        GameTestReset.All();
        var path = Path.Combine(GameTestReset.DataDir, "outbox.json");
        // Builds a well-formed queued entry and lets the caller replace or add one field, so each
        // bad entry has its own single cause for being left out.
        string Entry(string id, string? key = null, object? value = null)
        {
            var e = new System.Text.Json.Nodes.JsonObject
            {
                ["id"] = id, ["board"] = "vorlane_best_distance", ["score"] = 120, ["build"] = "1.0.0+x", ["state"] = "Queued",
                ["prefs"] = new System.Text.Json.Nodes.JsonObject(), ["replay"] = "seed 1\nend 9\n",
            };
            if (key != null) e[key] = System.Text.Json.Nodes.JsonValue.Create(value);
            if (id == "sub") e["state"] = "Pending";
            return e.ToJsonString();
        }
        File.WriteAllText(path, "{\"entries\":[" + string.Join(",",
            Entry("good"),
            Entry("../../etc"),                       // an id that would walk a path
            Entry("neg", "score", -5),
            Entry("sub", "submissionId", "a/../../b"), // goes into a URL path: must be one segment
            Entry("st", "state", "Deleted"),
            Entry("bidi", "build", "1.0\u202E"),
            Entry("good")) + "]}");                    // the same id twice
        // Constructing the outbox does not read the file here; Load does, and the log capture has
        // to be in place before it to catch the error.
        var outbox = new ScoreOutbox(path);
        using var log = new LogCapture();
        outbox.Load();
        Assert.Equal("good", Assert.Single(outbox.Entries).Id);
        // Seven entries go in and one stays. The second "good" counts among the six left out, so a
        // duplicate id keeps one entry and drops the other.
        Assert.Contains(log.Errors, l => l.Contains("left out 6 invalid entries of " + path));
    }

    [Fact]
    public void FramesWithTheServiceSignedIn_AndTheSessionKeptAtAWindowsChangingDelta_DoNotAllocate()
    {
        GameTestReset.All();
        using var world = new Vorlane.Game.Tests.Core.TestWorld();
        var session = new SessionInput(1, true, 1);
        var online = new OnlineGamesService(world.Scene, null, GameTestReset.DataDir, Server, session, () => 0f, "1.0.0+test",
            new ScriptedLeaderboardServer());
        online.Activate();
        SignInStatus? status = null;
        online.Authenticate(SignInInteractivity.CanPromptOnce, s => status = s);
        var sw = Stopwatch.StartNew();
        // The sign-in callback needs frames to be delivered, so the loop runs them until a status
        // arrives or ten seconds pass.
        while (status == null && sw.Elapsed < TimeSpan.FromSeconds(10)) { world.Frames(1); Thread.Sleep(1); }
        Assert.Equal(SignInStatus.Success, status);
        long frame = 0;
        void Frames(int n)
        {
            // Frame numbers rise by one from 1, and the delta cycles over seven values from 1/60 s
            // to 0.6 ms above it, so no two neighbouring frames have the same one.
            for (int i = 0; i < n; i++)
            {
                // What the host does each window frame: the delta changes every frame, and the session keeps it.
                session.Delta(++frame, 1 / 60.0 + (frame % 7) * 1e-4);
                world.Frames(1);
            }
        }
        // Warms up first, so one-time allocations fall outside the measured frames.
        Frames(600);
        // The kept deltas grow by doubling: over 600 frames at most one frame allocates (the arrays' growth).
        int allocating = 0;
        for (int i = 0; i < 600; i++)
        {
            // The counter covers this thread only; work on pool threads does not disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frames(1);
            if (GC.GetAllocatedBytesForCurrentThread() != before) allocating++;
        }
        // With 600 deltas kept, the capacity is at least 600 and its next doubling at least 1200,
        // enough for both rounds together: hence one growth at most.
        Assert.True(allocating <= 1, allocating + " of 600 frames allocated");
        // Shows that the session did keep the deltas, the last one exactly once; frames that
        // stored nothing would pass the allocation check too.
        Assert.Equal(1, session.UpTo(frame).Deltas.Count(d => d.Key == frame));
        online.Shutdown(TimeSpan.FromSeconds(1));
    }

    [Fact]
    public void ATokenTheServerNoLongerKnows_RegistersANewPlayer_AndTheQueuedBestGoesOutUnderIt()
    {
        GameTestReset.All();
        var dir = GameTestReset.DataDir;
        File.WriteAllText(Path.Combine(dir, "profile.json"), "{\"playerId\":\"0e0e0e0e-0000-0000-0000-000000000000\",\"token\":\"old_token\",\"name\":\"Ann\"}");
        var outbox = new ScoreOutbox(Path.Combine(dir, "outbox.json"));
        outbox.Add(new OutboxEntry { Id = "e1", Board = "vorlane_best_distance", Score = 77, Build = "1.0.0+test", Replay = "seed 1\nend 9\n", Prefs = "{}" });
        // This outbox object only prepares the file; the service reads it into an outbox of its
        // own, as after a restart.
        File.WriteAllBytes(outbox.FilePath, outbox.Serialize());
        // Only the old token gets the unknown-player answer. Registration and requests under the
        // new token fall through to the ordinary answers, so the recovery can succeed.
        var http = new ScriptedLeaderboardServer
        {
            Script = (s, _) => Task.FromResult(s.Auth == "Bearer old_token"
                ? ScriptedLeaderboardServer.Json(HttpStatusCode.Unauthorized, "{\"title\":\"This player token is not known\",\"unknownPlayer\":true}") : null),
        };
        using var world = new Vorlane.Game.Tests.Core.TestWorld();
        var online = new OnlineGamesService(world.Scene, null, dir, Server, null, null, "1.0.0+test", http);
        // Nothing calls Authenticate here: activating the service with a waiting entry is enough
        // to start the sending and the new registration.
        online.Activate();
        var sw = Stopwatch.StartNew();
        // A timeout also ends the loop, and the assert after it then reports the state reached.
        while (online.Outbox.Entries[0].State != OutboxState.Accepted && sw.Elapsed < TimeSpan.FromSeconds(10)) { world.Frames(1); Thread.Sleep(1); }
        Assert.Equal(OutboxState.Accepted, online.Outbox.Entries[0].State);
        Assert.Equal(3, online.Outbox.Entries[0].Rank);
        var register = Assert.Single(http.Requests, r => r.Path == "/api/v1/players");
        Assert.Equal("{\"name\":\"Ann\"}", register.Body); // the player's name goes with the new player
        Assert.Equal(ScriptedLeaderboardServer.PlayerId, online.Profile.PlayerId);
        // The first attempt is refused under the old token and the second is accepted under the
        // new one: the same entry is sent again, not dropped.
        Assert.Equal(2, http.Requests.Count(r => r.Path == "/api/v1/scores"));
        online.Shutdown(TimeSpan.FromSeconds(1));
        Assert.Contains(ScriptedLeaderboardServer.Token, File.ReadAllText(Path.Combine(dir, "profile.json")));
    }
}
