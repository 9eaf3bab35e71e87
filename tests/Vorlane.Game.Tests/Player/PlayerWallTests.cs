/*
 * Puts the runner through wall runs and wall deaths on the headless bench and checks states,
 * velocities, capsule, animator flags and log lines. Each test makes its own RunnerBench, gets the
 * runner going with StartRunning, sends events inside a physics step and finds the next state with
 * StepUntil. The constructor resets the game before each test, because PlayerStateProp and Signals
 * are reached statically. Disposing the bench fails on errors left in the log.
 */
using System.Numerics;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Player;

public class PlayerWallTests
{
    public PlayerWallTests() => GameTestReset.All();

    const float Tolerance = 1e-4f;

    [Fact]
    public void WallRun_BesideALeftWall_ClingsAtTheFirstStep_RunsAlong_AndSlipsIntoAFallWhereTheWallEnds()
    {
        using var b = new RunnerBench();
        b.StartRunning(z: BenchScene.WALL_END_Z - 12f);
        // Drops the lines of the run-up, so the checks below match only what the jump caused.
        b.Log.Clear();
        b.Send(PlayerEvent.Jumping);
        Assert.Equal(PlayerStateWallRun.STATE_NAME, b.State);
        Assert.True(b.Log.Has("vorlane.PlayerModel : left wall hit"));
        Assert.True(b.Log.Has("vorlane.PlayerStateWallRun : Side Wall Hit"));
        // The cling stops the climb and leans onto the wall: the runner's side meets the face (x = 0) in a few steps.
        Assert.Equal(0f, b.Velocity.Y);
        Assert.Equal(8f, b.Velocity.Z);
        Assert.True(b.Velocity.X < 0f);
        Assert.True(b.Animator.GetBool("isLeftWall"));
        Assert.False(b.Animator.GetBool("isGround"));
        b.Step(8);
        // Position less radius is the capsule's left side: a gap of up to 0.04 passes, sinking
        // into the wall does not.
        Assert.InRange(b.Position.X - b.Mover.Radius, 0f, 0.04f);

        float counter = b.Runner.LocationCounter;
        // At 8 forward and 0.02 s a step the runner covers 0.16 a step, so the 12 units at most
        // left take 75 steps, well inside 200.
        Assert.True(b.StepUntil(() => b.State != PlayerStateWallRun.STATE_NAME, 200));
        Assert.True(b.Runner.LocationCounter > counter + 8f);
        Assert.Equal(PlayerStateFall.STATE_NAME, b.State);
        Assert.True(b.Log.Has("vorlane.PlayerStateWallRun : Slip"));
        Assert.True(b.Log.Has("vorlane.PlayerStateWallRun : is Slipped"));
        Assert.True(PlayerStateProp.isSlip);
        Assert.False(b.Animator.GetBool("isLeftWall"));
        Assert.InRange(b.Position.Z, BenchScene.WALL_END_Z - 0.5f, BenchScene.WALL_END_Z + 0.5f);
        // A jump after the slip must be ignored: no double jump out of this fall.
        b.Send(PlayerEvent.Jumping);
        Assert.Equal(PlayerStateFall.STATE_NAME, b.State);
    }

    [Fact]
    public void JumpDuringAWallRun_IsADoubleJumpRisingAt6Point3()
    {
        using var b = new RunnerBench();
        b.StartRunning(z: BenchScene.WALL_START_Z);
        b.Send(PlayerEvent.Jumping);
        b.Step(5);
        Vector3 lift = default, before = default;
        // Both velocities are read around the dispatch, before the runner's own step can change
        // them, so their difference is the event's doing alone.
        b.InStep(() =>
        {
            before = b.Velocity;
            Signals.Get<PlayerStateEvent>().Dispatch(PlayerEvent.Jumping);
            lift = b.Velocity;
        });
        Assert.Equal(PlayerStateDJump.STATE_NAME, b.State);
        // The wall run's exit leaves 2 upward and takes back its sideways push; the double jump adds 4.3.
        Assert.Equal(6.3f, lift.Y, Tolerance);
        // The push towards the left wall is negative in X, so taking it back shows as +1.5.
        Assert.Equal(before.X + 1.5f, lift.X, Tolerance);
        Assert.Equal(6.5f, lift.Z);
        Assert.Equal(0f, PlayerStateProp.JumpStartTime);
        Assert.True(b.StepUntil(() => b.State == PlayerStateRun.STATE_NAME, 200));
    }

    [Fact]
    public void WallDeathOnTheRoad_PushesBackHalfAUnit_AndIsDeadAtThe6thStep()
    {
        using var b = new RunnerBench();
        var at = new Dictionary<string, Vector3>();
        // Added before the runner is spawned, while the second listener comes after it, so the two
        // positions bracket the runner's own handling of WallDie. Keep StartRunning between them.
        Signals.Get<PlayerStateEvent>().AddListener(e => { if (e == PlayerEvent.WallDie) at["before"] = b.Position; });
        b.StartRunning(z: BenchScene.BLOCK_Z - 5f);
        Signals.Get<PlayerStateEvent>().AddListener(e => { if (e == PlayerEvent.WallDie) at["after"] = b.Position; });

        Assert.True(b.StepUntil(() => b.State == PlayerStateWallDead.STATE_NAME, 60));
        // StepUntil checks after each step, so this is the exact step that entered the state.
        long died = b.StepCount;
        Assert.True(b.Log.Has("vorlane.PlayerStateRun : Side Hit"));
        Assert.Equal(-0.5f, at["after"].Z - at["before"].Z, Tolerance);
        Assert.True(b.Animator.GetBool("isWallDie"));
        Assert.Equal(0f, b.Velocity.Z);
        float counter = b.Runner.LocationCounter;

        Assert.True(b.StepUntil(() => b.State == PlayerStateDead.STATE_NAME, 200));
        Assert.Equal(died + 6, b.StepCount);
        Assert.True(b.Log.Has("vorlane.PlayerStateWallDead : player dead by wall 6"));
        Assert.False(b.Animator.GetBool("isWallDie"));
        Assert.Equal(counter, b.Runner.LocationCounter);
        b.Step(20);
        Assert.Equal(counter, b.Runner.LocationCounter);
    }

    [Fact]
    public void WallDeathOutOfAJump_TakesTheJumpDeathCapsule_AndIsDeadOnlyAtThe101stStep()
    {
        using var b = new RunnerBench();
        b.StartRunning(z: BenchScene.BLOCK_Z - 8f);
        // Jumping this close makes the runner meet the block while still in the jump, which
        // selects the jump death.
        b.RunTo(BenchScene.BLOCK_Z - 2.2f);
        b.Send(PlayerEvent.Jumping);
        Assert.True(b.StepUntil(() => b.State == PlayerStateWallDead.STATE_NAME, 60));
        long died = b.StepCount;
        Assert.Equal(new Vector3(0f, 0.5f, 0f), b.Mover.Center);
        Assert.Equal(1.25f, b.Mover.Height);
        Assert.Equal(0.5f, b.Mover.Radius);
        Assert.True(b.Animator.GetBool("isJumpDie"));
        float counter = b.Runner.LocationCounter;

        Assert.True(b.StepUntil(() => b.State == PlayerStateDead.STATE_NAME, 200));
        // 101 steps are 2.02 s, against 0.12 s for the 6 steps of a death on the road.
        Assert.Equal(died + 101, b.StepCount);
        Assert.True(b.Log.Has("vorlane.PlayerStateWallDead : player dead by wall 101"));
        Assert.Equal(counter, b.Runner.LocationCounter);
    }

    [Fact]
    public void WallDeath_FromAStateThatCannotHitAWall_LogsTheUnknownState_AndStillEndsDead()
    {
        using var b = new RunnerBench();
        b.StartRunning();
        b.Send(PlayerEvent.Falling);
        b.Send(PlayerEvent.WallDie);
        Assert.Contains("vorlane.PlayerStateWallDead : UNKNOWN STATE StateFall", b.Log.Errors);
        // This error is expected and must be cleared, or disposing the bench would fail the test.
        b.Log.Errors.Clear();
        Assert.False(b.Animator.GetBool("isWallDie") || b.Animator.GetBool("isSlideDie") || b.Animator.GetBool("isJumpDie"));
        Assert.True(b.StepUntil(() => b.State == PlayerStateDead.STATE_NAME, 120));
    }
}
