using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace vorlane.engine;

/// <summary>
/// The scene's collision world on Jitter2: the shapes of every active collider, ray casts, the capsule movers'
/// queries, contact and trigger events, and the debris of shattered meshes.
/// Contact-begin and trigger-enter events of a physics step are delivered at the end of <see cref="Step"/>,
/// after every FixedUpdate of that step; moves made outside a step are reported at the next one.
/// </summary>
public sealed class PhysicsWorld
{
    struct PendingEvent
    {
        public bool IsTrigger;
        public CapsuleMover Mover;
        public Collider Other;
    }

    World? jitter;
    readonly List<Collider> dirty = new();
    readonly List<CapsuleMover> movers = new();
    readonly List<MeshShatter> shatters = new();
    List<PendingEvent> pending = new();
    List<PendingEvent> delivering = new();
    readonly List<RigidBodyShape> triggerShapes = new();
    // PERF: ray-cast filters live in fields so a query creates no delegate.
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.RayCastFilterPost rayPost;
    int rayMask;
    // The ray being cast: its start, and the closed mesh last tested for holding it.
    JVector rayOrigin;
    MeshCollider? rayInsideTested;
    bool rayStartsInside;

    internal PhysicsWorld(Scene scene)
    {
        Scene = scene;
        Solver = new MoveSolver(this);
        rayPre = RayPre;
        rayPost = RayPost;
    }

    public Scene Scene { get; }

    /// <summary>Shatter effects with debris in flight (drawn by the renderer even when their object is inactive).</summary>
    public IReadOnlyList<MeshShatter> Shatters => shatters;

    internal MoveSolver Solver { get; }

    internal World Jitter => jitter ??= CreateWorld();

    static World CreateWorld()
    {
        var w = new World();
        // Only debris is simulated; every other pair is left to the movers' own queries.
        w.DynamicTree.Filter = PairFilter;
        return w;
    }

    static bool PairFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return false;
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (ba == null || bb == null || ba == bb) return false;
        bool da = ba.Tag is MeshShatter, db = bb.Tag is MeshShatter;
        if (da && db) return true;
        if (da) return DebrisLandsOn(bb.Tag);
        if (db) return DebrisLandsOn(ba.Tag);
        return false;
    }

    static bool DebrisLandsOn(object? tag) => tag is Collider c && !c.IsTrigger && c is not CapsuleMover;

    /// <summary>
    /// Nearest non-trigger hit along the ray within <paramref name="maxDistance"/> (infinity allowed) on the layers
    /// of <paramref name="layerMask"/>. A collider the ray starts inside is not hit.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (!JitterConvert.IsFinite(origin) || !float.IsFinite(len) || len < 1e-12f || !(maxDistance > 0)) return false;
        if (jitter == null && dirty.Count == 0) return false;
        Flush();
        var dir = (direction / len).ToJ();
        rayMask = layerMask;
        rayOrigin = origin.ToJ();
        rayInsideTested = null;
        var tree = Jitter.DynamicTree;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(origin.ToJ(), dir, rayPre, rayPost, out var proxy, out var normal, out float lambda)
            : tree.RayCast(origin.ToJ(), dir, maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not RigidBodyShape { RigidBody.Tag: Collider c }) return false;
        hit.Collider = c;
        hit.Distance = lambda;
        hit.Point = origin + (direction / len) * lambda;
        hit.Normal = normal.ToV();
        return true;
    }

    bool RayPre(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape { RigidBody.Tag: Collider c } && !c.IsTrigger && ((rayMask >> (c.Layer & 31)) & 1) != 0;

    // A ray starting inside a shape reports lambda 0 with no normal: that collider is not hit. A closed mesh is
    // made of triangles, each of which the ray may cross from inside: the solid as a whole is tested, once a ray.
    bool RayPost(DynamicTree.RayCastResult result)
    {
        if (!(result.Lambda > 0f)) return false;
        if (result.Entity is not TwoSidedTriangleShape { RigidBody.Tag: MeshCollider mesh } || !mesh.IsClosed) return true;
        if (mesh != rayInsideTested)
        {
            rayInsideTested = mesh;
            rayStartsInside = mesh.Contains(rayOrigin);
        }
        return !rayStartsInside;
    }

    /// <summary>Advances one physics step: contact and trigger events of the step's moves, then debris.</summary>
    internal void Step(float dt)
    {
        Flush();
        for (int i = 0; i < movers.Count; i++)
        {
            var m = movers[i];
            CollectContacts(m);
            CollectTriggers(m);
        }
        if (shatters.Count > 0)
        {
            Jitter.Step(dt, multiThread: false);
            for (int i = shatters.Count - 1; i >= 0; i--)
                if (!shatters[i].Advance(dt)) shatters.RemoveAt(i);
        }
        Deliver();
    }

    void CollectContacts(CapsuleMover m)
    {
        var now = m.TouchedThisStep;
        for (int i = 0; i < now.Count; i++)
            if (!m.Touching.Contains(now[i])) pending.Add(new PendingEvent { Mover = m, Other = now[i] });
        m.TouchedThisStep = m.Touching;
        m.Touching = now;
        m.TouchedThisStep.Clear();
    }

    void CollectTriggers(CapsuleMover m)
    {
        var now = m.TriggersThisStep;
        now.Clear();
        if (m.TryGetCapsule(out var c, out float r, out float hl))
        {
            var e = new JVector(r, r + hl, r);
            var box = new JBoundingBox(c - e, c + e);
            if (m.HasPath)
            {
                var a = new JBoundingBox(m.PathStart - e, m.PathStart + e);
                box = new JBoundingBox(JVector.Min(box.Min, a.Min), JVector.Max(box.Max, a.Max));
            }
            triggerShapes.Clear();
            var sink = new TriggerSink(triggerShapes);
            Jitter.DynamicTree.Query(ref sink, in box);
            var capsule = SupportPrimitives.CreateCapsule(r, hl);
            var identity = JQuaternion.Identity;
            var path = c - m.PathStart;
            for (int i = 0; i < triggerShapes.Count; i++)
            {
                var s = triggerShapes[i];
                var owner = (Collider)s.RigidBody.Tag!;
                if (owner == m || now.Contains(owner)) continue;
                var bo = s.RigidBody.Orientation;
                var bp = s.RigidBody.Position;
                bool inside = NarrowPhase.Overlap(in capsule, in s, in identity, in bo, in c, in bp);
                if (!inside && m.HasPath && path.LengthSquared() > 0)
                {
                    // Swept too: a fast fall must not pass through a thin trigger between two steps.
                    var from = m.PathStart;
                    inside = NarrowPhase.Sweep(in capsule, in s, in identity, in bo, in from, in bp, in path, in JVector.Zero,
                        out _, out _, out _, out float lambda) && lambda <= 1f;
                }
                if (inside) now.Add(owner);
            }
        }
        m.HasPath = false;
        for (int i = 0; i < now.Count; i++)
            if (!m.InTriggers.Contains(now[i])) pending.Add(new PendingEvent { IsTrigger = true, Mover = m, Other = now[i] });
        m.TriggersThisStep = m.InTriggers;
        m.InTriggers = now;
    }

    void Deliver()
    {
        if (pending.Count == 0) return;
        (pending, delivering) = (delivering, pending);
        for (int i = 0; i < delivering.Count; i++)
        {
            var e = delivering[i];
            // Something delivered earlier may have removed either side.
            if (e.Mover.World != this || e.Other.World != this) continue;
            if (e.IsTrigger) NotifyTrigger(e.Other.SceneObject, e.Mover);
            else
            {
                NotifyContact(e.Mover.SceneObject, e.Other);
                NotifyContact(e.Other.SceneObject, e.Mover);
            }
        }
        delivering.Clear();
    }

    static void NotifyContact(SceneObject target, Collider other)
    {
        var list = target.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed) continue;
            try { c.OnContactBegin(other); }
            catch (Exception ex) { EngineLog.Exception(ex, c.GetType().Name + ".OnContactBegin"); }
        }
    }

    static void NotifyTrigger(SceneObject target, Collider other)
    {
        var list = target.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed) continue;
            try { c.OnTriggerEnter(other); }
            catch (Exception ex) { EngineLog.Exception(ex, c.GetType().Name + ".OnTriggerEnter"); }
        }
    }

    internal void Register(Collider c)
    {
        MarkDirty(c);
        if (c is CapsuleMover m) { m.ForgetAll(); movers.Add(m); }
    }

    internal void Unregister(Collider c)
    {
        if (jitter != null) c.Detach(this);
        if (c is CapsuleMover m) { movers.Remove(m); m.ForgetAll(); }
        for (int i = 0; i < movers.Count; i++) movers[i].Forget(c);
    }

    /// <summary>Frees the collider's Jitter2 body for good (the component is destroyed).</summary>
    internal void Release(Collider c)
    {
        if (c.Body == null || jitter == null) return;
        c.Detach(this);
        jitter.Remove(c.Body);
        c.Body = null;
    }

    internal void MarkDirty(Collider c)
    {
        if (c.Dirty) return;
        c.Dirty = true;
        dirty.Add(c);
    }

    /// <summary>Applies pending collider changes so queries see the scene as it stands.</summary>
    internal void Flush()
    {
        if (dirty.Count == 0) return;
        for (int i = 0; i < dirty.Count; i++)
        {
            var c = dirty[i];
            c.Dirty = false;
            if (c.World == this && !c.IsDestroyed) c.Sync(this);
        }
        dirty.Clear();
    }

    internal JBody CreateStaticBody(Collider owner)
    {
        var body = Jitter.CreateRigidBody();
        body.Tag = owner;
        body.MotionType = MotionType.Static;
        return body;
    }

    internal void AddShatter(MeshShatter s)
    {
        if (!shatters.Contains(s)) shatters.Add(s);
    }

    internal void RemoveShatter(MeshShatter s) => shatters.Remove(s);

    internal void Dispose()
    {
        shatters.Clear();
        movers.Clear();
        dirty.Clear();
        pending.Clear();
        jitter?.Dispose();
        jitter = null;
    }
}
