/*
 * Keeps a static physics body in step with a box given in local space. Property changes mark the
 * collider dirty, and Sync then recomputes the world size and centre, creates the body and shape
 * on first need, and afterwards changes only what differs. An invalid box is detached, but its
 * body and shape are kept for a later Sync to reattach.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace vorlane.engine;

/// <summary>An oriented box in the object's local space (centre and full size); the object's scale applies.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 center;
    Vector3 size = Vector3.One;
    BoxShape? shape;
    /// <summary>
    /// World size last given to the shape, compared in Sync to skip needless resizing.
    /// </summary>
    JVector builtSize;

    public Vector3 Center { get => center; set { if (center == value) return; center = value; MarkDirty(); } }
    public Vector3 Size { get => size; set { if (size == value) return; size = value; MarkDirty(); } }

    internal override void Sync(PhysicsWorld world)
    {
        var t = Transform;
        var s = t.LossyScale;
        // A mirrored object (negative scale) is fine; a negative size is not.
        var worldSize = new Vector3(size.X * MathF.Abs(s.X), size.Y * MathF.Abs(s.Y), size.Z * MathF.Abs(s.Z));
        var worldCenter = t.TransformPoint(center);
        // Written as a negated "greater than zero" so that NaN fails too.
        if (!(worldSize.X > 0 && worldSize.Y > 0 && worldSize.Z > 0) || !JitterConvert.IsFinite(worldSize) || !JitterConvert.IsFinite(worldCenter))
        {
            LogFaultOnce($"box size and scale must be positive and finite, was size {size} at scale {s}; no collider");
            Detach(world);
            return;
        }
        // Re-arms the log, so a later fault is reported again.
        FaultLogged = false;

        var body = Body ??= world.CreateStaticBody(this);
        var js = worldSize.ToJ();
        bool sizeChanged = false;
        if (shape == null) { shape = new BoxShape(js); builtSize = js; }
        else if (js != builtSize) { shape.Size = js; builtSize = js; sizeChanged = true; }

        var pos = worldCenter.ToJ();
        var rot = t.Rotation.ToJ();
        bool poseChanged = body.Position != pos || body.Orientation != rot;
        if (poseChanged)
        {
            body.Position = pos;
            if (body.Orientation != rot) body.Orientation = rot;
        }
        if (!ShapesAttached)
        {
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            ShapesAttached = true;
        }
        else if (sizeChanged && !poseChanged)
        {
            // With the pose unchanged, nothing else here would refresh the shape's tree entry
            // after a resize.
            world.Jitter.DynamicTree.Update(shape);
        }
    }

    internal override void Detach(PhysicsWorld world)
    {
        if (!ShapesAttached || Body == null || shape == null) return;
        Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        ShapesAttached = false;
    }
}
