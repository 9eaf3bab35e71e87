/*
 * Finds by reflection whether a component type overrides Update or FixedUpdate, and caches the
 * answer so Scene can register each component only for the hooks it needs.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace vorlane.engine;

/// <summary>Which per-tick hooks a component type overrides, computed once per type.</summary>
internal readonly record struct HookTable(bool HasUpdate, bool HasFixedUpdate)
{
    static readonly ConcurrentDictionary<Type, HookTable> Cache = new();

    public static HookTable For(Type t) => Cache.GetOrAdd(t, static type => new HookTable(
        Overrides(type, "Update"), Overrides(type, "FixedUpdate")));

    static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // A method that hides the hook with "new" has another base definition, so it does not
        // count.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
