namespace vorlane.engine;

/// <summary>A node of the scene: name, tag, layer, active flag, transform and components.</summary>
public sealed class SceneObject
{
    readonly List<Component> components = new();
    bool activeSelf = true;
    bool activeInHierarchy;

    public SceneObject(Scene scene, string name, Transform? parent = null)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
        if (parent != null) Transform.SetParent(parent, false);
        activeInHierarchy = ComputeActive();
        scene.Register(this);
    }

    public Scene Scene { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>0..31. Layer 2 is ignored by ray casts that skip "ignore raycast"; layer 8 is the course.</summary>
    public int Layer { get; set; }
    public Transform Transform { get; }
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    public bool IsDestroyed { get; private set; }
    public IReadOnlyList<Component> Components => components;

    /// <summary>The pool that owns this object, if it was spawned from one.</summary>
    internal ObjectPool? OwnerPool { get; set; }
    internal Template? SourceTemplate { get; set; }
    internal bool InPool { get; set; }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"{Name} is destroyed");
        component.Attach(this);
        components.Add(component);
        Scene.RegisterComponent(component);
        if (activeInHierarchy) component.RunAwake();
        if (activeInHierarchy) component.RunEnable();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) return t;
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) into.Add(t);
    }

    /// <summary>Depth-first search of this object and its children.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        GetComponents(into);
        // PERF: by index; foreach over the read-only list boxed its enumerator on every despawn.
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.GetComponentsInChildren(into);
    }

    public SceneObject? FindChild(string name)
    {
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.Name == name) return child.SceneObject;
            var deeper = child.SceneObject.FindChild(name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActive();
    }

    internal void OnParentChanged() => RefreshActive();

    bool ComputeActive() => activeSelf && !IsDestroyed && (Transform.Parent?.SceneObject.activeInHierarchy ?? true);

    void RefreshActive()
    {
        bool now = ComputeActive();
        if (now != activeInHierarchy)
        {
            activeInHierarchy = now;
            // Copy: a hook may add components.
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (now) { c.RunAwake(); c.RunEnable(); }
                else c.RunDisable();
            }
        }
        // PERF: course pieces are spawned and despawned all through a run; a pooled snapshot instead of ToArray
        // (a hook may still reparent children while we walk them).
        var children = Transform.Children;
        int n = children.Count;
        if (n == 0) return;
        var snapshot = System.Buffers.ArrayPool<Transform>.Shared.Rent(n);
        for (int i = 0; i < n; i++) snapshot[i] = children[i];
        try
        {
            for (int i = 0; i < n; i++) snapshot[i].SceneObject.RefreshActive();
        }
        finally
        {
            Array.Clear(snapshot, 0, n);
            System.Buffers.ArrayPool<Transform>.Shared.Return(snapshot);
        }
    }

    /// <summary>Destroys this object, its children and their components.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.Destroy();
        if (activeInHierarchy)
            foreach (var c in components) c.RunDisable();
        activeInHierarchy = false;
        IsDestroyed = true;
        foreach (var c in components) c.RunDestroy();
        Transform.SetParent(null, false);
        Scene.Unregister(this);
    }

    public override string ToString() => Name;
}
