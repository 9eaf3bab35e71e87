namespace vorlane.engine;

/// <summary>
/// Content by resource path: templates, data assets, meshes, audio clips, sprites, fonts.
/// Registered once at start-up; loading a missing path, or one of another type, yields null.
/// </summary>
public static class Resources
{
    static readonly Dictionary<string, object> Items = new(StringComparer.Ordinal);

    public static void Register(string path, object item) => Items[path] = item;

    public static T? Load<T>(string path) where T : class =>
        path != null && Items.TryGetValue(path, out var item) ? item as T : null;

    public static bool Contains(string path) => Items.ContainsKey(path);

    public static IEnumerable<string> Paths => Items.Keys;

    /// <summary>Drops a path (tests that prove the handling of missing content).</summary>
    public static bool Unregister(string path) => Items.Remove(path);
}
