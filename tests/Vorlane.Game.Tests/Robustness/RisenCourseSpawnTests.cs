using vorlane;
using Vorlane.Game.Tests.Course;

namespace Vorlane.Game.Tests.Robustness;

/// <summary>
/// Found by the soak: after a course clear the next course goes on from the queue as it stands, and when slopes
/// had lifted the course the runner was spawned at the base height, inside the road, where it stayed in Run
/// without moving — the game never ended. It must land on the risen road and run on.
/// </summary>
public sealed class RisenCourseSpawnTests
{
    public RisenCourseSpawnTests() => GameTestReset.All();

    [Fact]
    public void ACourseLaidOnAfterSlopes_SpawnsTheRunnerOnItsRoad_AndTheRunnerRunsOn()
    {
        using var w = new CourseWorld();
        float roadTop = 0, startZ = 0;
        w.Run(() =>
        {
            var gen = w.Generator;
            gen.Reset();
            gen.BlockCreateOne(WallType.SLOPE_S);
            gen.BlockCreateOne(WallType.SLOPE_S);
            for (int i = 0; i < 3; i++) gen.BlockCreateOne(WallType.ROAD_M);
            // The slopes are behind: the oldest entry left is a road two units up, as after a clear on a risen course.
            gen.DeleteBackward(17);
            roadTop = gen.blockMQueue.Peek().Transform.LocalPosition.Y;
            gen.Create(0, false);
            gen.Active(true);
            w.Driver.Renew = false;
            w.Driver.Arm();
        });
        Assert.Equal(3f, roadTop);
        var runner = w.Runner!;
        startZ = runner.Transform.LocalPosition.Z;
        Assert.True(runner.Transform.LocalPosition.Y > roadTop, $"spawned at y {runner.Transform.LocalPosition.Y}, under the road top {roadTop}");

        w.Frames(120);
        Assert.False(w.Driver.Ended, "the run ended: " + w.Driver.EndEvent);
        Assert.Equal("StateRun", runner.CurrentState.GetStateName());
        Assert.InRange(runner.Transform.LocalPosition.Z - startZ, 10f, 20f);
        Assert.InRange(runner.Transform.LocalPosition.Y, roadTop, roadTop + 0.1f);
    }
}
