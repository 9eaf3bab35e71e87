/*
 * Checks the start of a run and steady running: the drop from the spawn point, the forward speed
 * of 8, centring on the road line at x = 1, and the distance counter. GameStart is called inside a
 * physics step, after which the runner drops in the created state until the ground ray hits and it
 * changes to Run. The remaining tests step on from there and compare positions or the counter over
 * a known number of 0.02 s steps.
 */
using System.Numerics;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Player;

public class PlayerRunTests
{
    public PlayerRunTests() => GameTestReset.All();

    const float Tolerance = 1e-4f;

    [Fact]
    public void GameStart_DropsStraightDown_ThenRunsAt8_FromTheFirstStepThatFindsGround()
    {
        using var b = new RunnerBench();
        // Collects the tutorial signals; the landing must add exactly one Ready, the event the
        // tutorial takes as a landing.
        var ready = new List<TutorialEvent>();
        Signals.Get<TutorialStateEvent>().AddListener(ready.Add);
        var m = b.Spawn(y: 3f);
        b.Step(2);
        var spawn = b.Position;
        b.InStep(m.GameStart);
        Assert.True(b.Animator.GetBool("isGO"));
        int steps = 0;
        float vy = 0f;
        // Gravity is added before the comparison because the step that ran GameStart has already
        // applied it once. The limit of 100 steps keeps a missed landing from looping for ever.
        while (b.State == PlayerStateCreated.STATE_NAME && steps < 100)
        {
            steps++;
            Assert.Equal(spawn.X, b.Position.X);
            Assert.Equal(spawn.Z, b.Position.Z);
            Assert.False(PlayerStateProp.isGrounded);
            vy += PlayerStateProp.GRAVITY * RunnerBench.Dt;
            Assert.Equal(vy, b.Velocity.Y, 3);
            b.Step();
        }
        Assert.Equal(PlayerStateRun.STATE_NAME, b.State);
        Assert.True(PlayerStateProp.isGrounded);
        Assert.Equal(new[] { TutorialEvent.Ready }, ready);
        Assert.True(b.Animator.GetBool("isGround"));
        Assert.Equal(8f, b.Velocity.Z);
        Assert.Equal(8f, b.Animator.GetFloat("Speed"));
        // The ground ray reaches 0.05 + skin below the feet.
        Assert.InRange(b.Position.Y, 1f, 1.05f + RunnerTemplate.SKIN_WIDTH + 0.2f);

        b.Step(30);
        var p = b.Position;
        b.Step(10);
        // 10 steps x 0.02 s x speed 8 = 1.6.
        Assert.Equal(1.6f, b.Position.Z - p.Z, 3);
        // On the ground the runner is pressed down by twice the gravity step, and rests skin width above the road.
        Assert.Equal(2f * PlayerStateProp.GRAVITY * RunnerBench.Dt, b.Velocity.Y, Tolerance);
        Assert.Equal(BenchScene.ROAD_TOP + RunnerTemplate.SKIN_WIDTH, b.Position.Y, 2);
        Assert.True(PlayerStateProp.isDeadPosition);
        Assert.Equal(b.Position.Z - spawn.Z, b.Runner.LocationCounter, 3);
    }

    /// <summary>
    /// The sideways speed is 0.1 towards x = 1 and zero on the line. From 0.5 away, the 300 steps
    /// (6 s) cover 0.6 at that speed, enough to arrive.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.1f)]
    [InlineData(1.5f, -0.1f)]
    [InlineData(1f, 0f)]
    public void Running_CentresOnTheRoadLine(float x, float vx)
    {
        using var b = new RunnerBench();
        var m = b.Spawn(x: x);
        b.Step(2);
        b.InStep(m.GameStart);
        Assert.Equal(vx, b.Velocity.X);
        b.StepUntil(() => b.State == PlayerStateRun.STATE_NAME, 60);
        b.Step(300);
        Assert.Equal(1f, b.Position.X, 2);
    }

    [Fact]
    public void CounterInit_RebasesTheDistance_AndTheDistanceHoldsStillOutsideTheCountingStates()
    {
        using var b = new RunnerBench();
        var m = b.StartRunning();
        b.Step(25);
        b.InStep(m.CounterInit);
        Assert.Equal(0.16f, m.LocationCounter, 3); // the step of the call ran on after it
        b.Step(25);
        // 0.16 from the step of the call plus 25 steps of 0.16 makes 4.16.
        Assert.Equal(4.16f, m.LocationCounter, 2);
        b.InStep(m.GamePause);
        float held = m.LocationCounter;
        b.Step(10);
        Assert.Equal(held, m.LocationCounter);
    }

    [Fact]
    public void GameCleared_IsOnlyLogged()
    {
        using var b = new RunnerBench();
        var m = b.StartRunning();
        b.InStep(m.GameCleared);
        Assert.True(b.Log.Has("vorlane.PlayerModel : player cleared"));
        Assert.Equal(PlayerStateRun.STATE_NAME, b.State);
    }

    [Fact]
    public void SteadyRunning_AllocatesNothingPerStep()
    {
        using var b = new RunnerBench(logLevel: 4);
        // 60 steps are run first, so one-time allocations from starting up fall outside the
        // measurement.
        b.StartRunning(runSteps: 60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        b.Step(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // An object takes at least 24 bytes in a 64-bit process, so a single allocation per step
        // would reach 2400 and fail, while a few stray ones pass.
        Assert.True(allocated < 2048, $"100 steps of running allocated {allocated} bytes");
    }
}
