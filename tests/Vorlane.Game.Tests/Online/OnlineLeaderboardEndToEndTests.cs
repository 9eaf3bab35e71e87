using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vorlane.Game.Tests.Online;

/// <summary>
/// The game and the leaderboard server as real processes: the server on SQLite in a temp folder, the game headless
/// with --autoplay --leaderboard-url (the bot plays), and a replayed press of the title's ranking button to read what
/// the leaderboard screen shows.
/// </summary>
public sealed class OnlineLeaderboardEndToEndTests : IDisposable
{
    // A board of each test's own: a PostgreSQL store is shared with other tests.
    readonly string Board = "e2e_" + Guid.NewGuid().ToString("N")[..12];
    readonly string dir = Path.Combine(Path.GetTempPath(), "vorlane-online-e2e", Guid.NewGuid().ToString("N"));
    LeaderboardServerProcess server;

    public OnlineLeaderboardEndToEndTests()
    {
        Directory.CreateDirectory(dir);
        server = new LeaderboardServerProcess(Path.Combine(dir, "server"));
    }

    public void Dispose()
    {
        server.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    string GameDir => Path.Combine(dir, "game");

    OnlineGameRun.Result Autoplay(string name, params string[] more) => AutoplayAt(server.Url, name, more);

    OnlineGameRun.Result AutoplayAt(string url, string name, params string[] more) =>
        // A bot with a human's timing error (60 ms) dies now and then: plays end, and bests are made.
        OnlineGameRun.Run(Path.Combine(dir, name + ".json"), false, ["--headless", "--autoplay", "--seed", "1", "--seconds", "600", "--bot-error-ms", "60",
            "--data-dir", GameDir, "--leaderboard-url", url, "--leaderboard-id", Board, .. more]);

    /// <summary>Starts the game at the title, presses the ranking button, optionally a tab, and lets the screen load.</summary>
    OnlineGameRun.Result OpenLeaderboard(string name, bool deviceTab = false)
    {
        var replay = Path.Combine(dir, name + ".txt");
        File.WriteAllText(replay, OpenLeaderboardInput(deviceTab));
        return OnlineGameRun.Run(Path.Combine(dir, name + ".json"), false, "--headless", "--replay", replay, "--data-dir", GameDir,
            "--leaderboard-url", server.Url, "--leaderboard-id", Board);
    }

    /// <summary>Input that presses the title's ranking button at 6 s (and the This device tab at 7 s).</summary>
    public static string OpenLeaderboardInput(bool deviceTab)
    {
        Vector2 ranking;
        using (var g = new GameHarness())
        {
            var b = g.Refs.Ui.Button("Title", "Leaderboard")!;
            ranking = b.CanvasPosition + b.Size / 2;
        }
        string P(Vector2 v) => v.X.ToString(CultureInfo.InvariantCulture) + " " + v.Y.ToString(CultureInfo.InvariantCulture);
        var text = $"seed 1\n360 down {P(ranking)}\n364 up {P(ranking)}\n";
        // The tab's centre on the canvas: the screen's panel at (60, 150), the tab at (490, 150) in it, 430×86.
        if (deviceTab) text += "420 down 765 343\n424 up 765 343\n";
        return text + "end 540\n";
    }

    static JsonElement Online(OnlineGameRun.Result r) => r.Report.GetProperty("leaderboard");

    /// <summary>The session's best submission; every submission of the session is accepted.</summary>
    static JsonElement AcceptedBest(OnlineGameRun.Result r)
    {
        var subs = Online(r).GetProperty("submissions").EnumerateArray().ToList();
        Assert.NotEmpty(subs);
        Assert.All(subs, s => Assert.Equal("accepted", s.GetProperty("state").GetString()));
        return subs.MaxBy(s => s.GetProperty("score").GetInt64());
    }

    static JsonElement OnlySubmission(OnlineGameRun.Result r)
    {
        var subs = Online(r).GetProperty("submissions");
        Assert.Equal(1, subs.GetArrayLength());
        return subs[0];
    }

    string PlayerId()
    {
        var profile = JsonNode.Parse(File.ReadAllText(Path.Combine(GameDir, "profile.json")))!;
        return profile["playerId"]!.GetValue<string>();
    }

    [Fact]
    public void TheBotsBest_IsAcceptedByTheServer_WithTheRankTheScreenShows() => BotsBestAccepted();

    [Fact]
    public void TheBotsBest_IsAcceptedByTheServer_OnPostgreSQL()
    {
        server.Dispose();
        server = new LeaderboardServerProcess(Path.Combine(dir, "server-pg"), "postgres");
        BotsBestAccepted();
    }

    void BotsBestAccepted()
    {
        server.Start();
        var log = Path.Combine(dir, "play.log");
        var run = Autoplay("play", "--log-level", "1", "--log-file", log);
        var sub = AcceptedBest(run);
        var playScores = run.Report.GetProperty("playScores");
        Assert.True(playScores.GetArrayLength() > 0, "the bot's play never ended");
        long claimed = sub.GetProperty("score").GetInt64();
        Assert.Equal((long)playScores.EnumerateArray().Max(p => p.GetDouble()), claimed);
        long rank = sub.GetProperty("rank").GetInt64();

        // The server's own board has the player's best at that rank, once.
        var board = server.Get($"/api/v1/leaderboards/{Board}?limit=20&around={PlayerId()}");
        Assert.Equal(rank, board.GetProperty("player").GetProperty("rank").GetInt64());
        Assert.Equal(claimed, board.GetProperty("player").GetProperty("score").GetInt64());
        Assert.Contains(board.GetProperty("entries").EnumerateArray(), e => e.GetProperty("score").GetInt64() == claimed);

        // A new start signs in from profile.json (no second player) and the screen shows the same rank, row marked.
        var shown = OpenLeaderboard("open");
        var lb = Online(shown);
        Assert.True(lb.GetProperty("signedIn").GetBoolean());
        Assert.Equal(rank, lb.GetProperty("shownRank").GetInt64());
        Assert.Contains(lb.GetProperty("shownRows").EnumerateArray(), row => row.GetString()!.EndsWith(claimed.ToString("000000", CultureInfo.InvariantCulture) + " *", StringComparison.Ordinal));
        Assert.Contains("accepted", lb.GetProperty("shownSubmission").GetString());
        Assert.Contains("number " + rank, lb.GetProperty("shownPlayer").GetString());
        Assert.Equal(1, CountPlayers());

        // Nothing of the token reaches the report or the console.
        var token = JsonNode.Parse(File.ReadAllText(Path.Combine(GameDir, "profile.json")))!["token"]!.GetValue<string>();
        foreach (var r in new[] { run, shown })
        {
            Assert.DoesNotContain(token, r.Report.GetRawText());
            Assert.DoesNotContain(token, r.Stdout + r.Stderr);
        }
        var lines = File.ReadAllText(log);
        Assert.Contains("Auth Success", lines);
        Assert.DoesNotContain(token, lines);
        var dataLog = Path.Combine(GameDir, "vorlane.log"); // the game's own log in its data folder
        Assert.DoesNotContain(token, File.ReadAllText(dataLog));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(GameDir, "profile.json")));
    }

    [WindowFact]
    public void TheGlobalTab_InTheWindow_ShowsTheBoardWithThePlayersRowMarked()
    {
        server.Start();
        var sub = AcceptedBest(Autoplay("play"));

        var replay = Path.Combine(dir, "window.txt");
        File.WriteAllText(replay, OpenLeaderboardInput(deviceTab: false).Replace("end 540", "end 1200"));
        var shot = Path.Combine(dir, "global.png");
        // The board is asked for at 6 s; the picture at 18 s leaves a loaded machine (the test shards run side by side)
        // time to answer, as a player would wait.
        var run = OnlineGameRun.Run(Path.Combine(dir, "window.json"), true, "--replay", replay, "--seconds", "20", "--screenshot", shot,
            "--at", "18", "--data-dir", GameDir, "--leaderboard-url", server.Url, "--leaderboard-id", Board);
        var lb = Online(run);
        Assert.Equal(sub.GetProperty("rank").GetInt64(), lb.GetProperty("shownRank").GetInt64());
        Assert.True(File.Exists(shot), "no screenshot: " + run.Stderr);
        var pixels = vorlane.engine.ImagePixels.Load(shot);
        Assert.True(pixels.DistinctColours() > 8, "the screenshot is nearly one colour");
        // The marked row (gold over the white panel) is in the picture: row 1 of the Global tab.
        int y = (int)((150 + 345 + 23) / 1920.0 * pixels.Height), x = (int)(100 / 1080.0 * pixels.Width);
        var mark = pixels[x, y];
        Assert.True(mark.R > 0.85f && mark.G > 0.7f && mark.B < 0.75f, $"no marked row at ({x}, {y}): {mark}");
    }

    /// <summary>
    /// The server re-plays a session without a server (the local games service): whatever a player does on the online
    /// screen (tabs, rename, Enter, Escape, close) must meet the local screen's answer to the same input, or the play
    /// after it would not replay. The same input, with and without the online service, gives the same plays.
    /// </summary>
    [Fact]
    public void TheOnlineScreen_AnswersRecordedInputAsTheLocalScreenDoes_SoTheSessionStillReplays()
    {
        server.Start();
        OnlineGameRun.Run(Path.Combine(dir, "register.json"), false, "--headless", "--seconds", "5", "--data-dir", GameDir, "--leaderboard-url", server.Url, "--leaderboard-id", Board);
        Vector2 ranking, play;
        using (var g = new GameHarness())
        {
            var b = g.Refs.Ui.Button("Title", "Leaderboard")!;
            ranking = b.CanvasPosition + b.Size / 2;
            var p = g.Refs.Ui.Button("Title", "Play")!;
            play = p.CanvasPosition + p.Size / 2;
        }
        string P(Vector2 v) => v.X.ToString(CultureInfo.InvariantCulture) + " " + v.Y.ToString(CultureInfo.InvariantCulture);
        string Tap(int frame, string at) => $"{frame} down {at}\n{frame + 4} up {at}\n";
        // Canvas centres: the panel at (60, 150); tabs, rename and close inside it.
        var input = "seed 7\n" + Tap(360, P(ranking)) + Tap(420, "765 343") + Tap(450, "315 343") + Tap(480, "830 1523")
            + "510 key Enter\n" + Tap(560, P(ranking)) + "600 key Escape\n" + Tap(640, P(ranking)) + Tap(680, "540 1665")
            + Tap(720, P(play)) + "end 4000\n";
        var replay = Path.Combine(dir, "screen.txt");
        File.WriteAllText(replay, input);
        var localDir = Path.Combine(dir, "local");
        Directory.CreateDirectory(localDir);
        const string prefs = "{\"key_tutorial\": true, \"key_cleared_level\": 1}";
        File.WriteAllText(Path.Combine(localDir, "prefs.json"), prefs);
        File.WriteAllText(Path.Combine(GameDir, "prefs.json"), prefs);

        var online = OnlineGameRun.Run(Path.Combine(dir, "online.json"), false, "--headless", "--replay", replay, "--data-dir", GameDir, "--leaderboard-url", server.Url, "--leaderboard-id", Board);
        var local = OnlineGameRun.Run(Path.Combine(dir, "local.json"), false, "--headless", "--replay", replay, "--data-dir", localDir, "--leaderboard-id", Board);
        Assert.True(Online(online).GetProperty("screenOpened").GetBoolean());
        var scores = online.Report.GetProperty("playScores");
        Assert.True(scores.GetArrayLength() > 0, "the play after the screen never ended");
        Assert.Equal(scores.GetRawText(), local.Report.GetProperty("playScores").GetRawText());
        Assert.Equal(online.Report.GetProperty("physicsSteps").GetInt64(), local.Report.GetProperty("physicsSteps").GetInt64());
    }

    int CountPlayers()
    {
        var board = server.Get($"/api/v1/leaderboards/{Board}?limit=100");
        return board.GetProperty("entries").GetArrayLength();
    }

    /// <summary>
    /// The server issues the session and signs the player in, then takes no submission (as if it went away mid-session):
    /// the bot's best waits in the outbox.
    /// </summary>
    JsonElement QueueWhileServerIsDown()
    {
        server.Start();
        OnlineGameRun.Result unsent;
        using (var proxy = new SessionOnlyProxy(server.Url))
            unsent = AutoplayAt(proxy.Url, "unsent");
        Assert.False(Online(unsent).GetProperty("sessionOffline").GetBoolean());
        var sub = OnlySubmission(unsent);
        Assert.Equal("queued", sub.GetProperty("state").GetString());
        return sub;
    }

    [Fact]
    public void ASubmissionMadeOffline_WaitsInTheOutboxAcrossARestart_AndIsAcceptedWhenTheServerIsBack()
    {
        var queued = QueueWhileServerIsDown();
        var outbox = File.ReadAllText(Path.Combine(GameDir, "outbox.json"));
        Assert.Contains("\"Queued\"", outbox);

        // A later start, no play at all: the sender finds the outbox and sends it.
        var later = OnlineGameRun.Run(Path.Combine(dir, "later.json"), false, "--headless", "--seconds", "5", "--data-dir", GameDir, "--leaderboard-url", server.Url, "--leaderboard-id", Board);
        var sub = OnlySubmission(later);
        Assert.Equal(queued.GetProperty("score").GetInt64(), sub.GetProperty("score").GetInt64());
        Assert.Equal("accepted", sub.GetProperty("state").GetString());
        var board = server.Get($"/api/v1/leaderboards/{Board}?around={PlayerId()}");
        Assert.Equal(sub.GetProperty("score").GetInt64(), board.GetProperty("player").GetProperty("score").GetInt64());
    }

    [Fact]
    public void ATamperedOutboxEntry_IsRejectedWithTheServersReason_AndTheScreenSaysSo()
    {
        var queued = QueueWhileServerIsDown();
        long real = queued.GetProperty("score").GetInt64();
        var path = Path.Combine(GameDir, "outbox.json");
        var outbox = JsonNode.Parse(File.ReadAllText(path))!;
        outbox["entries"]![0]!["score"] = real + 5000;
        File.WriteAllText(path, outbox.ToJsonString());

        var shown = OpenLeaderboard("tampered");
        var sub = OnlySubmission(shown);
        Assert.Equal("rejected", sub.GetProperty("state").GetString());
        var reason = sub.GetProperty("reason").GetString()!;
        Assert.Contains(real.ToString(CultureInfo.InvariantCulture), reason);
        // The screen wraps a long line: compared with its line breaks as spaces.
        Assert.Contains("rejected: " + reason, Online(shown).GetProperty("shownSubmission").GetString()!.Replace('\n', ' '));
        // Not retried: a later start leaves it as it is and sends nothing.
        var again = OnlineGameRun.Run(Path.Combine(dir, "again.json"), false, "--headless", "--seconds", "3", "--data-dir", GameDir, "--leaderboard-url", server.Url, "--leaderboard-id", Board);
        Assert.Equal("rejected", OnlySubmission(again).GetProperty("state").GetString());
        var board = server.Get($"/api/v1/leaderboards/{Board}?around={PlayerId()}");
        Assert.False(board.TryGetProperty("player", out var p) && p.ValueKind != JsonValueKind.Null, "a rejected claim is on the board");
    }
}
