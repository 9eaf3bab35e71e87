using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;

namespace vorlane.engine;

/// <summary>Collects the shapes that block a mover (colliders that are not triggers and not the mover itself).</summary>
internal struct SolidSink : ISink<IDynamicTreeProxy>
{
    readonly List<RigidBodyShape> into;
    readonly Collider? self;

    public SolidSink(List<RigidBodyShape> into, Collider? self)
    {
        this.into = into;
        this.self = self;
    }

    public void Add(in IDynamicTreeProxy item)
    {
        if (item is RigidBodyShape s && s.RigidBody?.Tag is Collider c && c != self && !c.IsTrigger) into.Add(s);
    }
}
