/*
 * Checks how GooglePlayUtil signs in, reports scores and opens the leaderboard, using a
 * LocalGamesService inside a small test world. Rig builds the service, the component and a
 * LevelScore that refer to each other; Menu then dispatches a menu event and runs frames, after
 * which a test reads the board, the open count and the log. The sign-in flags are static, so they
 * outlive a Rig and must be reset before the next one is built.
 */
using vorlane;
using vorlane.engine;
using Vorlane.Game.Tests.Core;

namespace Vorlane.Game.Tests.Services;

public class GooglePlayUtilTests
{
    const string T = "vorlane.GooglePlayUtil : ";

    /// <summary>
    /// xUnit creates a new instance for each test, so the static sign-in flags and the stored
    /// preferences are fresh before a Rig is built.
    /// </summary>
    public GooglePlayUtilTests() => GameTestReset.All();

    sealed class Rig : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly LocalGamesService Games;
        public readonly GooglePlayUtil Util;
        public readonly LevelScore Score;

        public Rig(float storedBest = 0f, bool failSignIn = false)
        {
            // The best is saved before the components exist, as an earlier run would have left it.
            // With 0 the key stays unset.
            if (storedBest > 0) Prefs.Save(Parameters.KEY_HISCORE, storedBest);
            // The clock is fixed so that the dates on board entries can be compared exactly.
            Games = new LocalGamesService(World.Scene, null, GameTestReset.DataDir)
            {
                FailSignIn = failSignIn,
                Now = static () => new DateTime(2025, 5, 17, 10, 30, 0),
            };
            Util = World.Add(new GooglePlayUtil { games = Games }, "GooglePlay");
            Score = World.Add(new LevelScore { googlePlayUtil = Util }, "LevelScore");
            // The two components refer to each other, so this link can be set only once both
            // exist. The first frame runs after it.
            Util.levelScore = Score;
            World.Frames(1);
        }

        public void Menu(MenuEvent e)
        {
            World.Run(() => Signals.Get<MenuStateEvent>().Dispatch(e));
            World.Frames(2);
        }

        public IReadOnlyList<LeaderboardEntry> Board => Games.Board.Entries(GooglePlayUtil.boardId);

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void TitleAnimation_SignsInOnce_ReportsTheStoredBest_AndOpensNoScreen()
    {
        using var log = new LogCapture(level: 1);
        using var rig = new Rig(storedBest: 1234.9f);
        rig.Menu(MenuEvent.TitleAnimFin);

        Assert.True(GooglePlayUtil.isAuthed);
        // 1234.9 is reported as 1234: the fraction is cut off, where rounding would give 1235.
        Assert.Equal(new[] { new LeaderboardEntry("Player", 1234, new DateTime(2025, 5, 17, 10, 30, 0)) }, rig.Board);
        Assert.Equal(0, rig.Games.LeaderboardOpenCount);
        Assert.True(rig.Games.ToastVisible);
        Assert.Equal("Signed in as Player", rig.Games.ToastText);
        Assert.Equal(1, log.Count(T + "Auth Success"));
        rig.World.Seconds(3);
        Assert.False(rig.Games.ToastVisible);

        // A second board object reads the same file, which proves that the entry was saved and not
        // just held in memory.
        var onDisk = new LocalLeaderboard(rig.Games.Board.FilePath);
        onDisk.Load();
        Assert.Equal(rig.Board, onDisk.Entries(GooglePlayUtil.boardId));
    }

    [Fact]
    public void LeaderboardPress_SignedOut_SignsIn_Reports_OpensOnce_TheSecondPressOpensDirectly()
    {
        using var log = new LogCapture(level: 1);
        using var rig = new Rig(storedBest: 500f);
        rig.Menu(MenuEvent.LeadersBoard);
        Assert.Equal(1, rig.Games.LeaderboardOpenCount);
        Assert.True(rig.Games.IsLeaderboardOpen);
        Assert.Single(rig.Board);
        Assert.True(GooglePlayUtil.isOnlySignin);

        rig.Games.CloseLeaderboard();
        rig.Menu(MenuEvent.LeadersBoard);
        Assert.Equal(2, rig.Games.LeaderboardOpenCount);
        // The open count went from 1 to 2 while the success line stayed at one, so the second
        // press did not sign in again.
        Assert.Equal(1, log.Count(T + "Auth Success"));
    }

    [Fact]
    public void NewBest_WhileSignedIn_IsReportedTruncated_AndTheScreenHighlightsThePlayersBest()
    {
        using var rig = new Rig(storedBest: 300f);
        rig.Menu(MenuEvent.TitleAnimFin);
        rig.Score.UpdateScore(1234.9f);
        rig.Score.UpdateHiScore();
        rig.World.Frames(1);
        rig.Menu(MenuEvent.LeadersBoard);

        // The 300 was reported at sign-in and the 1234 by the new best; both stay listed, highest
        // first.
        Assert.Equal(new long[] { 1234, 300 }, rig.Board.Select(e => e.Score));
        Assert.Equal(0, rig.Games.HighlightedRow);
        // Scores are padded to six digits, and the shown ranks start at 1 although the highlighted
        // row above counts from 0.
        Assert.Equal(new[] { "1. Player 001234 2025-05-17", "2. Player 000300 2025-05-17" }, rig.Games.ShownRows());
    }

    [Fact]
    public void FailedSignIn_StaysSignedOut_TheSecondTitleAnimationDoesNotRetry_TheButtonDoes()
    {
        using var log = new LogCapture(level: 1);
        using var rig = new Rig(storedBest: 100f, failSignIn: true);
        rig.Menu(MenuEvent.TitleAnimFin);
        Assert.False(GooglePlayUtil.isAuthed);
        Assert.Contains(T + "Auth Error Canceled", log.Info);

        rig.Menu(MenuEvent.TitleAnimFin); // back at the title: no second automatic attempt
        // The prefix matches success and error lines alike, so one match after two title events
        // means one attempt.
        Assert.Equal(1, log.All.Count(l => l.StartsWith(T + "Auth ", StringComparison.Ordinal)));

        rig.Score.UpdateScore(200f);
        rig.Score.UpdateHiScore(); // signed out: not reported, kept for the next sign-in
        rig.Menu(MenuEvent.LeadersBoard);
        Assert.Contains(T + "Auth Error UiSignInRequired", log.Info); // prompt-once: not prompted again
        Assert.Equal(0, rig.Games.LeaderboardOpenCount);

        rig.Games.FailSignIn = false;
        rig.Menu(MenuEvent.LeadersBoard);
        Assert.True(GooglePlayUtil.isAuthed);
        Assert.Equal(1, rig.Games.LeaderboardOpenCount);
        // The 100 never reached the board. The sign-in that succeeds reports the best as it stands
        // then, which is 200.
        Assert.Equal(new long[] { 200 }, rig.Board.Select(e => e.Score));
    }

    [Fact]
    public void OtherMenuEvents_AndADestroyedComponent_DoNothing()
    {
        using var rig = new Rig();
        rig.Menu(MenuEvent.Start);
        rig.Menu(MenuEvent.OverShow);
        Assert.False(GooglePlayUtil.isAuthed);
        // The same event signs in and opens the board while the component lives, so no effect here
        // means that it no longer reacts once destroyed.
        rig.Util.SceneObject.Destroy();
        rig.Menu(MenuEvent.LeadersBoard);
        Assert.False(GooglePlayUtil.isAuthed);
        Assert.Equal(0, rig.Games.LeaderboardOpenCount);
    }
}
