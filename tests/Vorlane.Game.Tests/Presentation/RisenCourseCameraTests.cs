using System.Numerics;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Presentation;

/// <summary>The game camera on a course that climbs: the runner and the road stay in the frame.</summary>
public class RisenCourseCameraTests
{
    const float Aspect = 1080f / 1920f;

    static Matrix4x4 ViewProjection(Camera cam) =>
        ViewMath.View(cam.Transform.Position, cam.Transform.Rotation) * ViewMath.Perspective(cam.FieldOfView, Aspect, cam.NearClip, cam.FarClip);

    static bool InFrame(Camera cam, Vector3 world)
    {
        var ndc = ViewMath.ToNdc(world, ViewProjection(cam));
        return ndc is { } n && MathF.Abs(n.X) <= 1f && MathF.Abs(n.Y) <= 1f && n.Z >= -1f && n.Z <= 1f;
    }

    /// <summary>The road's top under a point of the road line, by a ray from high above (an obstacle's top counts too).</summary>
    static float RoadTop(Scene scene, float z) =>
        scene.Physics.RayCast(new Vector3(1f, 40f, z), new Vector3(0f, -1f, 0f), 80f, 256, out var hit) ? hit.Point.Y : float.NaN;

    [Fact]
    public void FiveSlopesInARow_KeepTheRunnersHeadAndFeetAndTheRoadAheadInTheFrame_AndJumpsStillRiseInIt()
    {
        using var g = new GameHarness();
        g.StartPlay();
        var cam = g.Refs.Camera;
        var gen = g.Refs.MapGenerator;
        float startZ = 0;
        g.Loop.Run(() =>
        {
            // Replace the opening straight ahead of the runner: five slopes in a row, then a long flat top.
            startZ = g.Runner!.Transform.LocalPosition.Z;
            gen.DeleteForward(startZ + 16);
            for (int i = 0; i < 5; i++) gen.BlockCreateOne(WallType.SLOPE_S);
            for (int i = 0; i < 8; i++) gen.BlockCreateOne(WallType.ROAD_L);
        });

        // On the flat, a jump rises in the frame: the camera's height does not move.
        float flatY = cam.Transform.LocalPosition.Y;
        Assert.Equal(3.2f, flatY, 3);
        g.Until(() => g.Runner!.CurrentState.GetStateName() == "StateRun", 2, "the runner to run");
        g.Press();
        g.Frames(2);
        g.Release();
        float peak = 0;
        for (int i = 0; i < 20; i++)
        {
            g.Frames(1);
            peak = MathF.Max(peak, g.Runner!.Transform.LocalPosition.Y);
            Assert.Equal(flatY, cam.Transform.LocalPosition.Y, 4);
        }
        Assert.True(peak > 1.5f, $"the runner did not jump (peak {peak})");

        float slopesEnd = 0;
        g.Loop.Run(() => slopesEnd = gen.blockMQueue.Last(b => b.Size.Y > 0).Transform.LocalPosition.Z + 3);
        int steps = 0;
        float highestRoad = 0;
        while (g.Runner!.Transform.LocalPosition.Z < slopesEnd + 20)
        {
            Assert.True(g.State == GameState.Playing, $"the play ended at z {g.Runner.Transform.LocalPosition.Z}: {g.State}");
            g.Frames(1);
            steps++;
            var runner = g.Runner!;
            var head = runner.Head!.Position;
            var feet = runner.Toe!.Position;
            float z = runner.Transform.Position.Z;
            Assert.True(InFrame(cam, head), $"head {head} out of the frame at step {steps}, camera {cam.Transform.Position}");
            Assert.True(InFrame(cam, feet), $"feet {feet} out of the frame at step {steps}, camera {cam.Transform.Position}");
            // The road ahead, seen from above its top.
            foreach (float ahead in new[] { 4f, 8f })
            {
                float top = RoadTop(g.Scene, z + ahead);
                Assert.True(InFrame(cam, new Vector3(1f, top, z + ahead)), $"road top {top} at z {z + ahead} out of the frame at step {steps}");
                Assert.True(cam.Transform.Position.Y > top + 0.5f, $"the camera at y {cam.Transform.Position.Y} looks at the road top {top} from below at step {steps}");
            }
            highestRoad = MathF.Max(highestRoad, RoadTop(g.Scene, z));
        }
        Assert.Equal(6f, highestRoad, 2);
        // Settled on the risen top, the camera stands as high over the road as on the flat.
        Assert.Equal(flatY + 5f, cam.Transform.LocalPosition.Y, 1);

        // A jump on the risen top still rises in the frame.
        float topY = cam.Transform.LocalPosition.Y;
        g.Press();
        g.Frames(2);
        g.Release();
        for (int i = 0; i < 20; i++)
        {
            g.Frames(1);
            Assert.Equal(topY, cam.Transform.LocalPosition.Y, 2);
        }
    }
}
