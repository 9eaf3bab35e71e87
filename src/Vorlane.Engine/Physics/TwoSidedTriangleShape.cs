using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace vorlane.engine;

/// <summary>
/// A mesh triangle that rays hit from either side. Jitter2 culls back faces in ray casts; our meshes are
/// drawn by backends with different winding conventions, so a ray must not depend on which way a triangle was wound.
/// </summary>
internal sealed class TwoSidedTriangleShape : TriangleShape
{
    public TwoSidedTriangleShape(TriangleMesh mesh, int index) : base(mesh, index) { }

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        ref readonly var t = ref Mesh.Indices[Index];
        var tri = new JTriangle(in Mesh.Vertices[t.IndexA], in Mesh.Vertices[t.IndexB], in Mesh.Vertices[t.IndexC]);
        if (tri.RayIntersect(in origin, in direction, JTriangle.CullMode.None, out normal, out lambda) && lambda >= 0f)
            return true;
        normal = JVector.Zero;
        lambda = float.MaxValue;
        return false;
    }
}
