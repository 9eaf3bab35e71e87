namespace vorlane.engine;

/// <summary>
/// The world of one running game: its objects, components and the services they share
/// (clock, scheduler, tweens, pools, physics, UI channel, audio, display).
/// </summary>
public sealed class Scene
{
    readonly List<SceneObject> objects = new();
    // PERF: hook lists are built once per component at registration, so a frame walks only the components that
    // override Update/FixedUpdate instead of every component.
    readonly List<Component> all = new();
    readonly List<Component> updaters = new();
    readonly List<Component> fixedUpdaters = new();
    readonly List<Component> pendingStart = new();
    readonly Dictionary<string, ObjectPool> pools = new();

    public Scene(IDisplay? display = null, IAudioDevice? audio = null)
    {
        Display = display ?? new FixedDisplay(1080, 1920);
        Audio = audio ?? new SilentAudioDevice();
        Clock = new GameClock();
        Scheduler = new Scheduler(Clock);
        Tweens = new TweenManager();
        Physics = new PhysicsWorld(this);
        UI = new UIMessageChannel();
        Current = this;
    }

    /// <summary>The scene that game code running now belongs to.</summary>
    public static Scene? Current { get; set; }

    public GameClock Clock { get; }
    public Scheduler Scheduler { get; }
    public TweenManager Tweens { get; }
    /// <summary>Tweens on real time: they run while the game is paused (the pause view and its countdown).</summary>
    public TweenManager RealTweens { get; } = new();
    public PhysicsWorld Physics { get; }
    public UIMessageChannel UI { get; }
    public IDisplay Display { get; set; }
    public IAudioDevice Audio { get; set; }
    public InputState Input { get; } = new();
    /// <summary>The material the sky is drawn from (its "_Tint" colour).</summary>
    public Material? SkyMaterial { get; set; }
    public IReadOnlyList<SceneObject> Objects => objects;
    public IReadOnlyList<Component> AllComponents => all;
    public bool QuitRequested { get; private set; }

    public SceneObject CreateObject(string name, Transform? parent = null) => new(this, name, parent);

    internal void Register(SceneObject o) => objects.Add(o);
    internal void Unregister(SceneObject o) => objects.Remove(o);

    internal void RegisterComponent(Component c)
    {
        all.Add(c);
        pendingStart.Add(c);
        var kind = HookTable.For(c.GetType());
        if (kind.HasUpdate) updaters.Add(c);
        if (kind.HasFixedUpdate) fixedUpdaters.Add(c);
    }

    /// <summary>First active object with the tag, in creation order.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.ActiveInHierarchy && o.Tag == tag) return o;
        }
        return null;
    }

    public ObjectPool Pool(string name)
    {
        if (!pools.TryGetValue(name, out var pool))
        {
            pool = new ObjectPool(this, name);
            pools[name] = pool;
        }
        return pool;
    }

    public IEnumerable<ObjectPool> Pools => pools.Values;

    /// <summary>Runs Start of every component that is active and not yet started.</summary>
    internal void RunPendingStarts()
    {
        if (pendingStart.Count == 0) return;
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            if (c.IsDestroyed) { pendingStart.RemoveAt(i--); continue; }
            if (!c.IsActiveAndEnabled) continue;
            pendingStart.RemoveAt(i--);
            try { c.RunStartIfNeeded(); }
            catch (Exception ex) { EngineLog.Exception(ex, c.GetType().Name + ".Start"); }
        }
    }

    internal void RunFixedUpdate()
    {
        int count = fixedUpdaters.Count;
        for (int i = 0; i < count && i < fixedUpdaters.Count; i++)
        {
            var c = fixedUpdaters[i];
            if (c.IsDestroyed) { fixedUpdaters.RemoveAt(i--); count--; continue; }
            if (!c.IsActiveAndEnabled || !c.Started) continue;
            try { c.FixedUpdate(); }
            catch (Exception ex) { EngineLog.Exception(ex, c.GetType().Name + ".FixedUpdate"); }
        }
    }

    internal void RunUpdate()
    {
        int count = updaters.Count;
        for (int i = 0; i < count && i < updaters.Count; i++)
        {
            var c = updaters[i];
            if (c.IsDestroyed) { updaters.RemoveAt(i--); count--; continue; }
            if (!c.IsActiveAndEnabled || !c.Started) continue;
            try { c.Update(); }
            catch (Exception ex) { EngineLog.Exception(ex, c.GetType().Name + ".Update"); }
        }
    }

    /// <summary>Application focus or minimise: paused true, then false on return.</summary>
    public void Pause(bool paused)
    {
        foreach (var c in all.ToArray())
            if (!c.IsDestroyed && c.Awoken) c.OnApplicationPause(paused);
    }

    /// <summary>Delivers the quit callback once; the host stops after the current frame.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        foreach (var c in all.ToArray())
            if (!c.IsDestroyed && c.Awoken) c.OnApplicationQuit();
    }

    /// <summary>Destroys every object (root first) and drops the scene's timers and tweens.</summary>
    public void Dispose()
    {
        foreach (var o in objects.ToArray())
            if (o.Transform.Parent == null) o.Destroy();
        Scheduler.Clear();
        Tweens.KillAll();
        RealTweens.KillAll();
        Physics.Dispose();
        if (Current == this) Current = null;
    }
}
