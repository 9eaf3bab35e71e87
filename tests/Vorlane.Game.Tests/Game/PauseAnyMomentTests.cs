using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Game;

/// <summary>
/// A player may pause at any moment of a play and leave it for the title: during READY, the run, a jump, the fall
/// into a hole and its camera swoop, the crash, a course clear. Whatever was under way must end with the play, and
/// the next play must start clean. Every moment of a few short plays, on the real scene.
/// </summary>
public class PauseAnyMomentTests
{
    public enum Moment { HoleFall, WallCrash, CourseClear }

    static GameHarness Start(Moment what)
    {
        var g = what == Moment.CourseClear ? new GameHarness(configure: r => r.ClearJudge.clearDistance = 12f) : new GameHarness();
        // Rule 20 opens with a hole and rule 1 with a wall too high to jump: given no input the runner falls or crashes.
        MapRule._currentRule = what == Moment.WallCrash ? 1 : what == Moment.HoleFall ? 20 : 0;
        MapRule._currentIndex = 0;
        g.WaitForTitle();
        g.Click("Title", "Play");
        return g;
    }

    [Theory]
    [InlineData(Moment.HoleFall)]
    [InlineData(Moment.WallCrash)]
    [InlineData(Moment.CourseClear)]
    public void TitleFromAPause_AtAnyMomentOfAPlay_LeavesNothingBehind_AndTheNextPlayRuns(Moment what)
    {
        int paused = 0;
        var seen = new HashSet<string>();
        // From the click on PLAY (READY, GO) to past the fall, the crash or the clear.
        for (int frame = 0; frame < 1200; frame += 8)
        {
            using var g = Start(what);
            g.Frames(frame);
            g.Scene.Input.QueueKey("Escape");
            g.Frames(1);
            if (!g.Refs.Pause.IsPaused) continue; // nothing to pause: a game over view or the clear's message is up
            paused++;
            if (g.Runner != null) seen.Add(g.Runner.CurrentState.GetStateName());
            g.Click(UiFlowData.Pause, "Title");
            Assert.Equal(GameState.Title, g.State);
            g.Seconds(1); // anything left running would act on the title now

            g.WaitForTitle();
            MapRule._currentRule = 0;
            MapRule._currentIndex = 0;
            g.Click("Title", "Play");
            g.Until(() => g.State == GameState.Playing && g.Refs.GameControl.IsStarted, 6, $"the next play (paused at frame {frame})");
            g.Seconds(1);
            Assert.True(g.Runner!.CurrentState.GetStateName() == PlayerStateRun.STATE_NAME,
                $"paused at frame {frame}: the next play's runner is in {g.Runner.CurrentState.GetStateName()}");
            Assert.InRange(g.Refs.LevelScore.score, 1f, 12f); // a second of running, counted from 0
            Assert.True(g.Refs.Ui.IsOpen(UiFlowData.Hud) && !g.Refs.Ui.OverlayOpen, $"paused at frame {frame}: {g.Refs.Ui.OpenScreen} is open");
        }
        Assert.True(paused >= 20, $"only {paused} moments could be paused");
        string expected = what switch
        {
            Moment.HoleFall => PlayerStateFall.STATE_NAME,
            Moment.WallCrash => PlayerStateRun.STATE_NAME,
            _ => PlayerStateRun.STATE_NAME,
        };
        Assert.Contains(expected, seen);
    }
}
