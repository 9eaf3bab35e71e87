using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vorlane.Game.Tests.Online;

/// <summary>
/// The game and the leaderboard server as processes: every best the game keeps reaches the board, whatever way its
/// play ends; the bot's own exact session is held for review; an offline session is never ranked.
/// </summary>
public sealed class OnlineContestEndToEndTests : IDisposable
{
    readonly string board = "e2e_" + Guid.NewGuid().ToString("N")[..12];
    readonly string dir = Path.Combine(Path.GetTempPath(), "vorlane-contest-e2e", Guid.NewGuid().ToString("N"));
    LeaderboardServerProcess server;

    public OnlineContestEndToEndTests()
    {
        Directory.CreateDirectory(dir);
        server = new LeaderboardServerProcess(Path.Combine(dir, "server"));
        // A name of its own: a PostgreSQL store is shared with other tests, and it takes no name twice.
        Directory.CreateDirectory(GameDir);
        File.WriteAllText(Path.Combine(GameDir, "profile.json"), "{\"name\":\"Run " + Guid.NewGuid().ToString("N")[..8] + "\"}");
    }

    public void Dispose()
    {
        server.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    string GameDir => Path.Combine(dir, "game");

    /// <summary>The bot's own session (no timing error) on the server's seed 1, for this many seconds of game time.</summary>
    OnlineGameRun.Result ExactBot(string name, int seconds, params string[] more) =>
        OnlineGameRun.Run(Path.Combine(dir, name + ".json"), false, ["--headless", "--autoplay", "--seconds", seconds.ToString(CultureInfo.InvariantCulture),
            "--data-dir", GameDir, "--leaderboard-url", server.Url, "--leaderboard-id", board, .. more]);

    static JsonElement Online(OnlineGameRun.Result r) => r.Report.GetProperty("leaderboard");

    static JsonElement Best(OnlineGameRun.Result r) =>
        Online(r).GetProperty("submissions").EnumerateArray().MaxBy(s => s.GetProperty("score").GetInt64());

    string PlayerId() => JsonNode.Parse(File.ReadAllText(Path.Combine(GameDir, "profile.json")))!["playerId"]!.GetValue<string>();

    /// <summary>Review is off for these: the point is which bests go out, not who made them.</summary>
    void StartWithoutReview(string store)
    {
        if (store == "postgres")
        {
            server.Dispose();
            server = new LeaderboardServerProcess(Path.Combine(dir, "server-pg"), "postgres");
        }
        server.Settings["review-min-presses"] = "1000000";
        server.Start();
    }

    void AssertOnTheBoard(long score)
    {
        var standing = server.Get($"/api/v1/leaderboards/{board}?around={PlayerId()}");
        Assert.Equal(score, standing.GetProperty("player").GetProperty("score").GetInt64());
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public void TheFiveMinuteSeed1Session_ItsBestKeptAtItsFirstClear_IsOnTheBoardAfterTheRun(string store)
    {
        StartWithoutReview(store);
        var run = ExactBot("five", 300);
        // The play never ended: the best was kept at a clear, and nothing but that moment proves it.
        Assert.Equal(0, run.Report.GetProperty("playScores").GetArrayLength());
        Assert.True(run.Report.GetProperty("clears").GetInt32() >= 1);
        long best = (long)run.Report.GetProperty("best").GetDouble();
        var sub = Best(run);
        Assert.Equal(best, sub.GetProperty("score").GetInt64());
        Assert.Equal("accepted", sub.GetProperty("state").GetString());
        AssertOnTheBoard(best);
    }

    [Fact]
    public void AnAllClearPlayLeftByTitle_IsOnTheBoard()
    {
        StartWithoutReview("sqlite");
        // Five clears, then the bot takes the All Clear view's TITLE and starts a new play it does not finish.
        var run = ExactBot("allclear", 1000, "--bot-title-at-all-clear");
        Assert.Equal(5, run.Report.GetProperty("clears").GetInt32());
        Assert.Equal(0, run.Report.GetProperty("playScores").GetArrayLength());
        Assert.True(run.Report.GetProperty("plays").GetInt32() >= 2, "the bot did not go back to the title");
        long best = (long)run.Report.GetProperty("best").GetDouble();
        var sub = Best(run);
        Assert.Equal(best, sub.GetProperty("score").GetInt64());
        Assert.Equal("accepted", sub.GetProperty("state").GetString());
        AssertOnTheBoard(best);
        // The lower bests of the same play that were still waiting were replaced, not sent as well.
        Assert.True(Online(run).GetProperty("submissions").GetArrayLength() <= 5);
    }

    [Fact]
    public void TheBotsOwnSession_IsHeldForReviewWithItsReason_AndIsNotRanked_AndTheScreenSaysSo()
    {
        server.Start();
        var run = ExactBot("bot", 300);
        var sub = Best(run);
        Assert.Equal("review", sub.GetProperty("state").GetString());
        Assert.Contains("held for review", sub.GetProperty("reason").GetString());
        var standing = server.Get($"/api/v1/leaderboards/{board}?around={PlayerId()}");
        Assert.Equal(0, standing.GetProperty("entries").GetArrayLength());

        var replay = Path.Combine(dir, "open.txt");
        File.WriteAllText(replay, OnlineLeaderboardEndToEndTests.OpenLeaderboardInput(deviceTab: false));
        var shown = OnlineGameRun.Run(Path.Combine(dir, "open.json"), false, "--headless", "--replay", replay, "--data-dir", GameDir,
            "--leaderboard-url", server.Url, "--leaderboard-id", board);
        Assert.Contains("held for review, not ranked", Online(shown).GetProperty("shownSubmission").GetString());
    }

    [Fact]
    public void AnOfflineSession_KeepsItsBestOnThisDevice_AndIsNeverRanked()
    {
        // No server at the start: the session is offline, whatever comes later.
        var run = OnlineGameRun.Run(Path.Combine(dir, "offline.json"), false, "--headless", "--autoplay", "--seconds", "300", "--bot-error-ms", "30",
            "--data-dir", GameDir, "--leaderboard-url", server.Url, "--leaderboard-id", board);
        Assert.True(Online(run).GetProperty("sessionOffline").GetBoolean());
        Assert.Equal(0, Online(run).GetProperty("submissions").GetArrayLength());
        Assert.Contains("offline session", run.Stdout + run.Stderr);
        // The device keeps its best (prefs.json), as any session does.
        float best = (float)run.Report.GetProperty("best").GetDouble();
        Assert.True(best > 0);
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(GameDir, "prefs.json")))!;
        Assert.Equal(best, prefs["key_hiscore"]!.GetValue<float>(), 2);

        server.Start();
        var later = OnlineGameRun.Run(Path.Combine(dir, "later.json"), false, "--headless", "--seconds", "5", "--data-dir", GameDir,
            "--leaderboard-url", server.Url, "--leaderboard-id", board);
        Assert.False(Online(later).GetProperty("sessionOffline").GetBoolean());
        Assert.Equal(0, Online(later).GetProperty("submissions").GetArrayLength());
        Assert.Equal(0, server.Get($"/api/v1/leaderboards/{board}").GetProperty("entries").GetArrayLength());
    }

    [Fact]
    public void TheDailyRun_GivesTwoClientsTheSameCourses_OnItsOwnBoard()
    {
        server.Start();
        string today = "daily-" + DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        // --seed only seeds the bot's timing error here: the courses are the day's.
        OnlineGameRun.Result Daily(string name, int botSeed)
        {
            // Each player a name of their own (the server takes no name twice).
            Directory.CreateDirectory(Path.Combine(dir, name));
            File.WriteAllText(Path.Combine(dir, name, "profile.json"), "{\"name\":\"" + name + "\"}");
            return Run(name, botSeed);
        }
        OnlineGameRun.Result Run(string name, int botSeed) => OnlineGameRun.Run(Path.Combine(dir, name + ".json"), false, "--headless", "--autoplay", "--daily",
            "--seed", botSeed.ToString(CultureInfo.InvariantCulture), "--seconds", "300", "--bot-error-ms", "30", "--data-dir", Path.Combine(dir, name),
            "--leaderboard-url", server.Url, "--leaderboard-id", board);
        var ann = Daily("ann", 1);
        var bob = Daily("bob", 1);
        var cy = Daily("cy", 7);
        int seed = ann.Report.GetProperty("seed").GetInt32();
        Assert.NotEqual(1, seed); // the day's seed, not the server's ordinary one
        Assert.Equal(seed, bob.Report.GetProperty("seed").GetInt32());
        Assert.Equal(seed, cy.Report.GetProperty("seed").GetInt32());
        Assert.Contains($"the daily run of {today["daily-".Length..]} (seed {seed})", ann.Stdout + ann.Stderr);
        // The same input on the two clients: the same courses, passed the same way, step for step.
        Assert.Equal(ann.Report.GetProperty("playScores").GetRawText(), bob.Report.GetProperty("playScores").GetRawText());
        Assert.Equal(ann.Report.GetProperty("physicsSteps").GetInt64(), bob.Report.GetProperty("physicsSteps").GetInt64());
        foreach (var r in new[] { ann, cy })
        {
            var sub = Best(r);
            Assert.Equal(today, sub.GetProperty("board").GetString());
            Assert.Equal("accepted", sub.GetProperty("state").GetString());
        }
        // Bob's replay is Ann's, byte for byte: it counted once.
        var copy = Best(bob);
        Assert.Equal("rejected", copy.GetProperty("state").GetString());
        Assert.Contains("a replay counts once", copy.GetProperty("reason").GetString());
        var daily = server.Get($"/api/v1/leaderboards/{today}");
        Assert.Equal(2, daily.GetProperty("entries").GetArrayLength());
        Assert.Equal(0, server.Get($"/api/v1/leaderboards/{board}").GetProperty("entries").GetArrayLength());
    }

    [Fact]
    public void WatchingTheTopEntry_ReachesItsScore_AndTouchesNothingOfThePlayersOwn()
    {
        server.Start();
        var run = OnlineGameRun.Run(Path.Combine(dir, "play.json"), false, "--headless", "--autoplay", "--seconds", "300", "--bot-error-ms", "30",
            "--data-dir", GameDir, "--leaderboard-url", server.Url, "--leaderboard-id", board);
        Assert.Equal("accepted", Best(run).GetProperty("state").GetString());
        var top = server.Get($"/api/v1/leaderboards/{board}").GetProperty("entries")[0];
        string id = top.GetProperty("submissionId").GetString()!;
        var own = Directory.GetFiles(GameDir).Where(f => !f.EndsWith(".log", StringComparison.Ordinal)).ToDictionary(f => f, File.ReadAllText);

        var watch = OnlineGameRun.Run(Path.Combine(dir, "watch.json"), false, "--headless", "--watch", id, "--data-dir", GameDir, "--leaderboard-url", server.Url);
        Assert.Equal(top.GetProperty("score").GetInt64(), (long)watch.Report.GetProperty("best").GetDouble());
        Assert.False(watch.Report.TryGetProperty("leaderboard", out _)); // no online service while watching
        foreach (var (file, text) in own) Assert.Equal(text, File.ReadAllText(file));
        Assert.Equal(own.Count, Directory.GetFiles(GameDir).Count(f => !f.EndsWith(".log", StringComparison.Ordinal)));
    }
}
