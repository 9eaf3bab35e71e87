/*
 * Checks the camera mathematics on numbers alone, without a window. Most tests multiply a view
 * matrix by a projection, send known points through ViewMath.ToNdc and compare the result with the
 * screen side or edge worked out by hand. The others use meshes from TestMeshes to check which
 * faces are culled, and spheres to check what counts as visible.
 */
using System.Numerics;
using vorlane.engine;

namespace Vorlane.Engine.Tests.Rendering;

public class ViewMathTests
{
    /// <summary>
    /// System.Numerics uses row vectors, so the view comes first in the product. The depth range is
    /// 0.1 to 100, which the points of the tests rely on.
    /// </summary>
    static Matrix4x4 ViewProjection(Vector3 position, Vector3 euler, float fov = 60f, float aspect = 9f / 16f) =>
        ViewMath.View(position, EulerMath.FromEuler(euler)) * ViewMath.Perspective(fov, aspect, 0.1f, 100f);

    public static TheoryData<Vector3, Vector3, Vector3, int, int> ScreenSides => new()
    {
        // camera position, camera euler, world point, expected sign of screen x, of screen y
        { Vector3.Zero, Vector3.Zero, new Vector3(-2, 0, 10), -1, 0 },
        { Vector3.Zero, Vector3.Zero, new Vector3(2, 0, 10), 1, 0 },
        { Vector3.Zero, Vector3.Zero, new Vector3(0, 2, 10), 0, 1 },
        { Vector3.Zero, Vector3.Zero, new Vector3(0, -2, 10), 0, -1 },
        // Turned 25° left: a point straight ahead now lies right of the centre.
        { Vector3.Zero, new Vector3(0, -25, 0), new Vector3(0, 0, 10), 1, 0 },
        // Pitched down: a point straight ahead at eye height lies above the centre.
        { new Vector3(0, 3, 0), new Vector3(20, 0, 0), new Vector3(0, 3, 10), 0, 1 },
        // Looking straight down from above the road: +z (forward along the course) is up on screen, +x right.
        { new Vector3(0, 10, 0), new Vector3(90, 0, 0), new Vector3(0, 0, 2), 0, 1 },
        { new Vector3(0, 10, 0), new Vector3(90, 0, 0), new Vector3(2, 0, 0), 1, 0 },
    };

    [Theory]
    [MemberData(nameof(ScreenSides))]
    public void WorldPoints_LandOnTheScreenSideOfALeftHandedWorld(Vector3 camera, Vector3 euler, Vector3 point, int sx, int sy)
    {
        var ndc = ViewMath.ToNdc(point, ViewProjection(camera, euler));
        Assert.NotNull(ndc);
        Assert.Equal(sx, Sign(ndc.Value.X));
        Assert.Equal(sy, Sign(ndc.Value.Y));
        Assert.InRange(ndc.Value.Z, -1f, 1f);
    }

    [Fact]
    public void Perspective_PutsTheFieldOfViewEdgeOnTheScreenEdge()
    {
        float fov = 80f, d = 7f;
        // Half the view's height at distance d: tan 40° × 7 ≈ 5.87. A point that high must land on
        // y = 1.
        float top = MathF.Tan(fov * 0.5f * MathF.PI / 180f) * d;
        var vp = ViewProjection(Vector3.Zero, Vector3.Zero, fov);
        Assert.Equal(1f, ViewMath.ToNdc(new Vector3(0, top, d), vp)!.Value.Y, 4);
        // A point behind the eye has no screen position and gives null, not a mirrored one.
        Assert.Null(ViewMath.ToNdc(new Vector3(0, 0, -5), vp));
    }

    [Fact]
    public void Orthographic_ShowsTheSizeAboveAndBelowTheCentre()
    {
        // The size is half the height: 960 up and 960 × 0.5625 = 540 sideways. From a centre of
        // (540, 960) the corner (1080, 1920) is therefore at (1, 1).
        var vp = ViewMath.View(new Vector3(540, 960, 0), Quaternion.Identity) * ViewMath.Orthographic(960, 1080f / 1920f, 0.1f, 100f);
        var corner = ViewMath.ToNdc(new Vector3(1080, 1920, 10), vp)!.Value;
        Assert.Equal(1f, corner.X, 4);
        Assert.Equal(1f, corner.Y, 4);
    }

    [Theory]
    [InlineData(true, "Front")]
    [InlineData(false, "Back")]
    public void CullFor_HidesTheFacesTurnedAwayWhicheverWayAMeshIsWound(bool crossAlongNormal, string face)
    {
        // A mesh whose cross products follow its outward normals must have Front culled, the
        // opposite winding Back.
        var expected = Enum.Parse<FaceCull>(face);
        var box = TestMeshes.Box(Vector3.One, crossAlongNormal);
        Assert.Equal(expected, ViewMath.CullFor(box));
        var mirrored = Matrix4x4.CreateScale(-1, 1, 1);
        // A scale of −1 on one axis mirrors the mesh and reverses its winding, so the culled side
        // must change. On two axes it equals a half turn, and the side stays.
        Assert.NotEqual(expected, ViewMath.ForModel(expected, mirrored));
        Assert.Equal(expected, ViewMath.ForModel(expected, Matrix4x4.CreateScale(-1, -1, 1)));
    }

    [Fact]
    public void CullFor_DrawsAMeshOfMixedWindingTwoSided()
    {
        var a = TestMeshes.Box(Vector3.One, true);
        var b = TestMeshes.Box(Vector3.One, false);
        // A box has 36 indices, 6 for each face, so this takes three faces of one winding and
        // three of the other. Both boxes have the same vertices and normals, which lets the
        // indices be mixed.
        var indices = a.Indices.Take(18).Concat(b.Indices.Skip(18)).ToArray();
        Assert.Equal(FaceCull.None, ViewMath.CullFor(new Mesh("mixed", a.Vertices, a.Normals, indices)));
    }

    [Theory]
    [InlineData(0f, 0.5f, 0.5f)]     // level: the horizon crosses the middle
    [InlineData(25f, 0.8f, 1f)]      // pitched down: higher up the screen
    [InlineData(90f, 1f, 1f)]        // straight down: above the top edge
    [InlineData(-40f, 0f, 0f)]       // looking up steeply: below the bottom edge
    public void HorizonHeight_FollowsThePitch(float pitch, float min, float max)
    {
        var rotation = EulerMath.FromEuler(pitch, 0, 0);
        var position = new Vector3(0, 3, 0);
        var vp = ViewMath.View(position, rotation) * ViewMath.Perspective(60f, 9f / 16f, 0.1f, 100f);
        // The result runs from 0 at the bottom edge to 1 at the top and stays in that range. At
        // 25° it is about (1 + tan 25° / tan 30°) / 2 ≈ 0.90; at −40° the same sum gives −0.23, so
        // 0 is expected.
        float t = ViewMath.HorizonHeight(position, Vector3.Transform(Vector3.UnitZ, rotation), 100f, vp);
        Assert.InRange(t, min - 1e-3f, max + 1e-3f);
    }

    [Fact]
    public void SphereVisible_KeepsWhatIsInViewAndDropsWhatIsBehindOrBeyondFar()
    {
        var vp = ViewProjection(Vector3.Zero, Vector3.Zero);
        Assert.True(ViewMath.SphereVisible(vp, new Vector3(0, 0, 10), 1f));
        Assert.True(ViewMath.SphereVisible(vp, new Vector3(0, 0, -0.5f), 1f)); // straddles the eye
        Assert.False(ViewMath.SphereVisible(vp, new Vector3(0, 0, -10), 1f));
        Assert.False(ViewMath.SphereVisible(vp, new Vector3(0, 0, 150), 1f));
        // At depth 10 the view reaches only 10 × tan 30° × 9/16 ≈ 3.2 to each side, far short of
        // the sphere's nearest edge at 49.
        Assert.False(ViewMath.SphereVisible(vp, new Vector3(50, 0, 10), 1f));
    }

    /// <summary>
    /// Rotations leave tiny rounding errors where the exact value is 0, so anything under 1e-4
    /// counts as centred.
    /// </summary>
    static int Sign(float v) => MathF.Abs(v) < 1e-4f ? 0 : MathF.Sign(v);
}
