/*
 * Shatters a small block into debris and checks the life of the fragments and that they stay out
 * of the way of other physics. One test follows the fragments through flight, landing, fading and
 * removal by stepping the scene and reading the shatter's fragment list. The other starts the
 * debris around a standing runner and demands that neither its moves nor a ray notice it.
 */
using System.Numerics;
using vorlane.engine;

namespace Vorlane.Engine.Tests.Physics;

[Collection(SerialCollection.Name)]
public class MeshShatterTests
{
    /// <summary>
    /// Only the two faces at z = -1 and z = 1 have triangles; the other four sides are open. The
    /// base lies at y = 0, so the object's position is the block's foot.
    /// </summary>
    static Mesh Cube()
    {
        Vector3[] v = [new(-1, 0, -1), new(1, 0, -1), new(1, 1, -1), new(-1, 1, -1), new(-1, 0, 1), new(1, 0, 1), new(1, 1, 1), new(-1, 1, 1)];
        return new Mesh("block", v, new Vector3[8], [0, 1, 2, 0, 2, 3, 4, 6, 5, 4, 7, 6]);
    }

    [Fact]
    public void Debris_FliesFallsLandsOnTheRoad_AndExpires_WhileItsObjectIsInactive()
    {
        var ps = new PhysicsScene();
        ps.Box(new Vector3(-20, 0, -20), new Vector3(20, 1, 20), name: "road");
        var piece = ps.Scene.CreateObject("piece");
        piece.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        var shatter = piece.AddComponent<MeshShatter>();
        shatter.Shatter(Cube(), new Material("m", new Color(0.2f, 0.6f, 1f)));
        // The order matters for what is tested: the shatter starts on an active object, and the
        // physics steps have to carry the debris on after that object is switched off.
        piece.SetActive(false); // a cleared piece hides at once; its debris flies on

        int n = shatter.Fragments.Count;
        Assert.InRange(n, 20, 64);
        Assert.Contains(shatter, ps.Physics.Shatters);
        float startTop = shatter.Fragments.Max(f => f.World.Translation.Y);
        float highest = 0;
        ps.Steps(25, _ => highest = MathF.Max(highest, shatter.Fragments.Max(f => f.World.Translation.Y)));
        Assert.True(highest > startTop + 0.2f, "pieces are thrown up");
        // Together with the 25 steps above this makes 65, or 1.3 s at 0.02 s a step, still inside
        // the 1.5 s life.
        ps.Steps(40);
        // After about 1.3 s the pieces have come down onto the road, none fell through it.
        Assert.All(shatter.Fragments, f => Assert.InRange(f.World.Translation.Y, 1f, 3f));
        Assert.All(shatter.Fragments, f => Assert.True(f.Color.A < 1, "fading out"));
        Assert.Equal(n, shatter.Fragments.Count);

        ps.Steps(15); // past 1.5 s
        Assert.Empty(shatter.Fragments);
        Assert.DoesNotContain(shatter, ps.Physics.Shatters);
        Assert.False(shatter.IsPlaying);
    }

    [Fact]
    public void Debris_DoesNotTouchTheMover_NorRaiseEvents()
    {
        var ps = new PhysicsScene();
        ps.Box(new Vector3(-20, 0, -20), new Vector3(20, 1, 20), name: "road");
        var runner = ps.Runner(new Vector3(0, 1.02f, 0));
        var piece = ps.Scene.CreateObject("piece");
        piece.Transform.LocalPosition = new Vector3(0, 1.2f, 0.5f);
        piece.AddComponent<MeshShatter>().Shatter(Cube(), null);
        var start = runner.Transform.Position;
        ps.Steps(30, _ => Assert.Equal(CollisionFlags.Below, runner.Move(new Vector3(0, -0.01f, 0))));
        Assert.Equal(start, runner.Transform.Position);
        // The ray runs along x at z = 0.5, through the space the block filled and half a unit
        // above the road. It just grazes the runner's side, whose radius is 0.5, so a hit on the
        // runner is allowed and any other is not.
        Assert.False(ps.Physics.RayCast(new Vector3(3, 1.5f, 0.5f), -Vector3.UnitX, 10, LayerMask.All, out var hit) && hit.Collider != runner);
    }
}
