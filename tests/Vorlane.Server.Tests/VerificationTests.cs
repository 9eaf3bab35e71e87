/*
 * Sends recorded replays to servers through the `Api` helper and checks the verdicts, ranks, board
 * entries and log lines that follow. Each test goes the same way: register a player for a token,
 * submit a replay with the build id the server reports, wait for the verdict by submission id, and
 * then read the board if it matters. The theories run once per store kind, each on a new store, so
 * the exact entry counts hold. The last test also starts the game program directly, to see what a
 * replay makes it do outside a server.
 */
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;

namespace vorlane.server.tests;

/// <summary>Real recorded bot sessions re-played by the game's own build in child processes, on both stores.</summary>
public class VerificationTests
{
    // The CPU limit has its own test; here a machine loaded by parallel tests must not turn an honest session down.
    static Dictionary<string, string> Settings(string store, int workers = 2) =>
        new() { ["store"] = store, ["workers"] = workers.ToString(CultureInfo.InvariantCulture), ["verify-cpu-seconds"] = "30" };

    /// <summary>
    /// Follows one honest submission from verdict to board. The board is read only after the same
    /// replay has been sent twice more, so a count of one entry also shows that the repeats added
    /// nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task A_recorded_bot_session_is_accepted_with_its_rank_and_shows_on_the_board(string kind)
    {
        var session = RecordedSession.Get();
        await using var server = new ServerFactory(Settings(await TestStores.NewAsync(kind)));
        var api = new Api(server.CreateClient());
        var (rival, rivalToken) = await api.RegisterAsync("Rival");
        var (me, token) = await api.RegisterAsync("Ann Runner");
        string build = await api.BuildIdAsync();

        string mineId = await api.SubmitOkAsync(token, new { board = "main", score = session.Score, build, replay = session.Replay });
        var mine = await api.VerdictAsync(mineId);
        Assert.Equal("accepted", mine.GetProperty("status").GetString());
        Assert.Equal(1, mine.GetProperty("rank").GetInt64());

        // The same replay again, by its player or another: it counted once, and the answer says so.
        foreach (var who in new[] { token, rivalToken })
        {
            var again = await api.SubmitAsync(who, new { board = "main", score = session.Score, build, replay = session.Replay });
            Assert.Equal(System.Net.HttpStatusCode.Conflict, again.StatusCode);
            // The message has to name the first submission's id, so a conflict with any other
            // cause fails here. The parenthesis stays open because the text after the id is not
            // checked.
            Assert.Contains("submitted before (submission " + mineId, await again.Content.ReadAsStringAsync());
        }
        var board = await api.Http.GetFromJsonAsync<JsonElement>($"/api/v1/leaderboards/main?limit=20&around={me}");
        var entries = board.GetProperty("entries");
        Assert.Equal(1, entries.GetArrayLength());
        Assert.Equal("Ann Runner", entries[0].GetProperty("name").GetString());
        Assert.Equal(session.Score, entries[0].GetProperty("score").GetInt64());
        Assert.Equal(1, entries[0].GetProperty("rank").GetInt64());
        Assert.Equal(me, entries[0].GetProperty("playerId").GetString());
        Assert.Equal(1, board.GetProperty("player").GetProperty("rank").GetInt64());
        var rivalBoard = await api.Http.GetFromJsonAsync<JsonElement>($"/api/v1/leaderboards/main?around={rival}");
        // The rival is registered, but both its place in the answer and its rank depend on an
        // accepted submission, which it has not got. The property must be absent altogether: one
        // present with a null value would make `TryGetProperty` return true and fail the test.
        Assert.False(rivalBoard.TryGetProperty("player", out _));
    }

    /// <summary>
    /// Each case changes one thing in an otherwise honest submission, so a rejection can be put
    /// down to that change.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Claims_the_replay_does_not_bear_out_are_rejected_with_their_reasons(string kind)
    {
        var session = RecordedSession.Get();
        await using var server = new ServerFactory(Settings(await TestStores.NewAsync(kind), workers: 4));
        var api = new Api(server.CreateClient());
        string build = await api.BuildIdAsync();
        // The strings in `reasons` are alternatives, and one match is enough. With a session score
        // of 500, the first case claims 501 and expects "reached 500, not 501". A changed seed or
        // start state may end no play or end one with some other score, so those cases accept
        // either reason and leave the reached score out of the text.
        var cases = new (string what, object body, string[] reasons)[]
        {
            ("higher score", new { board = "main", score = session.Score + 1, build, replay = session.Replay },
                [$"reached {session.Score}, not {session.Score + 1}"]),
            ("lower score", new { board = "main", score = session.Score - 1, build, replay = session.Replay },
                [$"reached {session.Score}, not {session.Score - 1}"]),
            ("cut before the play ends", new { board = "main", score = session.Score, build, replay = session.CutAt(600) },
                ["no play ended and no course was cleared"]),
            ("another seed", new { board = "main", score = session.Score, build, replay = session.WithSeed(RecordedSession.Seed + 5) },
                ["no play ended and no course was cleared", $", not {session.Score}"]),
            ("another build", new { board = "main", score = session.Score, build = "0.9.0+000000000000", replay = session.Replay },
                ["build '0.9.0+000000000000' is not one this server can replay"]),
            ("the tutorial skipped by the stored state", new { board = "main", score = session.Score, build, replay = session.Replay, prefs = new { key_tutorial = true } },
                ["no play ended and no course was cleared", $", not {session.Score}"]),
        };
        // `ids[i]` belongs to `cases[i]`. All cases are submitted before the first verdict is
        // awaited, so the four workers can share them.
        var ids = new List<string>();
        // One player each: a player's newer submission would replace its waiting one.
        for (int i = 0; i < cases.Length; i++) ids.Add(await api.SubmitOkAsync((await api.RegisterAsync("Mallory " + i)).token, cases[i].body));
        for (int i = 0; i < cases.Length; i++)
        {
            var v = await api.VerdictAsync(ids[i]);
            Assert.True(v.GetProperty("status").GetString() == "rejected", $"{cases[i].what}: {v}");
            string reason = v.GetProperty("reason").GetString()!;
            Assert.True(cases[i].reasons.Any(reason.Contains), $"{cases[i].what}: '{reason}'");
        }
        var board = await api.Http.GetFromJsonAsync<JsonElement>("/api/v1/leaderboards/main");
        // Read after every verdict is in, so an empty board means that no rejected claim got onto
        // it, not that one was still waiting.
        Assert.Equal(0, board.GetProperty("entries").GetArrayLength());
    }

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Pending_submissions_survive_a_restart_and_are_verified_after_it(string kind)
    {
        var session = RecordedSession.Get();
        string store = await TestStores.NewAsync(kind);
        string id, token;
        // With no workers nothing takes the submission from the queue. The block's end disposes
        // this server before the second one opens the same store, so `id` has to be declared
        // outside it.
        await using (var first = new ServerFactory(Settings(store, workers: 0)))
        {
            var api = new Api(first.CreateClient());
            (_, token) = await api.RegisterAsync("Patient");
            id = await api.SubmitOkAsync(token, new { board = "main", score = session.Score, build = await api.BuildIdAsync(), replay = session.Replay });
            // Gives a wrongly running worker time to pick the submission up; without the wait,
            // "pending" could be seen merely because the check came early.
            await Task.Delay(300);
            Assert.Equal("pending", (await api.StatusAsync(id)).GetProperty("status").GetString());
        }
        await using var second = new ServerFactory(Settings(store, workers: 1));
        var v = await new Api(second.CreateClient()).VerdictAsync(id);
        Assert.Equal("accepted", v.GetProperty("status").GetString());
    }

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Two_instances_on_one_store_share_the_queue_and_verify_each_submission_once(string kind)
    {
        var plain = RecordedSession.Get();
        var tutorialDone = RecordedSession.GetTutorialDone();
        // Equal replays would be refused as repeats at submission, and the loop below would fail
        // for a reason that has nothing to do with the queue.
        Assert.NotEqual(plain.Replay, tutorialDone.Replay);
        string store = await TestStores.NewAsync(kind);
        await using var a = new ServerFactory(Settings(store, workers: 2));
        await using var b = new ServerFactory(Settings(store, workers: 2));
        var apiA = new Api(a.CreateClient());
        var apiB = new Api(b.CreateClient());
        string build = await apiA.BuildIdAsync();
        var ids = new List<string>();
        // Even `i` goes to server A, odd to B: 0 is the whole plain session on A, 1 the cut one on
        // B, 2 the whole tutorial-done session on A, 3 the cut one on B. The cut replays still
        // claim the full score, so the last 60 frames must not add to it.
        for (int i = 0; i < 4; i++)
        {
            var api = i % 2 == 0 ? apiA : apiB;
            var (_, token) = await api.RegisterAsync("Runner " + i);
            // Half of them start from a stored state with the tutorial done: the server must start the replay from it too.
            // Two replays of each kind (one replay counts once): the whole session, and the session cut a second before its end.
            object body = i < 2
                ? new { board = "main", score = plain.Score, build, replay = i == 0 ? plain.Replay : plain.CutAt(plain.EndFrame - 60) }
                : new { board = "main", score = tutorialDone.Score, build, replay = i == 2 ? tutorialDone.Replay : tutorialDone.CutAt(tutorialDone.EndFrame - 60), prefs = new { key_tutorial = true, key_cleared_level = 1 } };
            ids.Add(await api.SubmitOkAsync(token, body));
        }
        foreach (var id in ids)
        {
            // B is asked for all verdicts, also for submissions 0 and 2 that A took in, so the
            // answers have to come through the shared store.
            var v = await apiB.VerdictAsync(id);
            Assert.True(v.GetProperty("status").GetString() == "accepted", v.ToString());
        }
        // The logs of both servers are joined, because either may have verified a given
        // submission. A second verification would show as an extra line in the total or as two
        // lines for one id.
        var verdicts = a.Logs.Lines.Concat(b.Logs.Lines).Where(l => l.Contains("submission ") && l.Contains(" accepted")).ToList();
        Assert.Equal(ids.Count, verdicts.Count);
        foreach (var id in ids) Assert.Single(verdicts, l => l.Contains(id));
        Assert.DoesNotContain(a.Logs.Lines.Concat(b.Logs.Lines), l => l.Contains("lease ran out"));
        var board = await apiA.Http.GetFromJsonAsync<JsonElement>("/api/v1/leaderboards/main");
        Assert.Equal(4, board.GetProperty("entries").GetArrayLength());
    }

    /// <summary>A session that only clicks RATE on the title, <paramref name="clicks"/> times.</summary>
    static string RateClicks(int clicks)
    {
        var lines = new List<string> { "seed 1" };
        // Clicks start at frame 240 and come every 12 frames, each held for 2. For 200 clicks the
        // last goes down at 2628 and up at 2630; the loop leaves `frame` at 2640, so the replay
        // ends at 2700.
        long frame = 240;
        for (int i = 0; i < clicks; i++, frame += 12)
        {
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{frame} down 810 1543"));
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{frame + 2} up 810 1543"));
        }
        lines.Add(string.Create(CultureInfo.InvariantCulture, $"end {frame + 60}"));
        return string.Join('\n', lines) + "\n";
    }

    [Fact]
    public async Task A_replay_clicking_RATE_200_times_starts_no_program_and_is_verified_as_any_other()
    {
        if (OperatingSystem.IsWindows()) return; // the stand-in handler is xdg-open
        string dir = TestStores.TempFolder();
        string replay = Path.Combine(dir, "rate.txt"), calls = Path.Combine(dir, "calls"), data = Path.Combine(dir, "data");
        await File.WriteAllTextAsync(replay, RateClicks(200));
        // A desktop handler on the PATH that notes every start.
        string bin = Directory.CreateDirectory(Path.Combine(dir, "bin")).FullName;
        string handler = Path.Combine(bin, "xdg-open");
        // The file `calls` comes into being only when this script runs, so its absence later means
        // the handler was not started.
        await File.WriteAllTextAsync(handler, $"#!/bin/sh\necho \"$@\" >> '{calls}'\n");
        // These bits are rwxr-xr-x. Without the execute bits the script could not be run from the
        // PATH, and the missing `calls` file would prove nothing.
        File.SetUnixFileMode(handler, (UnixFileMode)0b111_101_101);
        var psi = new System.Diagnostics.ProcessStartInfo(RecordedSession.GamePath) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--headless", "--replay", replay, "--data-dir", data, "--log-level", "1" }) psi.ArgumentList.Add(a);
        // The folder goes in front of the inherited PATH, so a lookup of `xdg-open` finds this
        // script before an installed one.
        psi.Environment["PATH"] = bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH");
        using (var p = System.Diagnostics.Process.Start(psi)!)
        {
            // Standard output is drained while standard error is read; a child blocked on a full
            // pipe would never exit.
            var output = p.StandardOutput.ReadToEndAsync();
            await p.StandardError.ReadToEndAsync();
            await p.WaitForExitAsync();
            Assert.Equal(0, p.ExitCode);
            await output;
        }
        // The clicks reached the title's RATE button, and nothing was started for them.
        Assert.Equal(200, File.ReadLines(Path.Combine(data, "vorlane.log")).Count(l => l.Contains("Received the 'ShowReview' game event")));
        Assert.False(File.Exists(calls), "the desktop handler was started");

        await using var server = new ServerFactory(Settings(await TestStores.NewAsync("sqlite"), workers: 1));
        var api = new Api(server.CreateClient());
        var (_, token) = await api.RegisterAsync("Rater");
        var v = await api.VerdictAsync(await api.SubmitOkAsync(token, new { board = "main", score = 0, build = await api.BuildIdAsync(), replay = RateClicks(200) }));
        // The whole reason is compared, not a part of it: the replay ran to its end and was turned
        // down only for holding no finished play.
        Assert.Equal("no play ended and no course was cleared in the replay", v.GetProperty("reason").GetString());
    }
}
