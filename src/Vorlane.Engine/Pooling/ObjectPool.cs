/*
 * Recycles scene objects through one stack of free ones per template. Spawn pops a free object or
 * instantiates one, then places and activates it before running its components' hooks. Despawn
 * goes the other way: hooks first, then the object is deactivated and pushed back.
 */
using System.Numerics;

namespace vorlane.engine;

/// <summary>
/// A named pool. Spawned objects come back active with their component state kept; despawned objects are
/// inactive and parented under the pool. Returning an object twice is a logged error and a no-operation.
/// </summary>
public sealed class ObjectPool
{
    readonly Scene scene;
    readonly Dictionary<Template, Stack<SceneObject>> free = new();
    readonly SceneObject root;
    /// <summary>
    /// Scratch list that Spawn and Despawn each clear and refill; nothing in it carries over
    /// between calls.
    /// </summary>
    readonly List<Component> hooks = new();

    internal ObjectPool(Scene scene, string name)
    {
        this.scene = scene;
        Name = name;
        root = scene.CreateObject(name);
        root.SetActive(false);
    }

    public string Name { get; }
    public int SpawnedCount { get; private set; }
    public int FreeCount { get { int n = 0; foreach (var s in free.Values) n += s.Count; return n; } }
    public int CreatedCount { get; private set; }

    /// <summary>
    /// Position and rotation are set as local values, so they are relative to the parent when one
    /// is given.
    /// </summary>
    public Transform Spawn(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (!free.TryGetValue(template, out var stack)) free[template] = stack = new Stack<SceneObject>();
        SceneObject o;
        if (stack.Count > 0) o = stack.Pop();
        else
        {
            o = template.Instantiate(scene);
            o.OwnerPool = this;
            CreatedCount++;
        }
        o.InPool = false;
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = rotation;
        o.SetActive(true);
        SpawnedCount++;
        hooks.Clear();
        o.GetComponentsInChildren(hooks);
        foreach (var c in hooks) { c.RunAwake(); c.OnSpawned(); }
        return o.Transform;
    }

    public bool Despawn(SceneObject o)
    {
        // InPool is what catches a second return, before any hook runs or count changes.
        if (o.OwnerPool != this || o.InPool || o.IsDestroyed || o.SourceTemplate == null)
        {
            EngineLog.Error($"{Name}: cannot despawn {o.Name}: not a spawned object of this pool");
            return false;
        }
        hooks.Clear();
        o.GetComponentsInChildren(hooks);
        // Hooks run before the object is deactivated and moved under the root.
        foreach (var c in hooks) c.OnDespawned();
        o.InPool = true;
        o.SetActive(false);
        o.Transform.SetParent(root.Transform, false);
        // The indexer throws on a missing key; it relies on Spawn adding the template's stack
        // before instantiating.
        free[o.SourceTemplate].Push(o);
        SpawnedCount--;
        return true;
    }
}
