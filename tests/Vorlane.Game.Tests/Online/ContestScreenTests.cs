/*
 * Runs the leaderboard screen inside a full GameHarness, with a scripted handler answering the
 * board requests. OpenBoard goes from the title to a loaded board, and the tests then press real
 * buttons through Tap and read the screen's texts, its picker and the recorded requests. Answers
 * arrive asynchronously, so a test has to run frames through Until before it looks at a board.
 * Http supplies three rows, the last with an unusable submission id, and the WATCH test depends on
 * that order.
 */
using System.Diagnostics;
using System.Net;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Online;

/// <summary>The Global tab's contest parts on the real scene: an offline session says it cannot be ranked; WATCH re-runs the picked row.</summary>
public sealed class ContestScreenTests
{
    /// <summary>
    /// Game passes a handler beside this address and that handler answers, so nothing has to listen
    /// here.
    /// </summary>
    static readonly Uri Server = new("http://127.0.0.1:9/");
    const string First = "11111111-1111-1111-1111-111111111111", Second = "22222222-2222-2222-2222-222222222222";

    /// <summary>
    /// Board requests get the three rows; for any other path the script returns null and leaves the
    /// answer to ScriptedLeaderboardServer itself.
    /// </summary>
    static ScriptedLeaderboardServer Http() => new()
    {
        Script = (s, _) => Task.FromResult(s.Path.StartsWith("/api/v1/leaderboards/", StringComparison.Ordinal)
            ? ScriptedLeaderboardServer.Json(HttpStatusCode.OK,
                $"{{\"entries\":[{{\"rank\":1,\"playerId\":\"a\",\"name\":\"Ann\",\"score\":900,\"submissionId\":\"{First}\"}},"
                + $"{{\"rank\":2,\"playerId\":\"b\",\"name\":\"Bob\",\"score\":800,\"submissionId\":\"{Second}\"}},"
                + "{\"rank\":3,\"playerId\":\"c\",\"name\":\"Cy\",\"score\":700,\"submissionId\":\"not an id\"}]}")
            : null),
    };

    /// <summary>
    /// A null issued session is what makes the run an offline one; the tests that need WATCH or
    /// TODAY pass an issued one.
    /// </summary>
    static GameHarness Game(ScriptedLeaderboardServer http, IssuedSession? issued) =>
        new(options: o => o with
        {
            LeaderboardUrl = Server,
            LeaderboardHandler = http,
            Build = "1.0.0+test",
            Session = new SessionInput(1, true, 1) { Issued = issued },
        });

    /// <summary>
    /// Tests the condition before running a frame, so one that already holds costs no frame. The
    /// limit is 10 seconds of real time, and the short sleep lets pending answers complete between
    /// frames.
    /// </summary>
    static void Until(GameHarness g, Func<bool> condition, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > 10) throw new Xunit.Sdk.XunitException("timed out waiting for " + what);
            g.Frames(1);
            Thread.Sleep(1);
        }
    }

    static void Tap(GameHarness g, Button b)
    {
        // Half the size added to the position gives the centre: a button at (100, 40) sized (60,
        // 20) is pressed at (130, 50).
        var c = b.CanvasPosition + b.Size / 2;
        g.Scene.Input.QueuePress(c);
        // Frames run between press and release so that the scene meets them in separate frames.
        g.Frames(2);
        g.Scene.Input.QueueRelease(c);
        g.Frames(2);
    }

    static OnlineLeaderboardScreen OpenBoard(GameHarness g)
    {
        g.WaitForTitle();
        g.Click("Title", "Leaderboard");
        var online = g.Refs.Online!;
        // Not loading is no proof by itself, since the board is still null before a first answer;
        // both are checked.
        Until(g, () => online.IsLeaderboardOpen && online.Board != null && !online.BoardLoading, "the board");
        return online.Screen!;
    }

    [Fact]
    public void AnOfflineSession_SaysOnTheGlobalTabThatItCannotBeRanked_AndOffersNoWatch()
    {
        using var g = Game(Http(), issued: null);
        var screen = OpenBoard(g);
        // The shown text is wrapped, so line breaks become spaces before the comparison.
        Assert.Equal(OnlineLeaderboardScreen.OfflineSessionText, screen.StatusText.Replace('\n', ' '));
        Assert.False(screen.Picker.WatchButton.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void PickingARow_ThenWatch_AsksForThatEntrysSession_AndARowWithoutAnIdCannotBeWatched()
    {
        using var g = Game(Http(), new IssuedSession("0a0a0a0a-0000-0000-0000-000000000000", 1, null, DateTime.UtcNow, "v1.x"));
        var asked = new List<string>();
        // Records the requested ids in order instead of starting a replay.
        g.Refs.Online!.WatchRequested = asked.Add;
        var screen = OpenBoard(g);
        Assert.NotEqual(OnlineLeaderboardScreen.OfflineSessionText, screen.StatusText.Replace('\n', ' '));
        var watch = screen.Picker.WatchButton;
        Assert.True(watch.SceneObject.ActiveInHierarchy);
        // The first row is picked without a tap, which is why the first WATCH below yields First.
        Assert.Equal(0, screen.Picker.Picked);
        Tap(g, watch);
        Tap(g, FindRow(screen, 1));
        Assert.Equal(1, screen.Picker.Picked);
        Tap(g, watch);
        Assert.Equal([First, Second], asked);
        // The third row's id is not one: picked, it offers no WATCH.
        Tap(g, FindRow(screen, 2));
        Assert.Equal(2, screen.Picker.Picked);
        Assert.False(watch.SceneObject.ActiveInHierarchy);
        // The device tab has no rows to watch.
        Tap(g, FindRow(screen, 0));
        // Row 0 was picked again because it can be watched; the button's absence now comes from
        // the tab, not from the third row's bad id.
        g.Refs.Online.Screen!.Show(LeaderboardTab.ThisDevice);
        g.Frames(1);
        Assert.False(watch.SceneObject.ActiveInHierarchy);
        g.Refs.Online.Shutdown(TimeSpan.FromSeconds(1));
    }

    /// <summary>
    /// Row names count from zero, so Row1 holds rank 2. A missing row fails the test here rather
    /// than returning null.
    /// </summary>
    static Button FindRow(OnlineLeaderboardScreen screen, int i)
    {
        var all = new List<Button>();
        screen.SceneObject.GetComponentsInChildren(all);
        foreach (var b in all)
            if (b.SceneObject.Name == "Row" + i) return b;
        throw new Xunit.Sdk.XunitException("no row " + i);
    }

    [Fact]
    public void Today_ShowsTodaysDailyBoardOnTheGlobalTab_AndAllTimeGoesBack()
    {
        var http = Http();
        using var g = Game(http, new IssuedSession("0a0a0a0a-0000-0000-0000-000000000000", 1, null, DateTime.UtcNow, "v1.x"));
        g.Refs.Online!.WatchRequested = _ => { };
        var screen = OpenBoard(g);
        var online = g.Refs.Online;
        var toggle = screen.Today.Button;
        Assert.True(toggle.SceneObject.ActiveInHierarchy);
        Assert.Equal("TODAY", toggle.Caption);
        string today = DailyToggle.TodayBoard(DateTime.UtcNow);
        Tap(g, toggle);
        Until(g, () => online.Board != null && !online.BoardLoading, "today's board");
        // The question mark ends the board id, so a longer id with the same beginning does not
        // match.
        Assert.Contains(http.Requests, r => r.Path.StartsWith("/api/v1/leaderboards/" + today + "?", StringComparison.Ordinal));
        // The caption names the board a tap leads to, not the one on show.
        Assert.Equal("ALL-TIME", toggle.Caption);
        Assert.StartsWith("Today's daily run (" + today + ")", screen.StatusText.Replace('\n', ' '));
        Tap(g, toggle);
        Until(g, () => online.Board != null && !online.BoardLoading, "the all-time board");
        Assert.Equal("TODAY", toggle.Caption);
        Assert.Equal(online.CurrentBoardId, online.ShownBoardId);
        Assert.DoesNotContain("daily", screen.StatusText);
        online.Shutdown(TimeSpan.FromSeconds(1));
    }
}
