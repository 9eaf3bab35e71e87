/*
 * Checks the clear effect's confetti on a bare scene: ten pooled objects that fire in turn, go
 * back to the pool on stop and carry on the order at the next play. Build makes the scene, effect
 * and pool, and Bursts runs frames and turns changes of PlayCount into a list of times and
 * indices. Bursts needs the effect's list, so it can be called only between PlayConfetti and
 * StopConfetti.
 */
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Presentation;

public class GameClearEffectTests
{
    const double Frame = HeadlessBackend.DefaultFrameDelta;

    public GameClearEffectTests()
    {
        GameTestReset.All();
        ConfettiTemplate.Register();
    }

    sealed record Rig(Scene Scene, GameLoop Loop, GameClearEffect Effect, ObjectPool Pool);

    static Rig Build()
    {
        var scene = new Scene(new FixedDisplay(1080, 1920));
        var effect = scene.CreateObject("ClearEffect").AddComponent<GameClearEffect>();
        return new Rig(scene, new GameLoop(scene), effect, scene.Pool(Parameters.PREFAB_POOL));
    }

    static ParticleSystem Ps(SceneObject o) => o.GetComponent<ParticleSystem>()!;

    /// <summary>Runs frames and lists (time, list index) of each burst in order.</summary>
    static List<(double time, int index)> Bursts(Rig rig, int frames)
    {
        var list = rig.Effect.Confetti!;
        // Starting from the present counts keeps bursts fired before this call out of the result.
        var counts = list.Select(o => Ps(o).PlayCount).ToArray();
        var bursts = new List<(double, int)>();
        for (int f = 0; f < frames; f++)
        {
            rig.Loop.RunFrame(Frame);
            // A changed count shows a burst even if the system was still playing from its last
            // one; two in the same frame would be listed once.
            for (int i = 0; i < list.Count; i++)
                if (Ps(list[i]).PlayCount != counts[i])
                {
                    counts[i] = Ps(list[i]).PlayCount;
                    bursts.Add((rig.Scene.Clock.FrameTime, i));
                }
        }
        return bursts;
    }

    [Fact]
    public void Play_SpawnsTenStoppedScreenSpaceConfetti_ThenFiresThemInTurnAboutOnceASecond()
    {
        var rig = Build();
        rig.Loop.Run(rig.Effect.PlayConfetti);

        var list = rig.Effect.Confetti!;
        Assert.Equal(10, list.Count);
        Assert.Equal(10, rig.Pool.SpawnedCount);
        Assert.All(list, o =>
        {
            Assert.Same(rig.Effect.Transform, o.Transform.Parent);
            Assert.True(Ps(o).ScreenSpace);
            Assert.False(Ps(o).IsPlaying);
            // Window pixels, at least half the 100-pixel margin inside every edge.
            var p = o.Transform.Position;
            Assert.InRange(p.X, 50f, 1030f);
            Assert.InRange(p.Y, 50f, 1870f);
        });

        // These 690 frames hold twelve bursts, one on the first frame and eleven about a second
        // apart, so the order is seen to wrap from 9 to 0.
        var bursts = Bursts(rig, 60 * 11 + 30);
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 0, 1], bursts.Select(b => b.index));
        Assert.Equal(Frame, bursts[0].time, 6); // the first frame after the start
        // A burst can fall only on a frame, so a wait may overrun the second by up to one frame;
        // 1e-6 takes up rounding.
        for (int i = 1; i < bursts.Count; i++)
            Assert.InRange(bursts[i].time - bursts[i - 1].time, 1.0, 1.0 + Frame + 1e-6);
        Assert.True(Ps(list[1]).IsPlaying);
    }

    [Fact]
    public void StopRightAfterPlay_ReturnsAllTen_AndNothingFiresAfterwards()
    {
        var rig = Build();
        rig.Loop.Run(rig.Effect.PlayConfetti);
        // Copied, because the effect's own list is null after the stop.
        var spawned = rig.Effect.Confetti!.ToList();
        rig.Loop.Run(rig.Effect.StopConfetti);

        Assert.Null(rig.Effect.Confetti);
        Assert.False(rig.Effect.IsPlaying);
        Assert.Equal(0, rig.Pool.SpawnedCount);
        Assert.Equal(10, rig.Pool.FreeCount);
        // Long enough for several bursts if the sequence were still running.
        for (int f = 0; f < 180; f++) rig.Loop.RunFrame(Frame);
        Assert.All(spawned, o => Assert.Equal(0, Ps(o).PlayCount));

        // Stopping again (the title shown with no confetti) changes nothing.
        rig.Loop.Run(rig.Effect.StopConfetti);
        Assert.Equal(10, rig.Pool.FreeCount);
    }

    [Fact]
    public void ASecondPlay_ContinuesTheBurstOrder_WithTheSameObjectsFromThePool()
    {
        var rig = Build();
        rig.Loop.Run(rig.Effect.PlayConfetti);
        // The position in the order survives the stop: three bursts end at index 2, so the second
        // play opens with 3.
        Assert.Equal([0, 1, 2], Bursts(rig, 150).Select(b => b.index));
        rig.Loop.Run(rig.Effect.StopConfetti);

        rig.Loop.Run(rig.Effect.PlayConfetti);
        Assert.Equal(10, rig.Pool.CreatedCount); // reused, not made anew
        Assert.Equal([3, 4], Bursts(rig, 90).Select(b => b.index));
    }
}
