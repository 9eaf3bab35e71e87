using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace vorlane.engine;

/// <summary>
/// A mesh triangle for ray casts that hit it from either side and on its edges. Jitter2's own triangle ray test
/// culls back faces (our backends disagree on winding) and misses rays that pass exactly along an edge shared
/// by two triangles (it tests barycentrics strictly), so a ground ray along a quad's diagonal fell through.
/// </summary>
internal sealed class TwoSidedTriangleShape : TriangleShape
{
    const float EdgeTolerance = 1e-5f;

    public TwoSidedTriangleShape(TriangleMesh mesh, int index) : base(mesh, index) { }

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        ref readonly var t = ref Mesh.Indices[Index];
        var a = Mesh.Vertices[t.IndexA];
        var e1 = Mesh.Vertices[t.IndexB] - a;
        var e2 = Mesh.Vertices[t.IndexC] - a;
        normal = JVector.Zero;
        lambda = float.MaxValue;

        var p = JVector.Cross(direction, e2);
        float det = JVector.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = origin - a;
        float u = JVector.Dot(s, p) * inv;
        if (u < -EdgeTolerance || u > 1f + EdgeTolerance) return false;
        var q = JVector.Cross(s, e1);
        float v = JVector.Dot(direction, q) * inv;
        if (v < -EdgeTolerance || u + v > 1f + EdgeTolerance) return false;
        float hit = JVector.Dot(e2, q) * inv;
        if (hit < 0f) return false;

        var n = JVector.Normalize(JVector.Cross(e1, e2));
        normal = JVector.Dot(n, direction) > 0 ? -n : n;
        lambda = hit;
        return true;
    }
}
