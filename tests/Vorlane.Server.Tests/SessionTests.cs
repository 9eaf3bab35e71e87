/*
 * Checks over HTTP how sessions are issued and how a submission is matched against the session it
 * names. Server starts each instance on its own sqlite store with no workers, so a submission that
 * passes these checks is queued but not verified. The first two tests compare daily seeds between
 * instances to show what the seed depends on; the last sends a table of submissions that each
 * break one rule, then a fitting one twice.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

namespace vorlane.server.tests;

/// <summary>Sessions the server issues, and every submission that does not fit its session, refused with its reason.</summary>
public class SessionTests
{
    /// <summary>
    /// Ends at frame 600, which the server counts as 10 s of game time, at 60 frames a second. It
    /// carries seed 1, so it fits only a session with that seed.
    /// </summary>
    const string Replay = "seed 1\n10 down 540 960\n14 up 540 960\nend 600\n";

    /// <summary>
    /// Settings in extra replace the defaults of the same name. Every call makes a new store, so
    /// two servers in one test share nothing but the settings they are both given.
    /// </summary>
    static async Task<ServerFactory> Server(Dictionary<string, string>? extra = null)
    {
        var settings = new Dictionary<string, string> { ["store"] = await TestStores.NewAsync("sqlite"), ["workers"] = "0" };
        foreach (var (k, v) in extra ?? new()) settings[k] = v;
        return new ServerFactory(settings);
    }

    [Fact]
    public async Task A_session_has_its_id_seed_and_issue_time_and_a_daily_one_the_days_seed_and_board()
    {
        await using var server = await Server(new() { ["session-seed"] = "" });
        var api = new Api(server.CreateClient());
        var before = DateTime.UtcNow.AddSeconds(-1);
        var a = await api.StartSessionAsync();
        var b = await api.StartSessionAsync();
        Assert.True(Guid.TryParse(a.GetProperty("sessionId").GetString(), out _));
        Assert.NotEqual(a.GetProperty("sessionId").GetString(), b.GetProperty("sessionId").GetString());
        // Fresh seeds: two in a row are equal about once in two billion.
        Assert.NotEqual(a.GetProperty("seed").GetInt32(), b.GetProperty("seed").GetInt32());
        var issued = a.GetProperty("issuedAt").GetDateTime();
        Assert.InRange(issued, before, DateTime.UtcNow.AddSeconds(1));
        // An ordinary session leaves the board property out altogether; a null value would fail
        // here.
        Assert.False(a.TryGetProperty("board", out _));

        var d1 = await api.StartSessionAsync(daily: true);
        var d2 = await api.StartSessionAsync(daily: true);
        string today = "daily-" + DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        Assert.Equal(today, d1.GetProperty("board").GetString());
        // Everyone who plays the daily board gets the same seed, while each session keeps an id of
        // its own.
        Assert.Equal(d1.GetProperty("seed").GetInt32(), d2.GetProperty("seed").GetInt32());
        Assert.NotEqual(d1.GetProperty("sessionId").GetString(), d2.GetProperty("sessionId").GetString());

        // Another instance with the same key gives the same daily seed; one with another key, another seed.
        await using var twin = await Server(new() { ["session-seed"] = "" });
        // The twin has a separate store, so an equal seed cannot have been read from shared data:
        // it has to follow from the key and the day.
        Assert.Equal(d1.GetProperty("seed").GetInt32(), (await new Api(twin.CreateClient()).StartSessionAsync(daily: true)).GetProperty("seed").GetInt32());
        await using var other = await Server(new() { ["session-key"] = "another key of sixteen or more" });
        Assert.NotEqual(d1.GetProperty("seed").GetInt32(), (await new Api(other.CreateClient()).StartSessionAsync(daily: true)).GetProperty("seed").GetInt32());
        // Whoever has the key can sign sessions and work out daily seeds, so it must not appear in
        // the log.
        Assert.DoesNotContain(server.Logs.Lines, l => l.Contains(ServerFactory.TestSessionKey));
    }

    [Fact]
    public async Task Without_a_key_setting_the_key_is_made_once_kept_owner_only_and_used_again()
    {
        string data = TestStores.TempFolder();
        int seed;
        // Both servers below get this same dictionary, and with it the same data folder, where the
        // key file is kept.
        var settings = new Dictionary<string, string> { ["store"] = await TestStores.NewAsync("sqlite"), ["workers"] = "0", ["data-dir"] = data, ["session-key"] = "" };
        // The block disposes the first server before the second starts, so an equal seed
        // afterwards means that the key was read back from the folder.
        await using (var first = new ServerFactory(settings))
            seed = (await new Api(first.CreateClient()).StartSessionAsync(daily: true)).GetProperty("seed").GetInt32();
        var key = Path.Combine(data, "session.key");
        Assert.Equal(32, new FileInfo(key).Length);
        // Owner read and write only, mode 600. Windows is left out because File.GetUnixFileMode is
        // not supported there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        await using var second = new ServerFactory(settings);
        Assert.Equal(seed, (await new Api(second.CreateClient()).StartSessionAsync(daily: true)).GetProperty("seed").GetInt32());
    }

    [Fact]
    public async Task Submissions_that_do_not_fit_their_session_are_refused_with_their_reasons()
    {
        await using var server = await Server(new() { ["session-slack-seconds"] = "5" });
        var api = new Api(server.CreateClient());
        var (_, token) = await api.RegisterAsync("Mallory");
        string today = "daily-" + DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        // Issued moments ago, so hardly any real time has passed since. The 10 s replay would be
        // too long for it even with 5 s of slack, yet the seed and board cases that use it expect
        // their own reasons: those checks have to come before the one on time.
        var real = (await api.StartSessionAsync()).GetProperty("token").GetString()!;
        var parts = real.Split('.');
        // Swaps the seed in the token's third part and leaves the other five as issued, the
        // signature among them, so the token no longer matches what was signed.
        string forgedSeed = string.Join('.', parts[0], parts[1], "7", parts[3], parts[4], parts[5]);
        // A complete token with seed 1 and the current time, wrong only in its key, so nothing but
        // the signature check can refuse it.
        string otherKey = new SessionTokens(SessionKey.From(new ServerOptions { SessionKey = "not the server's key at all" }))
            .Issue(null, 1, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()).Token;
        // 3600 frames are 60 s of game time, far more than the moments since the session was
        // issued plus the slack of 5 s.
        string longPlay = "seed 1\n10 down 540 960\n14 up 540 960\nend 3600\n";
        var cases = new (string what, object body, string reason)[]
        {
            ("no session", new { board = "main", score = 1, build = "x", replay = Replay, session = (string?)null }, "names the session it was played in"),
            ("a forged session id", new { board = "main", score = 1, build = "x", replay = Replay, session = real.Replace(parts[1], Guid.NewGuid().ToString("D"), StringComparison.Ordinal) }, "not one this server issued"),
            ("a session's seed changed", new { board = "main", score = 1, build = "x", replay = Replay, session = forgedSeed }, "not one this server issued"),
            ("signed with another key", new { board = "main", score = 1, build = "x", replay = Replay, session = otherKey }, "not one this server issued"),
            ("another session's seed", new { board = "main", score = 1, build = "x", replay = Replay.Replace("seed 1", "seed 2", StringComparison.Ordinal), session = real }, "the replay's seed 2 is not its session's"),
            ("more game time than real time", new { board = "main", score = 1, build = "x", replay = longPlay, session = real }, "covers 60 s of game time, but only"),
            ("a session from the future", new { board = "main", score = 1, build = "x", replay = Replay, session = Api.SessionFor(1, null, DateTimeOffset.UtcNow.AddHours(1)) }, "covers 10 s of game time, but only 0 s passed"),
            ("an ordinary session on the daily board", new { board = today, score = 1, build = "x", replay = Replay, session = real }, $"board '{today}' takes only its own daily session"),
            ("a daily session on another board", new { board = "main", score = 1, build = "x", replay = Replay, session = Api.SessionFor(1, today) }, $"this session plays board '{today}', not 'main'"),
        };
        // Each case must give status 400 and contain its own reason, since the status alone would
        // not show which check refused it. The case's name and the response text go into the
        // failure message, as all cases share this loop.
        foreach (var (what, body, reason) in cases)
        {
            var r = await api.SubmitAsync(token, body);
            string text = await r.Content.ReadAsStringAsync();
            Assert.True(r.StatusCode == HttpStatusCode.BadRequest, $"{what}: {(int)r.StatusCode} {text}");
            Assert.True(text.Contains(reason, StringComparison.Ordinal), $"{what}: {text}");
        }
        // A fitting one (its 10 s played in the 20 s since its session) is taken, and taken once.
        var ok = new { board = "main", score = 1, build = await api.BuildIdAsync(), replay = Replay, session = Api.SessionFor(1, null, DateTimeOffset.UtcNow.AddSeconds(-20)) };
        Assert.Equal(HttpStatusCode.Accepted, (await api.SubmitAsync(token, ok)).StatusCode);
        // Sends exactly the same body again. The session still fits, so the refusal is a 409 for
        // the repeated replay, not one of the 400s above.
        var twice = await api.SubmitAsync(token, ok);
        Assert.Equal(HttpStatusCode.Conflict, twice.StatusCode);
        Assert.Contains("a replay counts once", await twice.Content.ReadAsStringAsync());
    }
}
