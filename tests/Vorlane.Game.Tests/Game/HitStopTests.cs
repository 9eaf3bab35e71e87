using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Game;

/// <summary>The hit-stop at a crash stretches the moment on screen, not game time.</summary>
public class HitStopTests
{
    static (long deadStep, long deadFrame, long wallFrame) RunToDeath(int seed, float hold)
    {
        using var g = new GameHarness(seed: seed, configure: r => r.HitStop.Seconds = hold);
        g.StartPlay();
        long wallFrame = -1, deadFrame = -1, deadStep = -1;
        Signals.Get<PlayerStateEvent>().AddListener(e =>
        {
            if (e == PlayerEvent.WallDie && wallFrame < 0) wallFrame = g.Scene.Clock.Frames;
            if (e == PlayerEvent.Dead && deadFrame < 0) { deadFrame = g.Scene.Clock.Frames; deadStep = g.Steps; }
        });
        g.Until(() => g.State == GameState.Over, 120, "the runner to die");
        return (deadStep, deadFrame, wallFrame);
    }

    [Fact]
    public void AWallHit_HoldsTheFrame_ButTheDeathComesAtTheSameGameTime()
    {
        // Seeds whose first run, given no input, ends against an obstacle.
        var seed = Enumerable.Range(1, 12).First(s => RunToDeath(s, 0f).wallFrame >= 0);
        var plain = RunToDeath(seed, 0f);
        var held = RunToDeath(seed, 0.1f);
        Assert.Equal(plain.deadStep, held.deadStep); // game time is untouched
        Assert.Equal(plain.wallFrame, held.wallFrame);
        Assert.InRange(held.deadFrame - plain.deadFrame, 5, 7); // about 0.1 s of frames more on screen
    }
}
