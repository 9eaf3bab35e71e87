/*
 * Checks how a slide starts, how long it lasts and how it ends: by its one second timeout, by
 * SlidingEnd on release, or by hitting a block. Slides are requested with a Sliding event from Run
 * or from a jump, where the time since take-off decides whether the request is accepted. Tests
 * that need the velocity at the moment of entry or exit dispatch inside InStep and read it at
 * once, before the rest of the step changes it.
 */
using System.Numerics;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Player;

public class PlayerSlideTests
{
    public PlayerSlideTests() => GameTestReset.All();

    const float Tolerance = 1e-4f;

    [Fact]
    public void Slide_HeldDown_LastsOneSecond_ThenRunsOnAtRunSpeed()
    {
        using var b = new RunnerBench();
        b.StartRunning();
        // Enter at 1 s of game time, so that 1 s later is exact in float seconds.
        b.StepUpTo(50);
        Vector3 entry = default;
        b.InStep(() =>
        {
            Signals.Get<PlayerStateEvent>().Dispatch(PlayerEvent.Sliding);
            entry = b.Velocity;
        });
        long entered = b.StepCount;
        // Holds the time the slide began, here step 50 x 0.02 s = 1 s, and goes back to 0 when the
        // slide ends.
        Assert.Equal(1f, PlayerStateSlide.slidingTime);
        Assert.Equal(PlayerStateSlide.STATE_NAME, b.State);
        Assert.Equal(new Vector3(5f, -1f, 8f), entry);
        // The first step's centring replaced the sideways push before it moved anything.
        Assert.Equal(1f, b.Position.X, 2);
        Assert.True(b.Animator.GetBool("isSliding"));
        // Entering the slide shrinks the capsule to these values.
        Assert.Equal(0.25f, b.Mover.Radius);
        Assert.Equal(0.7f, b.Mover.Height);

        // Held down: the game flow keeps sending Sliding every step, which changes nothing.
        Assert.True(b.StepUntil(() =>
        {
            if (b.State == PlayerStateSlide.STATE_NAME) Signals.Get<PlayerStateEvent>().Dispatch(PlayerEvent.Sliding);
            return b.State != PlayerStateSlide.STATE_NAME;
        }, 80));
        // 50 x 0.02 s = 1 s, so the slide ends on the step that reaches the limit, not on the one
        // after it.
        Assert.Equal(50, b.StepCount - entered);
        Assert.True(b.Log.Has("vorlane.PlayerStateSlide : Sliding Exit by Timeout"));
        Assert.Equal(PlayerStateRun.STATE_NAME, b.State);
        Assert.Equal(8f, b.Velocity.Z);
        Assert.False(b.Animator.GetBool("isSliding"));
        Assert.Equal(0f, PlayerStateSlide.slidingTime);
    }

    [Fact]
    public void SlideEnd_DuringASlide_ReturnsToRunAfterOnePressingMove_AndWhileRunningDoesNothing()
    {
        using var b = new RunnerBench();
        b.StartRunning();
        // Sent with no slide in progress, this must change no state and log no release.
        b.Send(PlayerEvent.SlidingEnd);
        Assert.Equal(PlayerStateRun.STATE_NAME, b.State);
        Assert.False(b.Log.Has("vorlane.PlayerModel : Sliding Exit by Touch release"));

        b.Send(PlayerEvent.Sliding);
        b.Step(10);
        // Cleared so that the exit lines checked below belong to this slide.
        b.Log.Clear();
        Vector3 afterExit = default;
        b.InStep(() =>
        {
            Signals.Get<PlayerStateEvent>().Dispatch(PlayerEvent.SlidingEnd);
            afterExit = b.Velocity;
        });
        Assert.Equal(PlayerStateRun.STATE_NAME, b.State);
        Assert.True(b.Log.Has("vorlane.PlayerModel : Sliding Exit by Touch release"));
        Assert.True(b.Log.Has("vorlane.PlayerStateSlide : OnExit"));
        Assert.False(b.Log.Has("vorlane.PlayerStateSlide : Sliding Exit by Timeout"));
        // The exit's press on the ground: 2 x -100 x dt, then Run keeps it and restores the forward speed.
        Assert.Equal(2f * -100f * RunnerBench.Dt, afterExit.Y, Tolerance);
        Assert.Equal(8f, afterExit.Z);
        b.Step(10);
        Assert.Equal(PlayerStateRun.STATE_NAME, b.State);
        Assert.True(PlayerStateProp.isGrounded);
    }

    [Fact]
    public void SlideRequest_IsRefused0Point1sIntoAJump_AndTurnsTheJumpIntoASlideAt0Point3s()
    {
        using var b = new RunnerBench();
        b.StartRunning();
        b.Send(PlayerEvent.Jumping);
        // Four steps plus the one taken by Send make 5 steps, or 0.1 s.
        b.Step(4);
        b.Send(PlayerEvent.Sliding); // 0.1 s after the take-off
        Assert.Equal(PlayerStateJump.STATE_NAME, b.State);
        // Matched by its start because the line goes on after it. The accepted form further down
        // has two spaces before TRUE, and the match depends on them.
        Assert.Contains(b.Log.Info, l => l.StartsWith("vorlane.PlayerModel : sliding window FALSE", StringComparison.Ordinal));

        // Five steps have passed since take-off; nine here and the InStep make 15, or 0.3 s.
        b.Step(9);
        Vector3 entry = default;
        b.InStep(() => // 0.3 s after the take-off
        {
            Signals.Get<PlayerStateEvent>().Dispatch(PlayerEvent.Sliding);
            entry = b.Velocity;
        });
        Assert.Equal(PlayerStateSlide.STATE_NAME, b.State);
        Assert.Contains(b.Log.Info, l => l.StartsWith("vorlane.PlayerModel : sliding window  TRUE", StringComparison.Ordinal));
        // The forward speed stays at the jump's 6.5, where a slide entered from Run has 8.
        Assert.Equal(new Vector3(5f, -1f, 6.5f), entry);
        // Turning into a slide also leaves the jump, which clears its start time.
        Assert.Equal(0f, PlayerStateProp.JumpStartTime);
        // Airborne: it falls under gravity until it lands, then slides on until its second is over.
        Assert.False(PlayerStateProp.isGrounded);
        Assert.True(b.StepUntil(() => PlayerStateProp.isGrounded, 40));
        Assert.Equal(PlayerStateSlide.STATE_NAME, b.State);
        Assert.True(b.StepUntil(() => b.State == PlayerStateRun.STATE_NAME, 60));
    }

    [Fact]
    public void SlideIntoTheBlock_IsASilentWallDeath_WithTheSlideDeathPose()
    {
        using var b = new RunnerBench();
        b.StartRunning(z: BenchScene.BLOCK_Z - 5f);
        // At 0.16 a step the block is about 16 steps away, well inside the slide's 50, so the hit
        // comes before the timeout.
        b.RunTo(BenchScene.BLOCK_Z - 2.5f);
        b.Send(PlayerEvent.Sliding);
        Assert.True(b.StepUntil(() => b.State != PlayerStateSlide.STATE_NAME, 40));
        Assert.Equal(PlayerStateWallDead.STATE_NAME, b.State);
        // Unlike the jump, the slide logs no Side Hit line when it dies on a block.
        Assert.False(b.Log.Has("vorlane.PlayerStateSlide : Side Hit"));
        Assert.True(b.Animator.GetBool("isSlideDie"));
        // The animator flag is already set at the death; the pose graph is given three steps to
        // follow it.
        b.Step(3);
        Assert.Equal(RunnerPoseState.SlideDie, b.Runner.SceneObject.GetComponent<RunnerPoseGraph>()!.State);
    }
}
