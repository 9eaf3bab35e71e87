using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace vorlane.engine;

/// <summary>
/// The triangles of a mesh as a static collider; the object's scale applies. Triangles block moves from either
/// side, and rays hit them from either side; a mesh that closes into a solid (every edge shared by two
/// triangles) is not hit by a ray that starts inside it, as a box is not.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? sharedMesh;
    Mesh? builtMesh;
    Vector3 builtScale;
    readonly List<TwoSidedTriangleShape> shapes = new();
    TriangleMesh? built;
    bool closed;

    /// <summary>Whether the built triangles close into a solid.</summary>
    internal bool IsClosed => closed;

    public Mesh? SharedMesh { get => sharedMesh; set { if (sharedMesh == value) return; sharedMesh = value; MarkDirty(); } }

    internal override void Sync(PhysicsWorld world)
    {
        var t = Transform;
        var scale = t.LossyScale;
        var mesh = sharedMesh;
        if (mesh == null) { Detach(world); return; }
        if (!(scale.X != 0 && scale.Y != 0 && scale.Z != 0) || !JitterConvert.IsFinite(scale))
        {
            LogFaultOnce($"scale must be non-zero and finite, was {scale}; no collider");
            Detach(world);
            return;
        }

        var body = Body ??= world.CreateStaticBody(this);
        // Scale is part of the vertices, so a new scale needs a rebuild; moving or rotating only
        // changes the body's pose below.
        if (mesh != builtMesh || scale != builtScale)
        {
            // Must run before Build, which clears the list Detach needs to find the attached
            // shapes.
            Detach(world);
            Build(mesh, scale);
        }
        if (shapes.Count == 0)
        {
            LogFaultOnce($"mesh {mesh.Name} has no usable triangles; no collider");
            return;
        }
        FaultLogged = false;

        var pos = t.Position.ToJ();
        var rot = t.Rotation.ToJ();
        if (body.Position != pos) body.Position = pos;
        if (body.Orientation != rot) body.Orientation = rot;
        if (!ShapesAttached)
        {
            for (int i = 0; i < shapes.Count; i++) body.AddShape(shapes[i], MassInertiaUpdateMode.Preserve);
            ShapesAttached = true;
        }
    }

    // Scale is baked into the vertices; position and rotation are the body's pose.
    void Build(Mesh mesh, Vector3 scale)
    {
        shapes.Clear();
        built = null;
        closed = false;
        builtMesh = mesh;
        builtScale = scale;
        var vertices = new JVector[mesh.Vertices.Length];
        for (int i = 0; i < vertices.Length; i++) vertices[i] = (mesh.Vertices[i] * scale).ToJ();
        if (mesh.Indices.Length < 3) return;
        TriangleMesh tm;
        try { tm = new TriangleMesh(vertices, mesh.Indices, ignoreDegenerated: true); }
        catch (ArgumentException) { return; }
        for (int i = 0; i < tm.Indices.Length; i++) shapes.Add(new TwoSidedTriangleShape(tm, i));
        built = tm;
        closed = ClosesIntoASolid(tm);
    }

    /// <summary>Every edge, by its end points (meshes repeat a corner for each face's normal), belongs to two triangles.</summary>
    static bool ClosesIntoASolid(TriangleMesh tm)
    {
        var edges = new Dictionary<(JVector, JVector), int>();
        void Count(in JVector a, in JVector b)
        {
            var key = Less(a, b) ? (a, b) : (b, a);
            edges[key] = edges.GetValueOrDefault(key) + 1;
        }
        foreach (var t in tm.Indices)
        {
            var a = tm.Vertices[t.IndexA];
            var b = tm.Vertices[t.IndexB];
            var c = tm.Vertices[t.IndexC];
            Count(a, b);
            Count(b, c);
            Count(c, a);
        }
        foreach (var n in edges.Values)
            if (n != 2) return false;
        return edges.Count > 0;
    }

    static bool Less(in JVector a, in JVector b) =>
        a.X != b.X ? a.X < b.X : a.Y != b.Y ? a.Y < b.Y : a.Z < b.Z;

    /// <summary>
    /// Whether a world point lies inside the closed solid (false for an open mesh): the triangles' solid angles
    /// seen from the point add up to a whole sphere inside and to nothing outside, whichever way they wind.
    /// </summary>
    internal bool Contains(in JVector worldPoint)
    {
        if (!closed || built == null || Body == null) return false;
        var p = JVector.ConjugatedTransform(worldPoint - Body.Position, Body.Orientation);
        double total = 0;
        foreach (var t in built.Indices)
        {
            var a = built.Vertices[t.IndexA] - p;
            var b = built.Vertices[t.IndexB] - p;
            var c = built.Vertices[t.IndexC] - p;
            float la = a.Length(), lb = b.Length(), lc = c.Length();
            if (la < 1e-6f || lb < 1e-6f || lc < 1e-6f) return false; // on a corner: on the surface, not inside
            double num = JVector.Dot(a, JVector.Cross(b, c));
            double den = la * lb * lc + JVector.Dot(a, b) * lc + JVector.Dot(a, c) * lb + JVector.Dot(b, c) * la;
            total += 2 * Math.Atan2(num, den);
        }
        return Math.Abs(total) > 2 * Math.PI;
    }

    internal override void Detach(PhysicsWorld world)
    {
        if (!ShapesAttached || Body == null) return;
        for (int i = 0; i < shapes.Count; i++) Body.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
        ShapesAttached = false;
    }
}
