/*
 * Replays the runner's ground ray, gravity and jump on a flat road to check that the mover works
 * with those values. The ray decides whether the runner stands, which sets the vertical speed for
 * the next move. The first test shows that the ray tells standing from taking off at several skin
 * widths, and the jump test depends on that for its flight and its landing.
 */
using System.Numerics;
using vorlane.engine;

namespace Vorlane.Engine.Tests.Physics;

/// <summary>The runner's ground ray and jump against the mover, with the numbers the runner is tuned to.</summary>
[Collection(SerialCollection.Name)]
public class RunnerNumbersTests
{
    const int CourseMask = 1 << 8;
    static readonly Vector3 RayOffset = new(0, 0.95f, 0);

    /// <summary>
    /// The ray starts 0.95 above the feet and is 1 + skin long. Standing one skin above the road it
    /// needs 0.95 + skin and hits; after a rise of 0.08 it needs 1.03 + skin and misses, whatever
    /// the skin.
    /// </summary>
    static bool GroundRay(PhysicsScene ps, CapsuleMover m) =>
        ps.Physics.RayCast(m.Transform.Position + RayOffset, -Vector3.UnitY, 1 + m.SkinWidth, CourseMask, out _);

    static void JumpCapsule(CapsuleMover m)
    {
        // The lowest point is 0.95 - 0.625 = 0.325 above the feet, so in the jump test the ray
        // finds the road before the capsule touches it.
        m.Center = new Vector3(0, 0.95f, 0.2f);
        m.Height = 1.25f;
        m.Radius = 0.3f;
    }

    [Theory]
    [InlineData(0.01f)]
    [InlineData(0.02f)]
    [InlineData(0.08f)]
    public void GroundRay_HitsTheRoadWhileStanding_AndMissesRightAfterTakeOff(float skin)
    {
        var ps = new PhysicsScene();
        ps.Box(new Vector3(0, 0, -5), new Vector3(2, 1, 50));
        var runner = ps.Runner(new Vector3(1, 1.1f, 0), skin);
        bool standing = false, afterTakeOff = true;
        ps.Steps(30, i =>
        {
            // These 29 moves press down by about 0.23 in all, enough to close the gap from the
            // start at 1.1.
            if (i < 29) { runner.Move(PhysicsScene.RunStep()); return; }
            standing = GroundRay(ps, runner);
            JumpCapsule(runner);
            runner.Move(new Vector3(0, 4, 6.5f) * PhysicsScene.Dt);
            afterTakeOff = GroundRay(ps, runner);
        });
        Assert.True(standing);
        Assert.False(afterTakeOff);
    }

    [Fact]
    public void AJumpWithTheRunnersValues_MatchesTheWorkedNumbers()
    {
        // The runner's common step: ground ray, gravity (pressed down while grounded), one move.
        var ps = new PhysicsScene();
        ps.Box(new Vector3(0, 0, -5), new Vector3(2, 1, 50));
        var runner = ps.Runner(new Vector3(1, 1 + 0.02f, 0));
        float vy = 0, vz = 8, apex = 0, takeOffZ = 0, landZ = 0;
        int takeOffStep = -1, landStep = -1;
        ps.Steps(120, i =>
        {
            if (i == 10)
            {
                JumpCapsule(runner);
                vy = 4; vz = 6.5f;
                takeOffZ = runner.Transform.Position.Z;
                runner.Move(new Vector3(0, vy, vz) * PhysicsScene.Dt);
                takeOffStep = i;
                return;
            }
            if (i == takeOffStep + 1) return; // the jump's first step does not move
            bool grounded = GroundRay(ps, runner);
            // On the ground the speed is reset to -0.39 and does not build up; in the air each
            // step takes off 0.196. A ray that still hit just after take-off would wipe out the
            // jump here.
            vy = grounded ? 2 * -9.81f * PhysicsScene.Dt : vy - 9.81f * PhysicsScene.Dt;
            runner.Move(new Vector3(0, vy, vz) * PhysicsScene.Dt);
            apex = MathF.Max(apex, runner.Transform.Position.Y - 1.02f);
            if (takeOffStep >= 0 && landStep < 0 && i > takeOffStep + 2 && GroundRay(ps, runner))
            {
                landStep = i;
                landZ = runner.Transform.Position.Z;
            }
        });
        // apex ≈ 0.9 (0.856 step by step), air time ≈ 0.85 s, reach ≈ 5.5
        Assert.InRange(apex, 0.8f, 0.95f);
        // The ray finds the road 42 steps after take-off, which is 0.84 s. With 41 airborne moves
        // and the take-off move at 0.13 each, the reach is 5.46.
        Assert.InRange((landStep - takeOffStep) * PhysicsScene.Dt, 0.8f, 0.9f);
        Assert.InRange(landZ - takeOffZ, 5.2f, 5.8f);
    }
}
