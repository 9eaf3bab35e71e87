/*
 * Exercises the scene's Scheduler through a GameLoop driven by hand, so game time moves only by
 * the delta given to RunFrame. Each test starts its waits, runs a known number of 20 ms frames and
 * then checks when, and whether, the continuations ran. The async helpers are started and
 * discarded; their effects are seen through captured lists and counters.
 */
using vorlane.engine;

namespace Vorlane.Engine.Tests.Core;

public class DelayTests
{
    [Fact]
    public void FrameDelay_ResumesOnTheLoop_AfterItsGameTime_AndNotInline()
    {
        var scene = new Scene();
        var loop = new GameLoop(scene);
        var resumedAt = new List<double>();
        int thread = Environment.CurrentManagedThreadId;
        async Task Wait()
        {
            await scene.Scheduler.DelayFrame(100);
            // The task is discarded, so a failure here shows only as the missing entry in
            // resumedAt.
            Assert.Equal(thread, Environment.CurrentManagedThreadId);
            resumedAt.Add(scene.Clock.FrameTime);
        }
        loop.Run(() => _ = Wait());
        // Four frames make 80 ms, short of the 100 ms delay; the fifth reaches it.
        for (int i = 0; i < 4; i++) loop.RunFrame(0.02);
        Assert.Empty(resumedAt);
        loop.RunFrame(0.02);
        Assert.Single(resumedAt);
        Assert.Equal(0.1, resumedAt[0], 6);
    }

    [Fact]
    public void CancelledDelays_ResumeNothing()
    {
        var scene = new Scene();
        var loop = new GameLoop(scene);
        var cts = new CancellationTokenSource();
        int resumed = 0;
        // The count rises only if the await ends normally; a cancelled one throws past it.
        async Task Wait(Func<Task> delay) { await delay(); resumed++; }
        loop.Run(() =>
        {
            _ = Wait(() => scene.Scheduler.DelayFrame(40, cts.Token));
            _ = Wait(() => scene.Scheduler.DelayPhysics(40, cts.Token));
            _ = Wait(() => scene.Scheduler.NextPhysicsStepOfLaterFrame(cts.Token));
        });
        cts.Cancel();
        for (int i = 0; i < 10; i++) loop.RunFrame(0.02);
        Assert.Equal(0, resumed);
        // Cancelled waits must also leave the scheduler, not merely stay silent.
        Assert.Equal(0, scene.Scheduler.PendingWaits);
    }

    [Fact]
    public void PhysicsDelay_CountsSteps_AndLaterFrameWaitSkipsTheCurrentFrame()
    {
        var scene = new Scene();
        var loop = new GameLoop(scene);
        var events = new List<string>();
        // 17 ms is less than one 20 ms step, so the wait is due at the very next step, number 2,
        // and resumes inside it.
        async Task Physics() { await scene.Scheduler.DelayPhysics(17); events.Add("physics@" + scene.Clock.PhysicsSteps + (scene.Clock.InPhysicsStep ? " in step" : "")); }
        async Task Later() { await scene.Scheduler.NextPhysicsStepOfLaterFrame(); events.Add("later@frame" + scene.Clock.Frames); }
        loop.RunFrame(0.02); // frame 1, step 1
        loop.Run(() => { _ = Physics(); _ = Later(); });
        loop.RunFrame(0.02); // frame 2, step 2
        Assert.Equal(new[] { "physics@2 in step", "later@frame2" }, events);
    }

    [Fact]
    public void InvokeAndRoutines_RunOnTheFrameLoop()
    {
        var scene = new Scene();
        var loop = new GameLoop(scene);
        int calls = 0, ticks = 0;
        scene.Scheduler.Invoke(0.8, () => calls++);
        // The routine ends when its callback returns false: the third tick gives 3 < 3, so ticks
        // stays at 3 over the remaining frames.
        scene.Scheduler.StartRoutine(() => ++ticks < 3);
        // 39 frames make 0.78 s, just short of 0.8. Two more frames follow, so rounding at exactly
        // 0.8 cannot decide the result.
        for (int i = 0; i < 39; i++) loop.RunFrame(0.02);
        Assert.Equal(0, calls);
        loop.RunFrame(0.02);
        loop.RunFrame(0.02);
        Assert.Equal(1, calls);
        Assert.Equal(3, ticks);
    }
}
