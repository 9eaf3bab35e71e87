/*
 * Turns a mesh into static two-sided triangle shapes on one Jitter2 body. Changing the mesh or the
 * transform marks the collider dirty, and the world's next flush calls Sync, which rebuilds the
 * triangles if needed, updates the body's pose and attaches the shapes. Detach takes the shapes
 * off the body but keeps them listed, so enabling the collider again can reuse them.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace vorlane.engine;

/// <summary>
/// The triangles of a mesh as a static collider; the object's scale applies. Triangles block moves from either
/// side, and rays hit them from either side.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? sharedMesh;
    Mesh? builtMesh;
    Vector3 builtScale;
    readonly List<TwoSidedTriangleShape> shapes = new();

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
        // Recorded before the early returns, so a mesh without usable triangles is not rebuilt
        // until the mesh or scale changes.
        builtMesh = mesh;
        builtScale = scale;
        var vertices = new JVector[mesh.Vertices.Length];
        for (int i = 0; i < vertices.Length; i++) vertices[i] = (mesh.Vertices[i] * scale).ToJ();
        if (mesh.Indices.Length < 3) return;
        TriangleMesh tm;
        try { tm = new TriangleMesh(vertices, mesh.Indices, ignoreDegenerated: true); }
        catch (ArgumentException) { return; }
        // One shape per triangle kept by the TriangleMesh; i is a triangle index.
        for (int i = 0; i < tm.Indices.Length; i++) shapes.Add(new TwoSidedTriangleShape(tm, i));
    }

    internal override void Detach(PhysicsWorld world)
    {
        if (!ShapesAttached || Body == null) return;
        for (int i = 0; i < shapes.Count; i++) Body.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
        ShapesAttached = false;
    }
}
