using System.Numerics;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Presentation;

/// <summary>A tall obstacle near the runner is drawn see-through, so neither the runner nor what lies behind it disappears behind it.</summary>
public sealed class ObstacleSeeThroughTests
{
    [Fact]
    public void TheMidWall_TurnsSeeThroughAsTheRunnerNearsIt_AndWhileItSlidesOutFromUnderIt_AndIsWholeFarBeforeAndAfter()
    {
        using var g = new GameHarness(autoplay: true);
        // Rule 1: a mid wall to slide under, right after the course's opening straight.
        MapRule._currentRule = 1;
        MapRule._currentIndex = 0;
        g.StartPlay();
        g.Until(() => g.Refs.MapGenerator.blockMQueue.Any(b => b.Id == (int)WallType.MIDWALL_S), 10, "the mid wall to be laid");
        var wall = g.Refs.MapGenerator.blockMQueue.First(b => b.Id == (int)WallType.MIDWALL_S);
        var r = wall.SceneObject.GetComponent<MeshRenderer>()!;
        var bounds = wall.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
        float near = Vector3.Transform(bounds.BoundsMin, wall.Transform.WorldMatrix).Z;
        float far = Vector3.Transform(bounds.BoundsMax, wall.Transform.WorldMatrix).Z;
        var camera = g.Refs.Camera.Transform;

        float lowest = 1f;
        while (camera.Position.Z < far + 1f)
        {
            g.Frames(1);
            Assert.NotEqual(GameState.Over, g.State);
            float runnerZ = g.Runner!.Transform.Position.Z;
            if (runnerZ < near - ObstacleSeeThrough.AheadReach - 0.5f) Assert.Equal(1f, r.Opacity); // far ahead of the runner: as it is
            if (runnerZ > far + 1f && camera.Position.Z < near - 1f) lowest = MathF.Min(lowest, r.Opacity);
            Assert.True(g.Now < 60, "the camera never passed the wall");
        }
        Assert.Equal(ObstacleSeeThrough.SeeThroughOpacity, lowest);
        g.Frames(1);
        Assert.Equal(1f, r.Opacity); // behind the camera: whole again
        Assert.NotEqual(GameState.Over, g.State);
    }
}
