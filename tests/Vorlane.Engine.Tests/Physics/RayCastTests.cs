/*
 * Checks that a ray finds the nearest collider it may hit, with the right distance, point and
 * normal, and that colliders keep up with their objects. The table rows each build a scene, cast
 * one ray and name the object expected, or null for a miss. The remaining tests change a scene
 * between casts by moving, resizing, switching off, destroying or pooling objects. They run no
 * physics step in between, so a query has to reflect such changes by itself.
 */
using System.Numerics;
using vorlane.engine;

namespace Vorlane.Engine.Tests.Physics;

[Collection(SerialCollection.Name)]
public class RayCastTests
{
    /// <summary>
    /// A null Hits means the ray must miss, and Distance is then ignored. Distance is in world
    /// units from Origin, whatever the length of Direction.
    /// </summary>
    public sealed record RayCase(string Name, Action<PhysicsScene> Build, Vector3 Origin, Vector3 Direction, float Max, int Mask,
        string? Hits, float Distance = 0)
    {
        public override string ToString() => Name;
    }

    static readonly Vector3 Forward = Vector3.UnitZ;
    static readonly float Inf = float.PositiveInfinity;

    // A unit-thick wall across the ray at z..z+1.
    static BoxCollider Wall(PhysicsScene ps, float z, string name, int layer = 0, bool trigger = false) =>
        ps.Box(new Vector3(-1, -1, z), new Vector3(1, 1, z + 1), layer, trigger: trigger, name: name);

    /// <summary>
    /// The turned box is 1 wide and 4 long; after the 90 degree turn its width faces the ray,
    /// giving 10 - 0.5 = 9.5, where the unturned box would give 8. The offset box has its centre at
    /// 10 - 3 = 7 and so its face at 6.5. The direction of length 7 still has to yield 5 and not 5
    /// / 7. The ground quad lies at y = 1, which is 4 below a start at 5 and 6 above a start at -5.
    /// </summary>
    public static TheoryData<RayCase> Cases => new()
    {
        new("mask without the layer: miss", ps => Wall(ps, 5, "w", layer: 3), Vector3.Zero, Forward, 100, 1 << 8, null),
        new("mask with the layer: hit", ps => Wall(ps, 5, "w", layer: 8), Vector3.Zero, Forward, 100, 1 << 8, "w", 5),
        new("default layers skip ignore-raycast", ps => { Wall(ps, 3, "ignored", layer: 2); Wall(ps, 6, "seen", layer: 0); },
            Vector3.Zero, Forward, 100, LayerMask.DefaultRaycastLayers, "seen", 6),
        new("unlimited length reaches far", ps => Wall(ps, 900, "far"), Vector3.Zero, Forward, Inf, LayerMask.All, "far", 900),
        new("limited length stops short", ps => Wall(ps, 900, "far"), Vector3.Zero, Forward, 100, LayerMask.All, null),
        new("starting inside: that box is not hit", ps => { Wall(ps, -0.5f, "around"); Wall(ps, 4, "next"); },
            Vector3.Zero, Forward, 100, LayerMask.All, "next", 4),
        new("starting inside the only box: miss", ps => Wall(ps, -0.5f, "around"), Vector3.Zero, Forward, 100, LayerMask.All, null),
        new("triggers are not hit", ps => { Wall(ps, 2, "trigger", trigger: true); Wall(ps, 7, "solid"); },
            Vector3.Zero, Forward, Inf, LayerMask.All, "solid", 7),
        new("nearest of several", ps => { Wall(ps, 9, "c"); Wall(ps, 3, "a"); Wall(ps, 6, "b"); },
            Vector3.Zero, Forward, Inf, LayerMask.All, "a", 3),
        new("direction need not be unit length", ps => Wall(ps, 5, "w"), Vector3.Zero, Forward * 7, 100, LayerMask.All, "w", 5),
        new("scaled and rotated box", ps =>
        {
            var b = ps.Box(Vector3.Zero, Vector3.One, name: "turned");
            b.Transform.LocalPosition = new Vector3(0, 0, 10);
            b.Transform.LocalScale = new Vector3(1, 1, 4);
            b.Transform.LocalEulerAngles = new Vector3(0, 90, 0); // its long side now lies across the ray
        }, Vector3.Zero, Forward, 100, LayerMask.All, "turned", 9.5f),
        new("box centre offset", ps =>
        {
            var b = ps.Box(Vector3.Zero, Vector3.One, name: "offset");
            b.Transform.LocalPosition = new Vector3(0, 0, 10);
            b.Center = new Vector3(0, 0, -3);
        }, Vector3.Zero, Forward, 100, LayerMask.All, "offset", 6.5f),
        new("mesh from above", Ground, new Vector3(0.7f, 5, -0.4f), -Vector3.UnitY, 10, LayerMask.All, "ground", 4),
        new("mesh exactly along the edge two triangles share", Ground, new Vector3(0.3f, 5, 0.3f), -Vector3.UnitY, 10, LayerMask.All, "ground", 4),
        new("mesh from below (either winding)", Ground, new Vector3(0.3f, -5, 0.3f), Vector3.UnitY, 10, LayerMask.All, "ground", 6),
        new("zero direction: miss", ps => Wall(ps, 5, "w"), Vector3.Zero, Vector3.Zero, 100, LayerMask.All, null),
    };

    static void Ground(PhysicsScene ps)
    {
        var o = ps.Scene.CreateObject("ground");
        o.Transform.LocalPosition = new Vector3(0, 1, 0);
        // The two triangles share the diagonal from (-2, -2) to (2, 2), where x equals z. The ray
        // at (0.3, 0.3) runs exactly onto it and must not slip between them.
        Vector3[] v = [new(-2, 0, -2), new(2, 0, -2), new(2, 0, 2), new(-2, 0, 2)];
        o.AddComponent<MeshCollider>().SharedMesh = new Mesh("quad", v, new Vector3[4], [0, 1, 2, 0, 2, 3]);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void RayCast_FindsTheNearestEligibleCollider(RayCase c)
    {
        var ps = new PhysicsScene();
        c.Build(ps);
        bool hit = ps.Physics.RayCast(c.Origin, c.Direction, c.Max, c.Mask, out var h);
        Assert.Equal(c.Hits != null, hit);
        // A miss ends the check here, which also keeps the zero direction away from Normalize,
        // where it would give NaN.
        if (c.Hits == null) return;
        Assert.Equal(c.Hits, h.Collider.SceneObject.Name);
        Assert.Equal(c.Distance, h.Distance, 3);
        var dir = Vector3.Normalize(c.Direction);
        Assert.True(Vector3.Distance(c.Origin + dir * c.Distance, h.Point) < 1e-3f);
        // Every surface in the table is met head on, so the dot product should be close to -1. For
        // the ray from below this means the normal points down, against the one from above.
        Assert.True(Vector3.Dot(h.Normal, dir) < -0.99f, "the normal faces the ray");
    }

    [Fact]
    public void Colliders_FollowTheirObject_AndLeaveWhenDeactivatedOrDestroyed()
    {
        var ps = new PhysicsScene();
        var wall = Wall(ps, 5, "w");
        bool Hit(out float d) { bool r = ps.Physics.RayCast(Vector3.Zero, Forward, Inf, LayerMask.All, out var h); d = h.Distance; return r; }

        Assert.True(Hit(out var d0));
        // The front face moves from 5 to 8. Switching the object off and on again must bring it
        // back at 8 and not at the place where it was created.
        wall.Transform.LocalPosition += new Vector3(0, 0, 3);
        Assert.True(Hit(out var d1));
        wall.SceneObject.SetActive(false);
        Assert.False(Hit(out _));
        wall.SceneObject.SetActive(true);
        Assert.True(Hit(out var d2));
        wall.Size = new Vector3(2, 2, 6); // grows about its centre at 8.5: front face 5.5
        Assert.True(Hit(out var d3));
        wall.SceneObject.Destroy();
        Assert.False(Hit(out _));

        Assert.Equal(5, d0, 3);
        Assert.Equal(8, d1, 3);
        Assert.Equal(8, d2, 3);
        Assert.Equal(5.5f, d3, 3);
    }

    [Fact]
    public void PooledPieces_AreHitWhereTheyAreSpawned_AndNotWhileInThePool()
    {
        var ps = new PhysicsScene();
        var template = new Template("Prefabs/Test", s =>
        {
            var o = s.CreateObject("piece");
            // The piece is built inactive, so the hit after Spawn below also shows that spawning
            // switches it on.
            o.SetActive(false);
            o.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 1);
            return o;
        });
        var pool = ps.Scene.Pool("PrefabPool");
        bool Hit(out float d) { bool r = ps.Physics.RayCast(new Vector3(0, 0.5f, 0), Forward, Inf, LayerMask.All, out var h); d = h.Distance; return r; }

        var a = pool.Spawn(template, new Vector3(0, 0.5f, 10), Quaternion.Identity);
        Assert.True(Hit(out var d0));
        pool.Despawn(a.SceneObject);
        Assert.False(Hit(out _));
        var b = pool.Spawn(template, new Vector3(0, 0.5f, 4), Quaternion.Identity);
        // The second spawn has to hand back the despawned piece. Its collider must then be found
        // at the new place, 4 - 0.5 = 3.5, and not at the earlier 9.5.
        Assert.Same(a, b);
        Assert.True(Hit(out var d1));
        Assert.Equal(9.5f, d0, 3);
        Assert.Equal(3.5f, d1, 3);
    }
}
