/*
 * Checks how the runner enters, performs and leaves the fall state, stepping RunnerBench one
 * physics step of 0.02 s at a time. A fall begins either by running over the hole or by a Falling
 * event sent directly, and ends in the dead state by timeout or by a Dead event. Each test reads
 * the state, velocity, animator flags and log between steps.
 */
using System.Numerics;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Player;

public class PlayerFallTests
{
    public PlayerFallTests() => GameTestReset.All();

    [Fact]
    public void RunningIntoTheHole_FallsAtThe17thStepWithoutGround_ThenDropsStraightDown()
    {
        using var b = new RunnerBench();
        b.StartRunning(z: BenchScene.HOLE_START_Z - 3f);
        // Steps whose ground ray missed, including the one that leaves Run. Sixteen misses, 0.32
        // s, are therefore tolerated and the 17th starts the fall.
        int misses = 0;
        Assert.True(b.StepUntil(() =>
        {
            if (!PlayerStateProp.isGrounded) misses++;
            return b.State != PlayerStateRun.STATE_NAME;
        }, 100));
        Assert.Equal(PlayerStateFall.STATE_NAME, b.State);
        Assert.Equal(17, misses);
        Assert.Equal(PlayerEvent.Falling, b.Events[^1].Event);

        var entry = b.Position;
        float counter = b.Runner.LocationCounter;
        Assert.True(b.Animator.GetBool("isFallStart"));
        // n is the number of steps since the fall began, as the checks come before the step. Speed
        // builds from zero by 0.6 a step, so n = 30 expects -18, while X, Z and the distance
        // counter stand still.
        for (int n = 0; n <= 30; n++)
        {
            // The state's own result: its first falling step comes at the next physics step.
            Assert.Equal(-30f * n * RunnerBench.Dt, b.Velocity.Y, 3);
            Assert.Equal(entry.X, b.Position.X);
            Assert.Equal(entry.Z, b.Position.Z);
            Assert.Equal(counter, b.Runner.LocationCounter);
            b.Step();
        }
        Assert.True(b.Animator.GetBool("isFall"));
        Assert.False(b.Animator.GetBool("isFallStart"));
        Assert.True(b.Log.Has("vorlane.PlayerStateFall : isFall true"));
        Assert.True(b.Position.Y < BenchScene.ROAD_TOP - 2f);
    }

    [Fact]
    public void Fall_OfExactlyThreeSeconds_IsNotOver_TheNextStepTimesOut_AndTheSpinStops()
    {
        using var b = new RunnerBench();
        b.StartRunning();
        // Stops one step short, so the Send below is step 50, at 1 s.
        b.StepUpTo(50);
        b.Send(PlayerEvent.Falling); // at 1 s
        Assert.Equal(PlayerStateFall.STATE_NAME, b.State);
        b.StepUpTo(200);
        var spin = b.Runner.Transform.LocalRotation;
        b.Step(1);
        Assert.NotEqual(spin, b.Runner.Transform.LocalRotation);
        Assert.Equal(PlayerStateFall.STATE_NAME, b.State); // at 4 s: exactly 3 s
        Assert.False(b.Log.Has("vorlane.PlayerStateFall : Fall Timeout"));
        // Step 200 was exactly 3 s after step 50 and did not time out, so the limit has to be
        // exceeded; step 201 does that.
        b.Step(1);
        Assert.Equal(PlayerStateDead.STATE_NAME, b.State);
        Assert.True(b.Log.Has("vorlane.PlayerStateFall : Fall Timeout"));
        Assert.Equal((201L, PlayerEvent.Dead), b.Events[^1]);
        Assert.False(b.Animator.GetBool("isFall"));
        var stopped = b.Runner.Transform.LocalRotation;
        b.Step(30);
        Assert.Equal(stopped, b.Runner.Transform.LocalRotation);
    }

    [Fact]
    public void DeadFromTheGroundBelow_EndsTheFallAtOnce()
    {
        using var b = new RunnerBench();
        b.StartRunning();
        b.Send(PlayerEvent.Falling);
        // 0.4 s of falling is far from the 3 s timeout, so the death below comes from the event.
        b.Step(20);
        b.Send(PlayerEvent.Dead);
        Assert.Equal(PlayerStateDead.STATE_NAME, b.State);
        Assert.True(b.Log.Has("vorlane.PlayerModel : player dead"));
        Assert.Equal(Vector3.Zero, b.Velocity);
        var p = b.Position;
        b.Step(10);
        Assert.Equal(p, b.Position);
    }
}
