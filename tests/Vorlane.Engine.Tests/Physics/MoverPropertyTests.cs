/*
 * Walks a capsule at random among boxes and checks after each move that it is not inside one of
 * them. Every box goes into the scene as a collider and into a list as a plain Obb, so the check
 * uses its own distance calculation and not the engine's collision code. Layout, moves and capsule
 * shapes all draw from one seeded generator, so a failing seed can be replayed, and adding or
 * reordering a draw changes everything after it.
 */
using System.Numerics;
using vorlane.engine;

namespace Vorlane.Engine.Tests.Physics;

[Collection(SerialCollection.Name)]
public class MoverPropertyTests
{
    sealed record Obb(Vector3 Center, Vector3 Half, Quaternion Rotation);

    /// <summary>Distance from the segment a-b to an oriented box (0 inside), by ternary search along the segment.</summary>
    static float SegmentToBox(Vector3 a, Vector3 b, Obb box)
    {
        // In the box's own frame the box is axis-aligned, so clamping a point to the half extents
        // gives the nearest point of the box. With half extents of 1, the point (3, 0, 0) clamps
        // to (1, 0, 0), at distance 2.
        var inv = Quaternion.Inverse(box.Rotation);
        var la = Vector3.Transform(a - box.Center, inv);
        var lb = Vector3.Transform(b - box.Center, inv);
        float D(float t)
        {
            var p = Vector3.Lerp(la, lb, t);
            var q = Vector3.Clamp(p, -box.Half, box.Half);
            return Vector3.Distance(p, q);
        }
        // The distance to a convex box has no second dip along a segment, which is what lets a
        // ternary search find the minimum. Each round keeps two thirds of the range, so 60 rounds
        // shrink it to about 3e-11.
        float lo = 0, hi = 1;
        for (int i = 0; i < 60; i++)
        {
            float m1 = lo + (hi - lo) / 3, m2 = hi - (hi - lo) / 3;
            if (D(m1) < D(m2)) hi = m2; else lo = m1;
        }
        return MathF.Min(D((lo + hi) / 2), MathF.Min(D(0), D(1)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ARandomWalkAmongBoxes_NeverEndsInsideOne(int seed)
    {
        var ps = new PhysicsScene();
        var rng = new Random(seed);
        var boxes = new List<Obb>();
        void Add(Vector3 c, Vector3 size, Quaternion r)
        {
            var o = ps.Scene.CreateObject("b");
            o.Transform.LocalPosition = c;
            o.Transform.LocalRotation = r;
            o.AddComponent<BoxCollider>().Size = size;
            boxes.Add(new Obb(c, size / 2, r));
        }
        Add(new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30), Quaternion.Identity); // floor
        for (int i = 0; i < 25; i++)
        {
            var c = new Vector3(rng.NextSingle() * 20 - 10, rng.NextSingle() * 2, rng.NextSingle() * 20 - 10);
            // Moves a box near the origin sideways, for example from x = -1.9 to 2.1, because the
            // runner starts at x = z = 0.
            if (MathF.Abs(c.X) < 2 && MathF.Abs(c.Z) < 2) c.X += 4; // keep the start free
            var size = new Vector3(0.2f + rng.NextSingle() * 2.5f, 0.2f + rng.NextSingle() * 2, 0.2f + rng.NextSingle() * 2.5f);
            var r = i % 2 == 0 ? Quaternion.Identity : Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 3, rng.NextSingle() * 0.6f, rng.NextSingle() * 0.6f);
            Add(c, size, r);
        }
        var mover = ps.Runner(new Vector3(0, 0.5f, 0));
        int moves = 0, sideHits = 0;
        ps.Steps(3000, i =>
        {
            // Mostly walking and falling, sometimes long jumps and odd shapes.
            var d = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.6f, rng.NextSingle() - 0.5f) * (i % 37 == 0 ? 3f : 0.4f);
            // The new shape may overlap a box at once, so it is set before the move, and the check
            // below applies to where that move leaves the capsule.
            if (i % 101 == 0) { mover.Radius = 0.3f + rng.NextSingle() * 0.3f; mover.Height = 1 + rng.NextSingle(); }
            var f = mover.Move(d);
            if ((f & CollisionFlags.Sides) != 0) sideHits++;
            moves++;
            Assert.True(mover.TryGetCapsule(out var c, out float r, out float hl));
            var a = new Vector3(c.X, c.Y - hl, c.Z);
            var b = new Vector3(c.X, c.Y + hl, c.Z);
            foreach (var box in boxes)
            {
                float dist = SegmentToBox(a, b, box);
                // The capsule is all points within r of its inner segment, so it is clear of the
                // box when the segment is at least r away. One thousandth is allowed for rounding.
                Assert.True(dist >= r - 1e-3f, $"move {i}: capsule {c} r {r} is {r - dist} inside a box at {box.Center}");
            }
        });
        Assert.Equal(3000, moves);
        // Without this a walk that met nothing but the floor would pass and prove little.
        Assert.True(sideHits > 50, $"the walk must meet the boxes, met them {sideHits} times");
    }
}
