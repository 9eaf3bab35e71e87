namespace vorlane.engine;

/// <summary>
/// Behaviour attached to a scene object. The engine owns the lifecycle; derived classes override the empty hooks.
/// </summary>
public abstract class Component
{
    SceneObject? owner;
    CancellationTokenSource? destroySource;
    bool awoken, started, enabledInScene;

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => SceneObject.Transform;
    public Scene Scene => SceneObject.Scene;
    public bool IsDestroyed { get; private set; }
    internal bool Started => started;
    internal bool Awoken => awoken;

    /// <summary>Cancelled when this component is destroyed.</summary>
    public CancellationToken DestroyToken => (destroySource ??= new CancellationTokenSource()).Token;

    public bool IsActiveAndEnabled => owner != null && !IsDestroyed && owner.ActiveInHierarchy;

    internal void Attach(SceneObject o) => owner = o;

    internal void RunAwake()
    {
        if (awoken || IsDestroyed) return;
        awoken = true;
        Awake();
    }

    internal void RunEnable()
    {
        if (enabledInScene || IsDestroyed) return;
        enabledInScene = true;
        OnEnable();
    }

    internal void RunDisable()
    {
        if (!enabledInScene) return;
        enabledInScene = false;
        OnDisable();
    }

    internal void RunStartIfNeeded()
    {
        if (started) return;
        started = true;
        Start();
    }

    internal void RunDestroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        try
        {
            if (awoken) OnDestroy();
        }
        finally
        {
            destroySource?.Cancel();
            destroySource?.Dispose();
        }
    }

    /// <summary>When the component is created in an active object (or its object first becomes active).</summary>
    protected internal virtual void Awake() { }
    /// <summary>Before the first Update or FixedUpdate.</summary>
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }
    /// <summary>Taken from an object pool.</summary>
    protected internal virtual void OnSpawned() { }
    /// <summary>Returned to an object pool.</summary>
    protected internal virtual void OnDespawned() { }
    /// <summary>A collider began touching this object's collider (or a mover moved into it).</summary>
    protected internal virtual void OnContactBegin(Collider other) { }
    /// <summary>A collider entered this object's trigger.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
}
