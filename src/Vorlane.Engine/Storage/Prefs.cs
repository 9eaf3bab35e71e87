namespace vorlane.engine;

/// <summary>The game's key/value store; the host opens it in the data folder at start-up.</summary>
public static class Prefs
{
    static KeyValueStore? store;

    public static KeyValueStore Store
    {
        // A store assigned before the first read wins, and the default path is then never worked
        // out here.
        get => store ??= new KeyValueStore(Path.Combine(DefaultDataDir(), "prefs.json"));
        set => store = value;
    }

    /// <summary>Drops the open store: the next use opens the default one, as in a fresh process.</summary>
    internal static void ResetStore() => store = null;

    /// <summary>
    /// The user's data folder for the game (not created here: the host makes it, and plays without one when it cannot).
    /// Empty when the system names no such folder.
    /// </summary>
    public static string DefaultDataDir()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(root) ? "" : Path.Combine(root, "vorlane");
    }

    public static void Save(string key, int value) => Store.Save(key, value);
    public static void Save(string key, float value) => Store.Save(key, value);
    public static void Save(string key, bool value) => Store.Save(key, value);
    public static void Save(string key, string value) => Store.Save(key, value);
    public static int Load(string key, int defaultValue) => Store.Load(key, defaultValue);
    public static float Load(string key, float defaultValue) => Store.Load(key, defaultValue);
    public static bool Load(string key, bool defaultValue) => Store.Load(key, defaultValue);
    public static string Load(string key, string defaultValue) => Store.Load(key, defaultValue);
}
