using JBody = Jitter2.Dynamics.RigidBody;

namespace vorlane.engine;

/// <summary>
/// Base of every collider; layer and tag come from the object. A collider is in the scene's physics world
/// while its object is active, and follows the object's transform.
/// </summary>
public abstract class Collider : Component
{
    bool isTrigger;
    readonly Action onTransformChanged;

    protected Collider() => onTransformChanged = OnTransformChanged;

    /// <summary>Triggers report movers entering them and never block a move or a ray.</summary>
    public bool IsTrigger { get => isTrigger; set { if (isTrigger == value) return; isTrigger = value; MarkDirty(); } }
    public string Tag => SceneObject.Tag;
    public int Layer => SceneObject.Layer;

    /// <summary>The world this collider is registered in, while its object is active.</summary>
    internal PhysicsWorld? World { get; private set; }
    /// <summary>Jitter2 body holding this collider's shapes; kept across disable/enable so re-use does not allocate.</summary>
    internal JBody? Body { get; set; }
    /// <summary>Shapes are in the broad phase (the geometry is valid and the collider registered).</summary>
    internal bool ShapesAttached { get; set; }
    internal bool Dirty { get; set; }
    /// <summary>A fault of this collider's geometry was logged; cleared when it becomes valid again.</summary>
    internal bool FaultLogged { get; set; }

    protected internal sealed override void OnEnable()
    {
        if (World != null) return;
        World = Scene.Physics;
        Transform.Changed += onTransformChanged;
        World.Register(this);
    }

    protected internal sealed override void OnDisable() => Leave();

    protected internal sealed override void OnDestroy()
    {
        Leave();
        Scene.Physics.Release(this);
    }

    void Leave()
    {
        if (World == null) return;
        Transform.Changed -= onTransformChanged;
        World.Unregister(this);
        World = null;
    }

    internal virtual void OnTransformChanged() => MarkDirty();

    /// <summary>Asks the world to rebuild this collider's shapes before the next query.</summary>
    protected void MarkDirty() => World?.MarkDirty(this);

    /// <summary>Brings the Jitter2 shapes in line with the component and its transform.</summary>
    internal abstract void Sync(PhysicsWorld world);

    /// <summary>Takes the shapes out of the broad phase (the body is kept).</summary>
    internal abstract void Detach(PhysicsWorld world);

    /// <summary>Logs a geometry fault once until the geometry is valid again.</summary>
    internal void LogFaultOnce(string message)
    {
        if (FaultLogged) return;
        FaultLogged = true;
        EngineLog.Error($"{GetType().FullName} : {SceneObject.Name}: {message}");
    }
}
