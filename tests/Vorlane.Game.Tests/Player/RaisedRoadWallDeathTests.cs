/*
 * Lays a course of two road pieces, zero to two slopes, two more road pieces and an obstacle, then
 * lets the runner hit it with the pilot off. A listener notes the physics steps of WallDie and
 * Dead while FramesUntil advances the game, and their distance must be 6 at each height.
 */
using vorlane;
using vorlane.engine;
using Vorlane.Game.Tests.Course;

namespace Vorlane.Game.Tests.Player;

/// <summary>A wall death lying on a road that slopes have raised ends as soon as one on the base road.</summary>
public sealed class RaisedRoadWallDeathTests
{
    public RaisedRoadWallDeathTests() => GameTestReset.All();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void AWallDeathAfterSlopes_ReportsDeadAtThe6thStep(int slopes)
    {
        using var w = new CourseWorld();
        using var log = new LogCapture(level: 2);
        w.Run(() =>
        {
            var gen = w.Generator;
            gen.Reset();
            for (int i = 0; i < 2; i++) gen.BlockCreateOne(WallType.ROAD_M);
            for (int i = 0; i < slopes; i++) gen.BlockCreateOne(WallType.SLOPE_S);
            for (int i = 0; i < 2; i++) gen.BlockCreateOne(WallType.ROAD_M);
            gen.BlockCreateOne(WallType.TOLLBLOCK_S);
            gen.Create(0, false);
            gen.Active(true);
            w.Driver.Renew = false;
            w.Pilot.On = false;
            w.Driver.Arm();
        });
        long wallDie = -1, dead = -1;
        float y = 0;
        Signals.Get<PlayerStateEvent>().AddListener(e =>
        {
            // -1 means not seen yet, so only the first event of each kind is kept, with the height
            // at the moment of the hit.
            if (e == PlayerEvent.WallDie && wallDie < 0) { wallDie = w.Scene.Clock.PhysicsSteps; y = w.Runner!.Transform.LocalPosition.Y; }
            if (e == PlayerEvent.Dead && dead < 0) dead = w.Scene.Clock.PhysicsSteps;
        });
        Assert.True(w.FramesUntil(() => dead >= 0, 600), $"no death (wall death at step {wallDie})");
        Assert.True(wallDie >= 0, $"the runner did not die by the obstacle: {w.Driver.EndEvent} {w.Driver.EndState} z {w.Driver.EndZ} " + string.Join("\n", log.Info.TakeLast(30)));
        // The runner's y is about 1 on the base road and each slope adds 1: two slopes expect 2.95
        // to 3.2.
        Assert.InRange(y, 1f + slopes - 0.05f, 1f + slopes + 0.2f);
        Assert.Equal(6, dead - wallDie);
        Assert.True(log.Has("vorlane.PlayerStateWallDead : player dead by wall 6"));
    }
}
