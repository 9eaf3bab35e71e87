/*
 * Checks the runner's jump and double jump by driving a RunnerBench one fixed physics step at a
 * time and reading back state, velocity, position, events and log lines. A test brings the runner
 * to a running start, sends PlayerEvent.Jumping through the shared signal, then steps until the
 * state leaves the jump. Where velocity just before or after the request matters, the signal is
 * dispatched inside InStep, so the values are read before the rest of that step runs.
 * PlayerStateProp and Signals are static, so what one test leaves there would reach the next
 * without the reset in the constructor.
 */
using System.Numerics;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Player;

public class PlayerJumpTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so this reset runs
    /// before each of them.
    /// </summary>
    public PlayerJumpTests() => GameTestReset.All();

    const float Tolerance = 1e-4f;

    [Fact]
    public void Jump_TakesOffAtOnce_SaysJumppedAtItsFirstStep_AndLandsWithNoVerticalSpeed()
    {
        using var b = new RunnerBench();
        b.StartRunning(runSteps: 10);
        var before = b.Position;
        // The number of the step that InStep is about to run; EventsSince(sent - 1) therefore
        // starts with that step's events.
        long sent = b.StepCount + 1;
        Vector3 takeOffVelocity = default, afterEntry = default;
        b.InStep(() =>
        {
            Signals.Get<PlayerStateEvent>().Dispatch(PlayerEvent.Jumping);
            // Read straight after the dispatch: the state change happens inside the dispatch call,
            // not at a later step.
            takeOffVelocity = b.Velocity;
            afterEntry = b.Position;
        });
        Assert.Equal(PlayerStateJump.STATE_NAME, b.State);
        Assert.Equal(4f, takeOffVelocity.Y);
        Assert.Equal(6.5f, takeOffVelocity.Z);
        // Take-off: one step of the jump's velocity at once; the Jumpped step itself does not move.
        Assert.Equal(0.08f, afterEntry.Y - before.Y, Tolerance);
        // One step of 0.02 s at the take-off velocity: 4 * 0.02 = 0.08 up and 6.5 * 0.02 = 0.13
        // forward.
        Assert.Equal(0.13f, afterEntry.Z - before.Z, Tolerance);
        Assert.Equal(afterEntry, b.Position);
        Assert.Equal(new[] { PlayerEvent.Jumping, PlayerEvent.Jumpped }, b.EventsSince(sent - 1));
        Assert.Equal(6.5f, b.Animator.GetFloat("Speed"));
        Assert.False(b.Animator.GetBool("isGround"));

        // The ground ray misses right after the take-off.
        b.Step();
        Assert.False(PlayerStateProp.isGrounded);
        // Exactly one step of gravity is in the speed by now, so the take-off step itself applied
        // none.
        Assert.Equal(4f + PlayerStateProp.GRAVITY * RunnerBench.Dt, b.Velocity.Y, Tolerance);

        float apex = 0f;
        bool landed = false;
        // Ends at the first step that raises Running; asking only for the last step's events keeps
        // earlier ones out. The cap of 80 steps (1.6 s) turns a runner that never lands into a
        // failure instead of an endless loop.
        for (int i = 0; i < 80 && !landed; i++)
        {
            b.Step();
            apex = MathF.Max(apex, b.Position.Y - before.Y);
            landed = b.EventsSince(b.StepCount - 1).Contains(PlayerEvent.Running);
        }
        Assert.True(landed);
        Assert.Equal(PlayerStateRun.STATE_NAME, b.State);
        Assert.Equal(0f, b.Velocity.Y);
        // Landing restores the running speed of 8; the jump flew at 6.5.
        Assert.Equal(8f, b.Velocity.Z);
        float airTime = (b.StepCount - sent) * RunnerBench.Dt;
        float reach = b.Position.Z - before.Z;
        Assert.InRange(apex, 0.8f, 0.95f);
        // At 0.02 s a step this allows 38 to 47 steps (0.76 s to 0.94 s) between take-off and
        // landing.
        Assert.InRange(airTime, 0.75f, 0.95f);
        Assert.InRange(reach, 5f, 6.2f);
        Assert.True(b.Log.Has("vorlane.PlayerModel : normal Jump"));
        Assert.True(b.Log.Has("vorlane.PlayerStateJump : OnExit"));
        // The start time is back at zero once the jump is over, so a test that needs it must read
        // it while the runner is in the air.
        Assert.Equal(0f, PlayerStateProp.JumpStartTime);
    }

    [Fact]
    public void Jump_InTheAir_FitsTheCapsuleToTheHeadAndToe()
    {
        using var b = new RunnerBench();
        b.StartRunning();
        b.Send(PlayerEvent.Jumping);
        for (int i = 0; i < 10; i++)
        {
            b.Step();
            float head = b.Runner.Head!.Position.Y, toe = b.Runner.Toe!.Position.Y;
            // The capsule was fitted to the pose read at the start of this step; the pose only moved with the body since.
            Assert.InRange(b.Mover.Height, 1.2f, 1.8f);
            Assert.InRange(b.Mover.Center.Y, 0.7f, 1.1f);
            Assert.InRange(head - b.Position.Y, 1.4f, 1.85f);
            Assert.InRange(toe - b.Position.Y, 0f, 0.5f);
        }
    }

    /// <summary>
    /// The rows place the end of the double jump window between 14 steps (14 * 0.02 = 0.28 s) and
    /// 17 steps (0.34 s).
    /// </summary>
    public static IEnumerable<object[]> SecondTaps() => new[]
    {
        // steps after the take-off step, double jump?
        new object[] { 5, true },    // 0.10 s
        new object[] { 13, true },   // 0.26 s
        new object[] { 14, true },   // 0.28 s
        new object[] { 17, false },  // 0.34 s
        new object[] { 18, false },  // 0.36 s
    };

    [Theory]
    [MemberData(nameof(SecondTaps))]
    public void SecondTap_IsADoubleJumpOnlyWithinTheWindow(int stepsAfterTakeOff, bool doubleJump)
    {
        using var b = new RunnerBench();
        b.StartRunning();
        b.Send(PlayerEvent.Jumping);
        float takeOff = PlayerStateProp.JumpStartTime;
        // One step fewer, because the InStep below is itself a step: for 5, four steps here plus
        // that one give 0.10 s.
        b.Step(stepsAfterTakeOff - 1);
        // Drops the first jump's lines, so the log checks below can only match what the second tap
        // wrote.
        b.Log.Clear();
        Vector3 before = default, after = default;
        float elapsed = 0f;
        b.InStep(() =>
        {
            before = b.Velocity;
            elapsed = b.Now - takeOff;
            Signals.Get<PlayerStateEvent>().Dispatch(PlayerEvent.Jumping);
            after = b.Velocity;
        });
        Assert.Equal(stepsAfterTakeOff * RunnerBench.Dt, elapsed, Tolerance);
        if (doubleJump)
        {
            Assert.Equal(PlayerStateDJump.STATE_NAME, b.State);
            // The second jump adds 4.3 to the current vertical speed instead of replacing it, so a
            // later tap, with more gravity already applied, leaves the runner slower upwards.
            Assert.Equal(before.Y + 4.3f, after.Y, Tolerance);
            Assert.Equal(6.5f, after.Z);
            Assert.True(b.Log.Has("vorlane.PlayerStateJump : OnExit"));
            Assert.Contains(b.Log.Info, l => l.StartsWith("vorlane.PlayerStateDJump : OnEntry ", StringComparison.Ordinal));
        }
        else
        {
            Assert.Equal(PlayerStateJump.STATE_NAME, b.State);
            Assert.True(b.Log.Has("vorlane.PlayerModel : DJump fail"));
            // A refused tap must leave the velocity untouched.
            Assert.Equal(before, after);
        }
    }

    [Fact]
    public void DoubleJump_SaysJumppedFirst_ClearsItsFlagAtThe11thCountedStep_RisesHigherAndLands()
    {
        using var b = new RunnerBench();
        b.StartRunning();
        var start = b.Position;
        b.Send(PlayerEvent.Jumping);
        // With the step that Send runs, the second tap comes 5 steps after take-off, at 0.10 s and
        // inside the window.
        b.Step(4);
        long sent = b.StepCount + 1;
        b.Send(PlayerEvent.Jumping);
        Assert.Equal(PlayerStateDJump.STATE_NAME, b.State);
        Assert.Equal(new[] { PlayerEvent.Jumping, PlayerEvent.Jumpped }, b.EventsSince(sent - 1));
        Assert.True(b.Animator.GetBool("isDJump"));
        // The step that sent the tap is not counted: the flag survives ten more steps and falls at
        // the eleventh.
        b.Step(10);
        Assert.True(b.Animator.GetBool("isDJump"));
        b.Step(1);
        Assert.False(b.Animator.GetBool("isDJump"));
        // A tap during a double jump does nothing.
        b.Send(PlayerEvent.Jumping);
        Assert.Equal(PlayerStateDJump.STATE_NAME, b.State);

        float apex = 0f;
        Assert.True(b.StepUntil(() =>
        {
            // The condition is evaluated as the steps go by, so it also records the highest point.
            apex = MathF.Max(apex, b.Position.Y - start.Y);
            return b.State == PlayerStateRun.STATE_NAME;
        }, 200));
        Assert.InRange(apex, 2.4f, 3.4f);
        Assert.InRange(b.Position.Z - start.Z, 9f, 12f);
        Assert.Equal(8f, b.Velocity.Z);
    }

    // Where the runner takes off before a block, and the log lines of the death: the tall block is met on its side,
    // the low one is landed on (the ground ray finds a block under the feet).
    public static TheoryData<string, float, float, string[]> JumpsIntoBlocks => new()
    {
        { "the block's side", BenchScene.BLOCK_Z, 2.2f, ["vorlane.PlayerStateJump : Side Hit"] },
        { "onto the low block", BenchScene.LOW_BLOCK_Z, 2.5f, ["vorlane.PlayerStateProp : Raycast detect block Walldie", "vorlane.PlayerStateJump : Below Hit"] },
    };

    [Theory]
    [MemberData(nameof(JumpsIntoBlocks))]
    public void AJumpIntoABlock_IsAWallDeath_LoggedByWhereItHit(string what, float blockZ, float takeOffBefore, string[] lines)
    {
        using var b = new RunnerBench();
        b.StartRunning(z: blockZ - 8f);
        b.RunTo(blockZ - takeOffBefore);
        b.Send(PlayerEvent.Jumping);
        // Waits for any way out of the jump, so a normal landing also ends the wait and then fails
        // the WallDead check.
        Assert.True(b.StepUntil(() => b.State != PlayerStateJump.STATE_NAME, 60), what);
        Assert.Equal(PlayerStateWallDead.STATE_NAME, b.State);
        foreach (var line in lines) Assert.True(b.Log.Has(line), $"{what}: no \"{line}\"");
        Assert.True(b.Animator.GetBool("isJumpDie"), what);
    }

    [Fact]
    public void BlockFlushWithTheRoad_IsNotGround_RunningOverItKeepsTheLastGround_AndAJumpLandingOnItDies()
    {
        using var b = new RunnerBench();
        const float start = 1000f;
        // Three boxes end to end with their tops level at y = 1: road from 990 to 1010, block from
        // 1010 to 1018, road from 1018 to 1042.
        b.AddBox(new Vector3(1f, 0.5f, start), new Vector3(2f, 1f, 20f));
        b.AddBox(new Vector3(1f, 0.5f, start + 14f), new Vector3(2f, 1f, 8f), Parameters.TAG_BLOCK);
        b.AddBox(new Vector3(1f, 0.5f, start + 30f), new Vector3(2f, 1f, 24f));

        // Running across: the ray sees the block, the last ground stays; plain road clears the block again.
        b.StartRunning(z: start - 5f);
        b.RunTo(start + 12f);
        Assert.True(PlayerStateProp.isWallDetect);
        Assert.True(PlayerStateProp.isGrounded);
        Assert.Equal(PlayerStateRun.STATE_NAME, b.State);
        Assert.True(b.Log.Has("vorlane.PlayerStateProp : Raycast detect block Walldie"));
        b.RunTo(start + 19f);
        Assert.False(PlayerStateProp.isWallDetect);
        Assert.True(PlayerStateProp.isGrounded);

        // Jumping onto it is coming down on an obstacle.
        b.Despawn();
        b.StartRunning(z: start - 5f);
        // A jump covers about 5 to 6.2 units, so leaving from 1006.5 comes down near 1011.5 to
        // 1012.7, on the block.
        b.RunTo(start + 6.5f);
        b.Send(PlayerEvent.Jumping);
        Assert.True(b.StepUntil(() => b.State != PlayerStateJump.STATE_NAME, 80));
        Assert.Equal(PlayerStateWallDead.STATE_NAME, b.State);
        Assert.True(b.Log.Has("vorlane.PlayerStateJump : Below Hit"));
    }

    [Fact]
    public void JumpRequest_WhileRunningInTheAir_IsRefused()
    {
        using var b = new RunnerBench();
        b.StartRunning(z: BenchScene.HOLE_START_Z - 2f);
        // Running past the edge loses the ground but keeps the Run state, so the refusal below
        // rests on isGrounded and not on the state.
        Assert.True(b.StepUntil(() => !b.Runner.isGrounded, 30));
        b.Send(PlayerEvent.Jumping);
        Assert.Equal(PlayerStateRun.STATE_NAME, b.State);
        Assert.True(b.Log.Has("vorlane.PlayerModel : Jump fail, not ground"));
    }
}
