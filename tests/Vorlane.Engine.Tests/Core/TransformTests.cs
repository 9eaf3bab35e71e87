/*
 * Fixes the geometric conventions other code relies on: the direction of Euler angles, the
 * conversion to quaternions and back, and how children follow, leave and are hidden by a parent.
 * Results are compared within a small tolerance, since they pass through float arithmetic.
 */
using System.Numerics;
using vorlane.engine;

namespace Vorlane.Engine.Tests.Core;

public class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void EulerConvention_PitchDownYawRight()
    {
        // (90, 0, 0) looks straight down; positive yaw turns right; (0, -25, 0) turns left.
        Near(new Vector3(0, -1, 0), Vector3.Transform(Vector3.UnitZ, EulerMath.FromEuler(90, 0, 0)));
        Near(new Vector3(1, 0, 0), Vector3.Transform(Vector3.UnitZ, EulerMath.FromEuler(0, 90, 0)));
        Assert.True(Vector3.Transform(Vector3.UnitZ, EulerMath.FromEuler(0, -25, 0)).X < 0);
    }

    [Theory]
    [InlineData(0, -25, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(90, 0, 0)]
    [InlineData(10, 200, 300)]
    public void EulerRoundTrip(float x, float y, float z)
    {
        var q = EulerMath.FromEuler(x, y, z);
        var back = EulerMath.FromEuler(EulerMath.ToEuler(q));
        // The angles may come back as a different but equal triple, so rotations are compared. A
        // quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void ChildFollowsParent_AndKeepsWorldPlacementWhenReparented()
    {
        var scene = new Scene();
        var parent = scene.CreateObject("p").Transform;
        var child = scene.CreateObject("c", parent).Transform;
        parent.LocalPosition = new Vector3(1, 2, 3);
        parent.LocalScale = new Vector3(2, 2, 2);
        child.LocalPosition = new Vector3(0, 1, 0);
        // The parent's scale applies before its position: (0, 1, 0) doubled plus (1, 2, 3) gives
        // (1, 4, 3).
        Near(new Vector3(1, 4, 3), child.Position);
        child.SetParent(null);
        Near(new Vector3(1, 4, 3), child.Position);
        // Without a parent, local scale equals world scale, so the child takes over the factor 2
        // to keep its size.
        Near(new Vector3(2, 2, 2), child.LocalScale);
    }

    [Fact]
    public void DeactivatingAParent_HidesItsChildren()
    {
        var scene = new Scene();
        var parent = scene.CreateObject("p");
        var child = scene.CreateObject("c", parent.Transform);
        child.Tag = "Player";
        Assert.Same(child, scene.FindWithTag("Player"));
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // The child's own flag was not touched; the lookup skips it because its parent is
        // inactive.
        Assert.Null(scene.FindWithTag("Player"));
    }
}
