/*
 * Filters the tree proxies passed to Add, appending to the caller's list the shapes whose body
 * carries a trigger Collider in its Tag.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;

namespace vorlane.engine;

/// <summary>Collects trigger shapes.</summary>
internal struct TriggerSink : ISink<IDynamicTreeProxy>
{
    readonly List<RigidBodyShape> into;

    public TriggerSink(List<RigidBodyShape> into) => this.into = into;

    public void Add(in IDynamicTreeProxy item)
    {
        if (item is RigidBodyShape s && s.RigidBody?.Tag is Collider { IsTrigger: true }) into.Add(s);
    }
}
