using System.Globalization;
using System.Numerics;
using vorlane.engine;

namespace Vorlane.Engine.Tests.Physics;

/// <summary>Faces too steep to stand on do not hold a falling mover: it slides down them and off edges.</summary>
[Collection(SerialCollection.Name)]
public class SteepFaceTests
{
    const float G = -9.81f;

    /// <summary>Falls under gravity for <paramref name="steps"/> steps, as an airborne runner moves; the feet after each.</summary>
    static List<Vector3> Fall(PhysicsScene ps, CapsuleMover m, int steps)
    {
        var feet = new List<Vector3>();
        float vy = 0;
        ps.Steps(steps, _ =>
        {
            vy += G * PhysicsScene.Dt;
            m.Move(new Vector3(0, vy * PhysicsScene.Dt, 0));
            feet.Add(m.Transform.Position);
        });
        return feet;
    }

    [Fact]
    public void DroppedOntoA60DegreeFace_ItSlidesDownAndOff()
    {
        var ps = new PhysicsScene();
        // A wide slab tilted 60° about z: its top face rises towards +x.
        var slab = ps.Box(new Vector3(-6, -0.5f, -3), new Vector3(6, 0.5f, 3));
        slab.Transform.LocalEulerAngles = new Vector3(0, 0, 60);
        var m = ps.Runner(new Vector3(0.2f, 2.2f, 0));
        var feet = Fall(ps, m, 100);
        float drop = 2.2f - feet[^1].Y;
        Assert.True(drop > 6f, $"the mover fell only {drop:0.00} in 2 s on a 60° face");
        // Down the slope means away from the face, towards -x, never through it.
        Assert.True(feet[^1].X < -1f, $"the mover ended at x {feet[^1].X:0.00}");
        Assert.All(feet, f => Assert.False(ps.Physics.RayCast(f + new Vector3(0, 0.75f, 0), Vector3.UnitY, 0.01f, ~0, out _)));
    }

    [Fact]
    public void Resting_OnABoxEdge_ItSlidesOffWithinAFewSteps()
    {
        var ps = new PhysicsScene();
        ps.Box(new Vector3(-2, 0, -2), new Vector3(0, 1, 2));
        // The capsule's bottom sphere over the box's edge at x = 0, its axis 0.3 beyond it.
        var m = ps.Runner(new Vector3(0.3f, 1.05f, 0));
        var feet = Fall(ps, m, 30);
        int off = feet.FindIndex(f => f.Y < 0.9f);
        Assert.True(off >= 0 && off < 12, $"the mover stayed on the edge for {(off < 0 ? "all 30" : off.ToString(CultureInfo.InvariantCulture))} steps");
        Assert.True(feet[^1].X > 0.5f, "it should leave the edge outwards");
    }

    [Fact]
    public void AVerticalWall_IsStillSlidAlongHorizontally_AndNeverLiftsTheMover()
    {
        var ps = new PhysicsScene();
        ps.Box(new Vector3(-2, 0, -2), new Vector3(10, 1, 20));
        ps.Box(new Vector3(-2, 1, 5), new Vector3(10, 4, 6));
        var m = ps.Runner(new Vector3(1, 1.02f, 0));
        float maxY = 0;
        ps.Steps(60, _ =>
        {
            m.Move(PhysicsScene.RunStep());
            maxY = MathF.Max(maxY, m.Transform.Position.Y);
        });
        Assert.InRange(maxY, 1f, 1.05f);
        Assert.InRange(m.Transform.Position.Z, 4.3f, 4.5f);
    }
}
