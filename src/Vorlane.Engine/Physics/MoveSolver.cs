using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace vorlane.engine;

/// <summary>
/// The capsule mover's policy on top of Jitter2's sweeps: sweep, stop a hair short, slide, step up ledges.
/// It sweeps a capsule inflated by the skin width (less a small clearance), so the real capsule ends up
/// resting skin-width away from what it touches. Overlaps found at the start of a sweep are pushed out along
/// the penetration normal without raising flags: flags come only from swept contacts.
/// </summary>
internal sealed class MoveSolver
{
    /// <summary>Clearance kept between the inflated capsule and every surface, well above the sweep's 1e-4 tolerance.</summary>
    internal const float Gap = 0.001f;
    const int MaxSweeps = 6;
    const int MaxPushes = 4;
    // Shapes are gathered this far beyond the move's reach, so a push out of an overlap or a step that ends a
    // little further than the move still finds what it lands against.
    const float GatherMargin = 0.05f;
    // A sweep that gives up at its start is an overlap when the shapes are closer than this share of the
    // clearance; further apart, only motion towards the shape is blocked.
    const float OverlapShareOfGap = 0.5f;
    // After the sweeps the real capsule is pushed out of what it still overlaps: this many passes, the last one
    // only checks. A capsule still overlapping then goes back to where the move began.
    const int SettlePushes = 3;
    // A side contact whose normal points down into the face by more than this is a face under the capsule.
    const float SteepFaceBelow = 1e-3f;
    const float DegToRad = MathF.PI / 180f;

    enum HitKind { None, Contact, Overlap }

    struct Hit
    {
        public HitKind Kind;
        public float Distance;
        public JVector Normal;
        public JVector Point;
        public float Penetration;
        public RigidBodyShape Shape;
    }

    readonly PhysicsWorld world;
    readonly List<RigidBodyShape> shapes = new();
    CapsuleMover mover = null!;
    SupportPrimitives.Capsule query;
    SupportPrimitives.Capsule real;
    float realRadius, halfLength, skin, cosLimit;
    // The clearance of this move: Gap, or two float steps where positions are that coarse (far down the course a
    // float keeps 1/128 of a unit, and a rounded position would land inside the clearance and hide the contact).
    float gap = Gap;
    CollisionFlags flags;

    public MoveSolver(PhysicsWorld world) => this.world = world;

    /// <summary>Moves the capsule centred at <paramref name="pos"/> by <paramref name="d"/>; returns the flags of the move.</summary>
    public CollisionFlags Move(CapsuleMover m, ref JVector pos, JVector d, float r, float hl, float skinWidth,
        float stepOffset, float slopeLimitDegrees, bool wasGrounded)
    {
        mover = m;
        flags = CollisionFlags.None;
        gap = MathF.Max(Gap, 2f * FloatStep(pos));
        skin = MathF.Max(skinWidth, 2f * gap);
        realRadius = r;
        halfLength = hl;
        query = SupportPrimitives.CreateCapsule(r + skin - gap, hl);
        real = SupportPrimitives.CreateCapsule(r, hl);
        cosLimit = MathF.Cos(slopeLimitDegrees * DegToRad);
        var start = pos;
        float reach = d.Length() + stepOffset + skin + GatherMargin;
        Gather(pos, r + skin + halfLength, reach);

        var remaining = d;
        var lastPlane = JVector.Zero;
        int planes = 0, sweeps = 0, pushes = 0;
        bool stepped = false;
        while (sweeps < MaxSweeps)
        {
            float len = remaining.Length();
            if (len < 1e-6f) break;
            var hit = SweepNearest(pos, remaining, len);
            if (hit.Kind == HitKind.Overlap)
            {
                if (pushes++ >= MaxPushes) break;
                pos -= hit.Normal * (hit.Penetration + gap);
                Touch(hit.Shape);
                continue;
            }
            sweeps++;
            if (hit.Kind == HitKind.None) { pos += remaining; break; }

            var dir = remaining * (1f / len);
            pos = pos + dir * hit.Distance - hit.Normal * gap;
            var rest = hit.Distance >= len ? JVector.Zero : dir * (len - hit.Distance);
            Touch(hit.Shape);
            var kind = Classify(hit.Normal);

            if (kind == CollisionFlags.Sides && !stepped && stepOffset > 0 && (wasGrounded || (flags & CollisionFlags.Below) != 0))
            {
                var across = new JVector(rest.X, 0, rest.Z);
                if (across.LengthSquared() > 1e-10f && TryStep(ref pos, across, stepOffset))
                {
                    stepped = true;
                    flags |= CollisionFlags.Below;
                    break;
                }
            }
            flags |= kind;

            // Walls are slid along horizontally: a steep face must not lift the capsule.
            var n = hit.Normal;
            bool slideDown = false;
            if (kind == CollisionFlags.Sides)
            {
                var flat = new JVector(n.X, 0, n.Z);
                float fl = flat.Length();
                if (fl > 1e-4f) n = flat * (1f / fl);
                // A face too steep to stand on that lies under the capsule (a steep slope, a box's edge): the fall
                // goes on down the face, away from it, instead of stopping on it.
                slideDown = rest.Y < 0 && hit.Normal.Y < -SteepFaceBelow;
            }
            if (slideDown)
            {
                var fall = new JVector(0, rest.Y, 0);
                var across = rest - fall;
                float acrossInto = JVector.Dot(across, n);
                if (acrossInto > 0) across -= n * acrossInto;
                float fallInto = JVector.Dot(fall, hit.Normal);
                if (fallInto > 0) fall -= hit.Normal * fallInto;
                rest = across + fall;
                n = hit.Normal;
            }
            else
            {
                float into = JVector.Dot(rest, n);
                if (into > 0) rest -= n * into;
            }
            if (planes > 0 && JVector.Dot(rest, lastPlane) > 1e-7f)
            {
                // Into the previous plane again: follow the crease between the two.
                var crease = JVector.Cross(lastPlane, n);
                float cl = crease.Length();
                if (cl < 1e-4f || planes >= 2) rest = JVector.Zero;
                else { crease *= 1f / cl; rest = crease * JVector.Dot(rest, crease); }
            }
            lastPlane = n;
            planes++;
            remaining = rest;
        }

        if (!Settle(ref pos)) pos = start;
        return flags;
    }

    /// <summary>The spacing of floats at the largest coordinate of <paramref name="p"/>.</summary>
    static float FloatStep(in JVector p)
    {
        float m = MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z)));
        return MathF.BitIncrement(m) - m;
    }

    CollisionFlags Classify(in JVector towardSurface)
    {
        // towardSurface points from the capsule into what it hit; the surface normal is its opposite.
        if (-towardSurface.Y >= cosLimit) return CollisionFlags.Below;
        if (towardSurface.Y >= cosLimit) return CollisionFlags.Above;
        return CollisionFlags.Sides;
    }

    void Gather(in JVector pos, float halfExtent, float reach)
    {
        var e = new JVector(halfExtent - halfLength + reach, halfExtent + reach, halfExtent - halfLength + reach);
        var box = new JBoundingBox(pos - e, pos + e);
        shapes.Clear();
        var sink = new SolidSink(shapes, mover);
        world.Jitter.DynamicTree.Query(ref sink, in box);
    }

    /// <summary>Nearest contact of the inflated capsule along <paramref name="d"/>, looking one clearance further.</summary>
    Hit SweepNearest(in JVector pos, in JVector d, float len)
    {
        var ext = d * ((len + gap) / len);
        var best = new Hit { Kind = HitKind.None, Distance = float.MaxValue };
        var identity = JQuaternion.Identity;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            var body = s.RigidBody;
            var bo = body.Orientation;
            var bp = body.Position;
            if (!NarrowPhase.Sweep(in query, in s, in identity, in bo, in pos, in bp, in ext, in JVector.Zero,
                    out _, out var pb, out var n, out float lambda))
                continue;
            if (lambda > 1f) continue;
            if (lambda <= 0f || n.LengthSquared() < 0.5f)
            {
                NarrowPhase.Collision(in query, in s, in identity, in bo, in pos, in bp, out _, out _, out var cn, out float pen);
                if (pen > -OverlapShareOfGap * gap)
                    return new Hit { Kind = HitKind.Overlap, Normal = cn, Penetration = pen, Shape = s };
                // The sweep gave up at the start but the shapes are apart: block only motion towards it.
                if (JVector.Dot(d, cn) <= 0) continue;
                n = cn;
                lambda = 0;
            }
            float dist = lambda * (len + gap);
            if (dist < best.Distance) best = new Hit { Kind = HitKind.Contact, Distance = dist, Normal = n, Point = pb, Shape = s };
        }
        return best;
    }

    /// <summary>Up by the step offset, across, and down again; kept when what it lands on is low enough.</summary>
    bool TryStep(ref JVector pos, in JVector across, float stepOffset)
    {
        float groundY = pos.Y - halfLength - realRadius - skin;
        var p = pos;
        var up = new JVector(0, stepOffset, 0);
        var h = SweepNearest(p, up, stepOffset);
        if (h.Kind == HitKind.Overlap) return false;
        p = h.Kind == HitKind.Contact ? p + JVector.UnitY * h.Distance - h.Normal * gap : p + up;
        float climbed = p.Y - pos.Y;
        if (climbed < 2f * gap) return false;

        float al = across.Length();
        var ha = SweepNearest(p, across, al);
        if (ha.Kind == HitKind.Overlap) return false;
        var q = ha.Kind == HitKind.Contact ? p + across * (ha.Distance / al) - ha.Normal * gap : p + across;
        var moved = q - p;
        if (moved.X * moved.X + moved.Z * moved.Z < 4f * gap * gap) return false;

        float dropLength = climbed + skin;
        var down = new JVector(0, -dropLength, 0);
        var hd = SweepNearest(q, down, dropLength);
        if (hd.Kind != HitKind.Contact) return false;
        if (hd.Point.Y - groundY > stepOffset + gap) return false;

        pos = q - JVector.UnitY * hd.Distance - hd.Normal * gap;
        Touch(hd.Shape);
        if (ha.Kind == HitKind.Contact) { Touch(ha.Shape); flags |= Classify(ha.Normal); }
        return true;
    }

    /// <summary>Pushes the real capsule out of anything it still overlaps; false if it cannot be freed.</summary>
    bool Settle(ref JVector pos)
    {
        for (int round = 0; round <= SettlePushes; round++)
            if (!PushOutOnce(ref pos, push: round < SettlePushes)) return true;
        return false;
    }

    /// <summary>One pass over the nearby shapes; true if the real capsule overlapped any of them.</summary>
    bool PushOutOnce(ref JVector pos, bool push)
    {
        var identity = JQuaternion.Identity;
        var e = new JVector(realRadius, realRadius + halfLength, realRadius);
        var box = new JBoundingBox(pos - e, pos + e);
        bool overlapped = false;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (JBoundingBox.Disjoint(s.WorldBoundingBox, in box)) continue;
            var body = s.RigidBody;
            var bo = body.Orientation;
            var bp = body.Position;
            NarrowPhase.Collision(in real, in s, in identity, in bo, in pos, in bp, out _, out _, out var n, out float pen);
            if (pen <= 0) continue;
            overlapped = true;
            if (!push) return true;
            pos -= n * (pen + skin);
            Touch(s);
        }
        return overlapped;
    }

    void Touch(RigidBodyShape s)
    {
        if (s.RigidBody?.Tag is Collider c) mover.NoteTouch(c);
    }
}
