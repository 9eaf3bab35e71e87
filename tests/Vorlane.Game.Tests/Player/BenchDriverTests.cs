using System.Numerics;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Player;

/// <summary>The playable bench: pointer in, runner events out, restarts after a death.</summary>
public class BenchDriverTests
{
    public BenchDriverTests() => GameTestReset.All();

    [Fact]
    public void Bench_StartsTheRunner_TurnsTapsAndHoldsIntoActions_AndRestartsAfterADeath()
    {
        using var log = new LogCapture(level: 1);
        var host = new HeadlessBackend();
        var scene = host.Scene;
        var loop = host.Loop;
        BenchScene? bench = null;
        loop.Run(() => bench = BenchScene.Build(scene));
        var events = new List<PlayerEvent>();
        Signals.Get<PlayerStateEvent>().AddListener(events.Add);
        void Frames(double seconds) => host.RunFrames((int)Math.Round(seconds / HeadlessBackend.DefaultFrameDelta));
        string State() => bench!.Runner!.CurrentState.GetStateName();

        Frames(0.5);
        Assert.Equal(PlayerStateIdle.STATE_NAME, State());
        Frames(1.2);
        Assert.True(bench!.Driver!.Playing);
        Assert.Equal(PlayerStateRun.STATE_NAME, State());

        // A tap jumps at the next physics step and ends nothing it did not start.
        events.Clear();
        scene.Input.QueuePress(new Vector2(500, 900));
        scene.Input.QueueRelease(new Vector2(500, 900));
        Frames(0.1);
        Assert.Equal(PlayerStateJump.STATE_NAME, State());
        Assert.Equal(new[] { PlayerEvent.Jumping, PlayerEvent.Jumpped, PlayerEvent.SlidingEnd }, events);
        Frames(1.2);
        Assert.Equal(PlayerStateRun.STATE_NAME, State());

        // A long press: the jump, then a slide once the press has lasted 0.2 s, ended by the release.
        events.Clear();
        scene.Input.QueuePress(new Vector2(500, 900));
        Frames(0.5);
        Assert.Equal(PlayerStateSlide.STATE_NAME, State());
        scene.Input.QueueRelease(new Vector2(500, 900));
        Frames(0.05);
        Assert.Equal(PlayerStateRun.STATE_NAME, State());
        Assert.Contains(PlayerEvent.Sliding, events);
        Assert.Equal(PlayerEvent.SlidingEnd, events[^1]);

        // No more input: the runner runs into the block, dies and is started again from the beginning.
        Frames(20);
        Assert.Contains("vorlane.BenchDriver : runner dead, restarting", log.Info);
        Assert.InRange(bench.Runner!.Transform.LocalPosition.Z, BenchScene.START_Z, 60f);
        Assert.Equal(1, scene.Pool(Parameters.PREFAB_POOL).CreatedCount);
        Assert.Empty(log.Errors);
        loop.Run(scene.Dispose);
    }
}
