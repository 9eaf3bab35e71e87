using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace vorlane.engine;

/// <summary>
/// A capsule that moves by displacement, sliding along what it meets (a character controller). The capsule
/// stands upright in world space; its centre is in the object's local space, and the object's scale applies
/// (radius by the larger of the x and z scales, height by the y scale).
/// </summary>
public sealed class CapsuleMover : Collider
{
    Vector3 center;
    float height = 2f;
    float radius = 0.5f;
    CapsuleShape? shape;
    bool moving;
    bool badMoveLogged;

    public Vector3 Center { get => center; set { if (center == value) return; center = value; MarkDirty(); } }
    /// <summary>Full height, end to end; a height below twice the radius makes a sphere.</summary>
    public float Height { get => height; set { if (height == value) return; height = value; MarkDirty(); } }
    public float Radius { get => radius; set { if (radius == value) return; radius = value; MarkDirty(); } }
    // Defaults for a capsule of about a metre: a 2 cm float that does not show, seams and lips up to 0.15 walked
    // over. The runner sets its own values (RunnerTemplate).
    /// <summary>The gap kept between the capsule and what it touches: it rests this far above the ground.</summary>
    public float SkinWidth { get; set; } = 0.02f;
    /// <summary>Ledges up to this height above the ground are stepped onto while on the ground.</summary>
    public float StepOffset { get; set; } = 0.15f;
    /// <summary>Degrees from up within which a contact counts as ground.</summary>
    public float SlopeLimit { get; set; } = 45f;
    /// <summary>What the last <see cref="Move"/> touched.</summary>
    public CollisionFlags CollisionFlags { get; private set; }
    public bool IsGrounded => (CollisionFlags & CollisionFlags.Below) != 0;

    // Contact and trigger bookkeeping, read and swapped by the world at each physics step.
    internal List<Collider> Touching = new();
    internal List<Collider> TouchedThisStep = new();
    internal List<Collider> InTriggers = new();
    internal List<Collider> TriggersThisStep = new();
    /// <summary>Capsule centre at the first move since the last step; the path to the current centre is swept for triggers.</summary>
    internal JVector PathStart;
    internal bool HasPath;

    /// <summary>
    /// Moves by <paramref name="displacement"/> (world space), sliding along surfaces, and returns what was touched.
    /// A non-finite displacement or invalid capsule is logged once and does not move.
    /// </summary>
    public CollisionFlags Move(Vector3 displacement)
    {
        var world = World;
        if (world == null) { CollisionFlags = CollisionFlags.None; return CollisionFlags; }
        if (!JitterConvert.IsFinite(displacement))
        {
            if (!badMoveLogged) EngineLog.Error($"{GetType().FullName} : {SceneObject.Name}: displacement must be finite, was {displacement}; not moved");
            badMoveLogged = true;
            CollisionFlags = CollisionFlags.None;
            return CollisionFlags;
        }
        badMoveLogged = false;
        if (!TryGetCapsule(out var start, out float r, out float hl) || !SettingsValid())
        {
            LogFaultOnce($"capsule needs radius > 0, height >= 0, skin width, step offset >= 0 and a slope limit in 0..180 " +
                $"(radius {radius}, height {height}, skin {SkinWidth}, step {StepOffset}, slope {SlopeLimit}, scale {Transform.LossyScale}); not moved");
            CollisionFlags = CollisionFlags.None;
            return CollisionFlags;
        }
        FaultLogged = false;

        world.Flush();
        var pos = start;
        bool wasGrounded = (CollisionFlags & CollisionFlags.Below) != 0;
        var flags = world.Solver.Move(this, ref pos, displacement.ToJ(), r, hl, SkinWidth, StepOffset, SlopeLimit, wasGrounded);

        if (!HasPath) { PathStart = start; HasPath = true; }
        var delta = (pos - start).ToV();
        if (delta != Vector3.Zero)
        {
            moving = true;
            try { Transform.Position += delta; }
            finally { moving = false; }
        }
        CollisionFlags = flags;
        return flags;
    }

    bool SettingsValid() =>
        float.IsFinite(SkinWidth) && SkinWidth >= 0 &&
        float.IsFinite(StepOffset) && StepOffset >= 0 &&
        float.IsFinite(SlopeLimit) && SlopeLimit >= 0 && SlopeLimit <= 180;

    /// <summary>The capsule in world space: centre, radius and half the length of its straight part.</summary>
    internal bool TryGetCapsule(out JVector worldCenter, out float worldRadius, out float halfLength)
    {
        var t = Transform;
        var s = t.LossyScale;
        worldRadius = radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        float h = height * MathF.Abs(s.Y);
        var c = t.TransformPoint(center);
        worldCenter = c.ToJ();
        halfLength = MathF.Max(0f, h * 0.5f - worldRadius);
        return worldRadius > 0 && float.IsFinite(worldRadius) && h >= 0 && float.IsFinite(h) && JitterConvert.IsFinite(c);
    }

    internal override void OnTransformChanged()
    {
        // Placed by code rather than moved: a teleport is not a path through triggers.
        if (!moving) HasPath = false;
        MarkDirty();
    }

    // The mover's own body lets rays and other movers see it.
    internal override void Sync(PhysicsWorld world)
    {
        if (!TryGetCapsule(out var c, out float r, out float hl)) { Detach(world); return; }
        var body = Body ??= world.CreateStaticBody(this);
        if (shape == null) shape = new CapsuleShape(r, 2f * hl);
        else if (shape.Radius != r || shape.Length != 2f * hl) { shape.Radius = r; shape.Length = 2f * hl; }
        body.Position = c;
        if (!ShapesAttached)
        {
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            ShapesAttached = true;
        }
    }

    internal override void Detach(PhysicsWorld world)
    {
        if (!ShapesAttached || Body == null || shape == null) return;
        Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        ShapesAttached = false;
    }

    internal void Forget(Collider c)
    {
        Touching.Remove(c);
        TouchedThisStep.Remove(c);
        InTriggers.Remove(c);
        TriggersThisStep.Remove(c);
    }

    internal void ForgetAll()
    {
        Touching.Clear();
        TouchedThisStep.Clear();
        InTriggers.Clear();
        TriggersThisStep.Clear();
        HasPath = false;
    }

    internal void NoteTouch(Collider c)
    {
        if (!TouchedThisStep.Contains(c)) TouchedThisStep.Add(c);
    }
}
