/*
 * Runs a CapsuleMover over small box and mesh courses and checks the collision flags it reports
 * and where it ends up. Each test builds a fresh PhysicsScene, places a course and a runner, then
 * calls Move once per physics step from the Steps callback and gathers the results. The
 * table-driven test takes its course, move and expected outcome from a MoverCase row, while the
 * other two build theirs inline. Expected heights rest on one rule: a standing runner's feet sit
 * one skin width above the surface.
 */
using System.Numerics;
using vorlane.engine;

namespace Vorlane.Engine.Tests.Physics;

[Collection(SerialCollection.Name)]
public class CapsuleMoverTests
{
    /// <summary>
    /// Has to equal the default skin width of PhysicsScene.Runner, since no test here passes its
    /// own and the expected rest heights and stop distances are computed from it.
    /// </summary>
    const float Skin = 0.02f;

    [Fact]
    public void RunningOverTwentyAbuttingFloors_IsGroundedEveryStep_NeverSnags_AndKeepsItsRestHeight()
    {
        var ps = new PhysicsScene();
        float z = -2;
        for (int i = 0; i < 20; i++)
        {
            // The factor i * 7 % 5 cycles through 0, 2, 4, 1, 3, so five floors add up to 43.7 and
            // twenty to 174.8. From z = -2 the road ends at 172.8, beyond the 160 that 1000 steps
            // of 0.16 cover.
            float length = 6f + (i * 7 % 5) * 1.37f; // 6 .. 11.5, uneven seams
            ps.Box(new Vector3(0, 0, z), new Vector3(2, 1, z + length));
            z += length;
        }
        var runner = ps.Runner(new Vector3(1, 1 + Skin, 0));
        var flags = new List<CollisionFlags>();
        var heights = new List<float>();
        ps.Steps(1000, _ =>
        {
            flags.Add(runner.Move(PhysicsScene.RunStep()));
            heights.Add(runner.Transform.Position.Y);
        });

        Assert.True(z > 160, "the floors must outlast the run");
        // Equality with Below alone is stricter than a bit test: a single Sides or Above bit at a
        // seam fails the run.
        Assert.All(flags, f => Assert.Equal(CollisionFlags.Below, f));
        Assert.All(heights, h => Assert.InRange(h, 1 + Skin - 0.002f, 1 + Skin + 0.002f));
        Assert.InRange(runner.Transform.Position.Z, 1000 * 0.16f - 0.05f, 1000 * 0.16f + 0.05f);
        Assert.Equal(1f, runner.Transform.Position.X, 3);
    }

    static readonly Vector3 Run = PhysicsScene.RunStep();

    static void Floor(PhysicsScene ps) => ps.Box(new Vector3(0, 0, -5), new Vector3(2, 1, 40));

    /// <summary>A ramp rising at <paramref name="degrees"/> from z0 over <paramref name="length"/>, as a mesh (top and sides).</summary>
    static void Ramp(PhysicsScene ps, float z0, float length, float degrees)
    {
        float h = length * MathF.Tan(degrees * MathF.PI / 180f);
        Vector3[] v =
        [
            new(0, 1, z0), new(2, 1, z0), new(0, 1 + h, z0 + length), new(2, 1 + h, z0 + length),
            new(0, 1, z0 + length), new(2, 1, z0 + length),
        ];
        // Two triangles each for the slope and for the upright back under its top edge, one for
        // each side; the bottom stays open.
        int[] tris = [0, 2, 3, 0, 3, 1, 0, 4, 2, 1, 3, 5, 4, 5, 3, 4, 3, 2];
        var mesh = new Mesh("ramp", v, new Vector3[v.Length], tris);
        var o = ps.Scene.CreateObject("ramp");
        o.Layer = 8;
        o.AddComponent<MeshCollider>().SharedMesh = mesh;
        // the road carries on at the top of the ramp
        ps.Box(new Vector3(0, 0, z0 + length), new Vector3(2, 1 + h, z0 + length + 30));
    }

    /// <summary>
    /// End positions are contact plus skin: a wall at z = 3 stops the centre at 3 - 0.5 - 0.02 =
    /// 2.48, and a ceiling at 3 stops the feet of the 1.5 tall capsule at 1.48. Sixty run steps
    /// would cover 9.6, so an unblocked runner gets well past the obstacles at 3. Rows without a
    /// StepOffset use the record's 0.15.
    /// </summary>
    public static TheoryData<MoverCase> Cases => new()
    {
        new("wall: sides, stops at it", ps => { Floor(ps); ps.Box(new(0, 1, 3), new(2, 3, 4)); },
            new(1, 1 + Skin, 0), Run, 60, CollisionFlags.Sides, CollisionFlags.Above, FinalY: 1 + Skin, FinalZ: 3 - 0.5f - Skin),
        new("fall onto a floor: below", Floor,
            new(1, 3, 0), new(0, -0.1f, 0), 40, CollisionFlags.Below, CollisionFlags.Sides | CollisionFlags.Above, FinalY: 1 + Skin),
        new("rise into a ceiling: above", ps => { Floor(ps); ps.Box(new(0, 3, -5), new(2, 4, 5)); },
            new(1, 1 + Skin, 0), new(0, 0.1f, 0), 30, CollisionFlags.Above, CollisionFlags.Sides, FinalY: 3 - Skin - 1.5f),
        new("20 degree slope within 45: climbed on the ground", ps => { Floor(ps); Ramp(ps, 2, 8, 20); },
            new(1, 1 + Skin, 0), Run, 120, CollisionFlags.Below, CollisionFlags.Sides | CollisionFlags.Above,
            FinalY: 1 + 8 * MathF.Tan(20 * MathF.PI / 180f) + Skin, GroundedBeforeZ: 9.9f),
        new("50 degree slope beyond 45: a wall", ps => { Floor(ps); Ramp(ps, 2, 3, 50); },
            new(1, 1 + Skin, 0), Run, 60, CollisionFlags.Sides, CollisionFlags.Above),
        new("0.2 ledge, step offset 0.3: stepped up", ps => { Floor(ps); ps.Box(new(0, 1, 3), new(2, 1.2f, 40)); },
            new(1, 1 + Skin, 0), Run, 60, CollisionFlags.Below, CollisionFlags.Sides | CollisionFlags.Above, FinalY: 1.2f + Skin, StepOffset: 0.3f),
        new("0.5 ledge, step offset 0.3: a wall", ps => { Floor(ps); ps.Box(new(0, 1, 3), new(2, 1.5f, 40)); },
            new(1, 1 + Skin, 0), Run, 60, CollisionFlags.Sides, CollisionFlags.Above, FinalY: 1 + Skin, FinalZ: 3 - 0.5f - Skin, StepOffset: 0.3f),
        new("0.2 ledge, the runner's step offset 0.15: a wall", ps => { Floor(ps); ps.Box(new(0, 1, 3), new(2, 1.2f, 40)); },
            new(1, 1 + Skin, 0), Run, 60, CollisionFlags.Sides, CollisionFlags.Above, FinalY: 1 + Skin),
        new("0.1 lip, the runner's step offset 0.15: walked over", ps => { Floor(ps); ps.Box(new(0, 1, 3), new(2, 1.1f, 40)); },
            new(1, 1 + Skin, 0), Run, 60, CollisionFlags.Below, CollisionFlags.Sides | CollisionFlags.Above, FinalY: 1.1f + Skin),
        new("0.2 ledge, no step offset: a wall", ps => { Floor(ps); ps.Box(new(0, 1, 3), new(2, 1.2f, 40)); },
            new(1, 1 + Skin, 0), Run, 60, CollisionFlags.Sides, CollisionFlags.Above, FinalY: 1 + Skin, StepOffset: 0),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Contacts_GiveTheirFlags_AndTheMoverEndsWhereTheGeometrySays(MoverCase c)
    {
        var ps = new PhysicsScene();
        c.Build(ps);
        var runner = ps.Runner(c.Feet, step: c.StepOffset);
        var seen = CollisionFlags.None;
        ps.Steps(c.Steps, _ =>
        {
            var f = runner.Move(c.PerStep);
            seen |= f;
            // GroundedBeforeZ defaults to negative infinity, which leaves this check idle except
            // in the 20 degree row, where it applies up to 9.9, just short of the ramp's top at
            // 10.
            if (runner.Transform.Position.Z < c.GroundedBeforeZ) Assert.Equal(CollisionFlags.Below, f & CollisionFlags.Below);
        });

        // The flags of all steps are merged, so a required one has to turn up at least once, while
        // a forbidden one fails the row even if it came in a single step.
        Assert.Equal(c.MustSee, seen & c.MustSee);
        Assert.Equal(CollisionFlags.None, seen & c.NeverSee);
        var p = runner.Transform.Position;
        if (c.FinalY is float y) Assert.InRange(p.Y, y - 0.003f, y + 0.003f);
        if (c.FinalZ is float z) Assert.InRange(p.Z, z - 0.003f, z + 0.003f);
    }

    [Theory]
    [InlineData(0.03f, 0.1f)]
    [InlineData(0.08f, 0.0f)]
    [InlineData(0.05f, -0.2f)]
    public void ACapsuleGrownIntoTheRoadAtASeam_IsPushedOut_WithoutASideHit(float sunk, float seamAhead)
    {
        // The runner lands with a tucked capsule and switches to its run capsule with its feet below the road.
        var ps = new PhysicsScene();
        ps.Box(new Vector3(0, 0, -10), new Vector3(2, 1, seamAhead));
        ps.Box(new Vector3(0, 0, seamAhead), new Vector3(2, 1, 30));
        var runner = ps.Runner(new Vector3(1, 1 - sunk, 0));
        var flags = new List<CollisionFlags>();
        ps.Steps(20, _ => flags.Add(runner.Move(PhysicsScene.RunStep())));
        Assert.All(flags, f => Assert.Equal(CollisionFlags.None, f & CollisionFlags.Sides));
        // The first step, which starts with the capsule sunk in the road, is held only to having
        // no Sides bit; from the second on the runner must report plain Below.
        Assert.All(flags.Skip(1), f => Assert.Equal(CollisionFlags.Below, f));
        Assert.InRange(runner.Transform.Position.Y, 1 + Skin - 0.002f, 1 + Skin + 0.002f);
    }
}
