/*
 * Casts rays at mesh colliders built from a hand-made unit cube and checks from which side the
 * surface counts as hit. Each test gets a fresh scene and collider from Solid, which takes its
 * mesh from Cube, and then queries the physics world directly without running a step. Two of the
 * tests assert IsClosed before casting, because the result expected from inside depends on it.
 */
using System.Numerics;
using vorlane.engine;

namespace Vorlane.Engine.Tests.Physics;

/// <summary>A ray that starts inside a closed mesh solid does not hit it, as for a box; an open mesh is hit from either side.</summary>
[Collection(SerialCollection.Name)]
public class ClosedMeshRayTests
{
    // A unit cube of 12 triangles with a corner repeated per face (as meshes with face normals have), or the
    // same cube without its top (open).
    static Mesh Cube(bool open)
    {
        Vector3[] c = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0), new(0, 0, 1), new(1, 0, 1), new(1, 1, 1), new(0, 1, 1)];
        // Corners run so that the right-hand normal of each face points out of the cube. The top
        // (y = 1) must stay last, since the open variant drops the last row.
        int[][] faces = [[0, 3, 2, 1], [4, 5, 6, 7], [0, 4, 7, 3], [1, 2, 6, 5], [0, 1, 5, 4], [3, 7, 6, 2]];
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        foreach (var f in open ? faces[..^1] : faces)
        {
            int b = vertices.Count;
            foreach (int i in f) vertices.Add(c[i]);
            // Splits the quad along its first diagonal; b offsets into this face's own corners.
            // Closed gives 24 vertices and 36 indices, open 20 and 30.
            indices.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        return new Mesh(open ? "open box" : "cube", vertices.ToArray(), new Vector3[vertices.Count], indices.ToArray());
    }

    static (PhysicsScene, MeshCollider) Solid(bool open, Vector3 at, Vector3 scale, Vector3 euler)
    {
        var ps = new PhysicsScene();
        var o = ps.Scene.CreateObject("solid");
        o.Layer = 8;
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = scale;
        o.Transform.LocalEulerAngles = euler;
        var mc = o.AddComponent<MeshCollider>();
        mc.SharedMesh = Cube(open);
        // No step runs before the rays are cast, so the new collider and its pose are flushed
        // here.
        ps.Physics.Flush();
        return (ps, mc);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(30f, 45f, 10f, 2f)]
    public void ARayFromInside_MissesTheSolid_AndFromOutsideHitsIt(float ex, float ey, float ez, float s)
    {
        var (ps, mc) = Solid(open: false, new Vector3(3, 1, 5), new Vector3(s), new Vector3(ex, ey, ez));
        Assert.True(mc.IsClosed);
        // The pivot is a corner of the cube, so its middle has to be scaled, rotated and moved as
        // the mesh is.
        var centre = Vector3.Transform(new Vector3(0.5f) * s, Matrix4x4.CreateFromQuaternion(mc.Transform.Rotation)) + new Vector3(3, 1, 5);
        foreach (var dir in new[] { Vector3.UnitX, -Vector3.UnitY, Vector3.Normalize(new Vector3(1, 2, 3)) })
        {
            Assert.False(ps.Physics.RayCast(centre, dir, 100f, ~0, out var inside), $"a ray from inside along {dir} hit {inside.Collider?.SceneObject.Name} at {inside.Distance}");
            Assert.True(ps.Physics.RayCast(centre - dir * 10f, dir, 100f, ~0, out var outside), $"a ray from outside along {dir} missed");
            Assert.Same(mc, outside.Collider);
            // The surface is 0.5 s (face) to 0.87 s (corner) from the middle, so s = 2 gives hits
            // between 8.27 and 9, inside the bounds 6.4 and 9.02.
            Assert.InRange(outside.Distance, 10f - 1.8f * s, 10f - 0.49f * s);
        }
    }

    [Fact]
    public void AnOpenMesh_IsHitFromInsideToo()
    {
        var (ps, mc) = Solid(open: true, Vector3.Zero, Vector3.One, Vector3.Zero);
        Assert.False(mc.IsClosed);
        // Straight down onto the floor, whose outward side faces away from the ray's start.
        Assert.True(ps.Physics.RayCast(new Vector3(0.5f), -Vector3.UnitY, 10f, ~0, out var hit));
        Assert.Equal(0.5f, hit.Distance, 3);
    }

    [Fact]
    public void ARayFromInsideOneSolid_StillHitsTheNextOne()
    {
        var (ps, mc) = Solid(open: false, Vector3.Zero, Vector3.One, Vector3.Zero);
        var other = ps.Box(new Vector3(3, 0, 0), new Vector3(4, 1, 1));
        Assert.True(ps.Physics.RayCast(new Vector3(0.5f), Vector3.UnitX, 10f, ~0, out var hit));
        Assert.Same(other, hit.Collider);
        // From x = 0.5 to the near face at x = 3; the cube's own wall would have answered at 0.5.
        Assert.Equal(2.5f, hit.Distance, 3);
    }
}
