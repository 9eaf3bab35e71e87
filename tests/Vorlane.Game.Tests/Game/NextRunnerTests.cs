using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Game;

/// <summary>
/// The runner is one pooled object for every course of every play: what one life leaves behind must not shape the
/// next life's jumps. Played on the real scene, with the taps a player would make.
/// </summary>
public class NextRunnerTests
{
    public enum LifeEnd { DeathAtAWall, CourseClear }

    static string StateName(GameHarness g) => g.Runner!.CurrentState.GetStateName();

    static RunnerPoseGraph Pose(GameHarness g) => g.Runner!.SceneObject.GetComponent<RunnerPoseGraph>()!;

    /// <summary>A tap, and a second one four frames later: well inside the double-jump window.</summary>
    static void TapTap(GameHarness g)
    {
        g.Press(); g.Frames(2); g.Release();
        g.Frames(4);
        g.Press(); g.Frames(2); g.Release();
    }

    /// <summary>Runs frames until <paramref name="stop"/> holds and returns the last runner state seen before it.</summary>
    static string LastStateBefore(GameHarness g, Func<bool> stop, double maxSeconds, string what)
    {
        string last = "";
        g.Until(() =>
        {
            if (stop()) return true;
            last = StateName(g);
            return false;
        }, maxSeconds, what);
        return last;
    }

    /// <summary>The double jump goes into the mid wall of rule 1 (too high to jump, to be slid under) and dies there.</summary>
    static void DieMidDoubleJumpThenRetry(GameHarness g)
    {
        MapRule._currentRule = 1;
        MapRule._currentIndex = 0;
        g.StartPlay();
        var queue = g.Refs.MapGenerator.blockMQueue;
        g.Until(() => queue.Any(b => b.Id == (int)WallType.MIDWALL_S), 20, "the mid wall to be laid");
        var wall = queue.First(b => b.Id == (int)WallType.MIDWALL_S);
        float front = wall.Transform.LocalPosition.Z - CourseContent.MidWallLength / 2;
        g.Until(() => g.Runner!.Transform.LocalPosition.Z >= front - 2f, 20, "the run-up to the mid wall");
        TapTap(g);
        Assert.Equal(PlayerStateDJump.STATE_NAME,
            LastStateBefore(g, () => StateName(g) == PlayerStateWallDead.STATE_NAME, 5, "the crash"));
        g.Until(() => g.State == GameState.Over, 5, "the game over");
        g.Until(() => g.Refs.AdService.IsShowing, 5, "the interstitial");
        g.Until(() => !g.Refs.AdService.IsShowing && g.Refs.Ui.IsOpen("GameOver") && g.Refs.Ui.Button("GameOver", "Retry")!.Interactable,
            10, "the game over view");
        g.Frames(2);
        g.Click("GameOver", "Retry");
    }

    /// <summary>
    /// A short course (clear distance 12): the double jump taken at 13, before the piece that counts is passed, is
    /// still going on when the clear comes.
    /// </summary>
    static void ClearMidDoubleJump(GameHarness g)
    {
        g.StartPlay();
        g.Until(() => StateName(g) == PlayerStateRun.STATE_NAME && g.Runner!.LocationCounter >= 13f, 10, "the run to the clear distance");
        TapTap(g);
        Assert.Equal(PlayerStateDJump.STATE_NAME,
            LastStateBefore(g, () => StateName(g) == PlayerStatePause.STATE_NAME, 5, "the clear"));
    }

    [Theory]
    [InlineData(LifeEnd.DeathAtAWall)]
    [InlineData(LifeEnd.CourseClear)]
    public void AfterALifeEndedMidDoubleJump_TheNextRunnersFirstTapJumps_AndItsSecondTapDoubleJumpsWithTheSomersault(LifeEnd end)
    {
        using var g = end == LifeEnd.CourseClear ? new GameHarness(configure: r => r.ClearJudge.clearDistance = 12f) : new GameHarness();
        if (end == LifeEnd.DeathAtAWall) DieMidDoubleJumpThenRetry(g);
        else ClearMidDoubleJump(g);

        // The next life: the same pooled runner, spawned for the new course and running again.
        g.Until(() => g.State == GameState.Playing && g.Refs.GameControl.IsStarted && StateName(g) == PlayerStateRun.STATE_NAME,
            10, "the next runner to run");
        g.Frames(20);
        Assert.Equal(PlayerStateRun.STATE_NAME, StateName(g));
        Assert.Equal(8f, PlayerStateProp.Velocity.Z);

        g.Press(); g.Frames(2); g.Release();
        Assert.Equal(PlayerStateJump.STATE_NAME, StateName(g));
        g.Frames(4);
        Assert.Equal(PlayerStateJump.STATE_NAME, StateName(g));
        g.Press(); g.Frames(2); g.Release();
        Assert.Equal(PlayerStateDJump.STATE_NAME, StateName(g));
        var poses = new List<RunnerPoseState>();
        for (int i = 0; i < 20; i++)
        {
            g.Frames(1);
            if (poses.Count == 0 || poses[^1] != Pose(g).State) poses.Add(Pose(g).State);
        }
        // The double jump turns the body over, as it does in a runner's first life.
        Assert.Contains(RunnerPoseState.DJump, poses);
    }

    static float DegreesFromUpright(GameHarness g)
    {
        var q = g.Runner!.Transform.LocalRotation;
        return 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(q.W))) * 180f / MathF.PI;
    }

    [Fact]
    public void APlayLeftMidFall_ForTheTitle_DoesNotSpinTheNextPlaysRunner()
    {
        using var g = new GameHarness();
        // Rule 20 (ROAD_L, HOLE_L, ...) comes first: the runner, given no input, falls into the hole and spins.
        MapRule._currentRule = 20;
        MapRule._currentIndex = 0;
        g.StartPlay();
        g.Until(() => StateName(g) == PlayerStateFall.STATE_NAME, 30, "the fall");
        g.Frames(40); // past the camera's swoop
        Assert.True(DegreesFromUpright(g) > 10f, "the fall spins the runner");
        g.Loop.Run(() => g.Refs.Ui.Button(UiFlowData.Hud, "Pause")!.Click());
        g.Frames(10);
        g.Click(UiFlowData.Pause, "Title");
        Assert.Equal(GameState.Title, g.State);

        g.WaitForTitle();
        g.Click("Title", "Play");
        // From its spawn, through READY and into the run, the new runner faces down the course.
        float worst = 0f;
        g.Until(() =>
        {
            if (g.Runner != null) worst = MathF.Max(worst, DegreesFromUpright(g));
            return g.State == GameState.Playing && g.Runner != null && StateName(g) == PlayerStateRun.STATE_NAME;
        }, 10, "the next play's run");
        g.Seconds(1);
        worst = MathF.Max(worst, DegreesFromUpright(g));
        Assert.True(worst < 0.5f, $"the new runner turned {worst:F1} degrees");
    }

    [Fact]
    public void APlayLeftAtTheStartOfAFall_ForTheTitle_TheNextPlaysFallStillBeginsWithItsStartPose()
    {
        using var g = new GameHarness();
        MapRule._currentRule = 20; // a hole first: given no input the runner falls into it
        MapRule._currentIndex = 0;
        g.StartPlay();
        g.Until(() => StateName(g) == PlayerStateFall.STATE_NAME, 30, "the first fall");
        // Within the fall's first steps, while its start pose is up.
        g.Scene.Input.QueueKey("Escape");
        g.Frames(1);
        Assert.True(g.Refs.Pause.IsPaused);
        g.Click(UiFlowData.Pause, "Title");

        g.WaitForTitle();
        MapRule._currentRule = 20;
        MapRule._currentIndex = 0;
        g.Click("Title", "Play");
        g.Until(() => g.State == GameState.Playing && g.Refs.GameControl.IsStarted, 6, "the next play");
        g.Until(() => StateName(g) == PlayerStateFall.STATE_NAME, 30, "the next fall");
        var poses = new List<RunnerPoseState>();
        for (int i = 0; i < 30; i++)
        {
            if (poses.Count == 0 || poses[^1] != Pose(g).State) poses.Add(Pose(g).State);
            g.Frames(1);
        }
        Assert.Contains(RunnerPoseState.FallStart, poses);
    }
}
