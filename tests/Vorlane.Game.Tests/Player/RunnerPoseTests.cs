/*
 * Checks the body the player sees: which pose the RunnerPoseGraph shows while the runner moves
 * through its states, and where that puts the head and the toe. The tests send runner events on a
 * RunnerBench and read the graph's state and the two marker positions after the steps. Heights are
 * taken relative to the runner's own position, so a jump does not distort them. The last test
 * concerns the physics beneath the poses and plays one script at three frame rates.
 */
using System.Numerics;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Player;

public class RunnerPoseTests
{
    public RunnerPoseTests() => GameTestReset.All();

    static RunnerPoseGraph Graph(RunnerBench b) => b.Runner.SceneObject.GetComponent<RunnerPoseGraph>()!;

    [Fact]
    public void StandingStill_TheHeadTopIsAbout1Point7AndTheToeAbout0Point05AboveTheFeet()
    {
        using var b = new RunnerBench();
        b.Spawn();
        // Enough steps to sleep through the first 10 idle steps, wake up and come to a stand.
        b.Step(80);
        Assert.Equal(RunnerPoseState.Stand, Graph(b).State);
        float feet = b.Position.Y;
        Assert.InRange(b.Runner.Head!.Position.Y - feet, 1.6f, 1.8f);
        Assert.InRange(b.Runner.Toe!.Position.Y - feet, 0.02f, 0.08f);
    }

    [Fact]
    public void ThePoseGraph_FollowsTheAnimatorThroughARun()
    {
        using var b = new RunnerBench();
        var m = b.Spawn();
        var seen = new List<RunnerPoseState>();
        void Watch(int steps)
        {
            // The list grows only when the pose changes, so Run seen 30 times in a row is one
            // entry, while Run after a slide is a new one. The step that InStep or Send takes is
            // not sampled, so a pose lasting only that step would be missed.
            for (int i = 0; i < steps; i++)
            {
                b.Step();
                var s = Graph(b).State;
                if (seen.Count == 0 || seen[^1] != s) seen.Add(s);
            }
        }
        Watch(70);                                   // sleep, wake up, stand
        b.InStep(m.GameStart); Watch(40);            // go, run
        b.Send(PlayerEvent.Jumping); Watch(4);       // air
        b.Send(PlayerEvent.Jumping); Watch(80);      // somersault, air, run
        b.Send(PlayerEvent.Sliding); Watch(60);      // slide, run
        b.Send(PlayerEvent.Falling); Watch(20);      // fall start, fall
        // The whole list is compared, so an extra pose in between fails as surely as a missing
        // one.
        Assert.Equal(new[]
        {
            RunnerPoseState.Sleep, RunnerPoseState.WakeUp, RunnerPoseState.Stand, RunnerPoseState.Go, RunnerPoseState.Run,
            RunnerPoseState.Air, RunnerPoseState.DJump, RunnerPoseState.Air, RunnerPoseState.Run, RunnerPoseState.Slide,
            RunnerPoseState.Run, RunnerPoseState.FallStart, RunnerPoseState.Fall,
        }, seen);

        // Spawned again, the graph starts afresh (and wakes at once, the runner has idled long enough before);
        // the fall flags left over do not replay the fall.
        b.Despawn();
        b.Spawn();
        b.Step(3);
        Assert.Equal(RunnerPoseState.WakeUp, Graph(b).State);
    }

    [Fact]
    public void TheDoubleJump_TurnsTheBodyOverForward()
    {
        using var b = new RunnerBench();
        b.StartRunning();
        b.Send(PlayerEvent.Jumping);
        b.Step(4);
        b.Send(PlayerEvent.Jumping);
        // Starting at the largest float lets the first sample always count. The toe is taken at
        // the same step as the lowest head, since comparing lowest points from different steps
        // would not show the body upside down.
        float lowestHead = float.MaxValue, toeAtThatMoment = 0f;
        for (int i = 0; i < 30; i++)
        {
            b.Step();
            float head = b.Runner.Head!.Position.Y - b.Position.Y;
            if (head < lowestHead) { lowestHead = head; toeAtThatMoment = b.Runner.Toe!.Position.Y - b.Position.Y; }
        }
        // Upside down at some moment: the head below the toe.
        Assert.True(lowestHead < toeAtThatMoment, $"head {lowestHead} toe {toeAtThatMoment}");
    }

    [Fact]
    public void WallRunAndDeaths_ShowTheirPoses()
    {
        using var b = new RunnerBench();
        b.StartRunning(z: BenchScene.WALL_START_Z);
        b.Send(PlayerEvent.Jumping);
        b.Step(12);
        Assert.Equal(RunnerPoseState.WallRun, Graph(b).State);
        // Leaning toward the wall on the left.
        Assert.True(b.Runner.Head!.Position.X < b.Position.X - 0.2f);

        // Back to Run first: a wall death straight out of a wall run logs an unknown state and
        // sets no death flag, so the pose would not come and the bench's Dispose would fail on the
        // error.
        b.Send(PlayerEvent.Running);
        b.Send(PlayerEvent.WallDie);
        b.Step(30);
        Assert.Equal(RunnerPoseState.WallDie, Graph(b).State);
        Assert.False(b.Animator.GetBool("isWallDie")); // the flag is long cleared; the pose holds
        // The body lies down, its head less than 0.5 above its position, where standing puts it at
        // about 1.7.
        Assert.True(b.Runner.Head!.Position.Y - b.Position.Y < 0.5f);
    }

    [Fact]
    public void ThePhysics_IsTheSameAtAnyFrameRate()
    {
        static List<(Vector3 P, float Height)> Play(double frame)
        {
            // The constructor's reset covers only the first play; each of the three must start
            // from the same state.
            GameTestReset.All();
            using var b = new RunnerBench(logLevel: 4);
            var trace = new List<(Vector3, float)>();
            // The guard skips steps without a runner. Recording happens per physics step and not
            // per frame, so the traces line up whatever the frame rate.
            b.Loop.AfterPhysicsStep = () => { if (b.Bench.Runner != null) trace.Add((b.Position, b.Mover.Height)); };
            var m = b.Spawn(z: BenchScene.WALL_START_Z - 30f);
            void Send(PlayerEvent e) => Signals.Get<PlayerStateEvent>().Dispatch(e);
            // Actions are bound to step numbers. Bound to frames, they would come at different
            // physics times: at 1/60 s some frames hold no step, at 0.033 s some hold two.
            b.Script.AtStep(10, m.GameStart);
            b.Script.AtStep(40, () => Send(PlayerEvent.Jumping));
            b.Script.AtStep(47, () => Send(PlayerEvent.Jumping));
            b.Script.AtStep(150, () => Send(PlayerEvent.Jumping));
            b.Script.AtStep(175, () => Send(PlayerEvent.Sliding));
            b.Script.AtStep(205, () => Send(PlayerEvent.Jumping));
            b.Script.AtStep(260, () => Send(PlayerEvent.Jumping));
            while (b.StepCount < 400) b.Loop.RunFrame(frame);
            // A frame with two steps can take the count from 399 to 401, so the surplus is cut
            // off. The trace must hold at least 400 entries, as RemoveRange throws on a negative
            // count.
            trace.RemoveRange(400, trace.Count - 400);
            return trace;
        }
        var fixedRate = Play(0.02);
        var sixty = Play(1.0 / 60.0);
        var uneven = Play(0.033);
        // Compared without tolerance: the same fixed steps must do the same arithmetic, down to
        // the last bit.
        Assert.Equal(fixedRate, sixty);
        Assert.Equal(fixedRate, uneven);
    }
}
