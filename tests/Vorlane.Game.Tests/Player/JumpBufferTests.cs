using vorlane;

namespace Vorlane.Game.Tests.Player;

/// <summary>
/// A press that comes just before a landing is kept and jumps at the landing step; one earlier than the buffer is
/// refused with the runner's usual line.
/// </summary>
public class JumpBufferTests
{
    public JumpBufferTests() => GameTestReset.All();

    [Theory]
    [InlineData(false, 0, true)]
    [InlineData(false, 1, true)]
    [InlineData(false, 3, true)]
    [InlineData(false, 4, false)]
    [InlineData(true, 2, true)]
    [InlineData(true, 3, true)]
    [InlineData(true, 5, false)]
    public void PressBeforeLanding_JumpsAtTheLandingStep_OnlyWithinTheBuffer(bool doubleJump, int stepsBeforeLanding, bool jumps)
    {
        using var b = new RunnerBench();
        int airSteps = AirSteps(b, doubleJump);

        b.Despawn();
        b.StartRunning();
        long takeOff = TakeOff(b, doubleJump);
        long landing = takeOff + airSteps;
        b.StepUpTo(landing - stepsBeforeLanding);
        b.Log.Clear();
        b.Send(PlayerEvent.Jumping);
        if (stepsBeforeLanding > 0) Assert.Equal(doubleJump ? PlayerStateDJump.STATE_NAME : PlayerStateJump.STATE_NAME, b.State);
        if (!doubleJump) Assert.True(b.Log.Has("vorlane.PlayerModel : DJump fail"));
        b.StepUpTo(landing + 1);
        if (jumps)
        {
            Assert.Equal(PlayerStateJump.STATE_NAME, b.State);
            Assert.Equal(landing * RunnerBench.Dt, PlayerStateProp.JumpStartTime, 1e-4f);
        }
        else
        {
            b.Step(3);
            Assert.Equal(PlayerStateRun.STATE_NAME, b.State);
        }
    }

    // Jump (and double jump 4 steps later) from the road; returns the step of the take-off.
    static long TakeOff(RunnerBench b, bool doubleJump)
    {
        b.Send(PlayerEvent.Jumping);
        long takeOff = b.StepCount;
        if (doubleJump)
        {
            b.Step(3);
            b.Send(PlayerEvent.Jumping);
            Assert.Equal(PlayerStateDJump.STATE_NAME, b.State);
        }
        return takeOff;
    }

    // Steps from the take-off to the landing step (the step whose update returns Running).
    static int AirSteps(RunnerBench b, bool doubleJump)
    {
        b.StartRunning();
        long takeOff = TakeOff(b, doubleJump);
        Assert.True(b.StepUntil(() => b.State == PlayerStateRun.STATE_NAME, 200));
        return (int)(b.StepCount - takeOff);
    }
}
