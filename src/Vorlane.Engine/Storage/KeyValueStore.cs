using System.Text.Json;
using System.Text.Json.Nodes;

namespace vorlane.engine;

/// <summary>
/// Typed key/value store in one JSON file. Every save is durable and atomic: the file is written to a temporary
/// file, flushed to disk and renamed over the old one, so a crash leaves either the old or the new file whole.
/// A file that cannot be read is set aside (renamed *.bad-N), logged once, and the store starts from defaults.
/// </summary>
public sealed class KeyValueStore
{
    readonly Dictionary<string, JsonNode?> values = new(StringComparer.Ordinal);

    public KeyValueStore(string path)
    {
        FilePath = path;
        Read();
    }

    public string FilePath { get; }

    /// <summary>What went wrong while reading the file, or null.</summary>
    public string? LoadError { get; private set; }

    /// <summary>What went wrong at the last save, or null.</summary>
    public string? SaveError { get; private set; }

    public void Save(string key, int value) => Put(key, Element(value));
    public void Save(string key, float value) => Put(key, Element(float.IsFinite(value) ? value : 0f));
    public void Save(string key, bool value) => Put(key, Element(value));
    public void Save(string key, string value) => Put(key, Element(value ?? ""));

    // Values kept as JSON elements read back exactly as values loaded from the file do.
    static JsonNode Element<T>(T value) => JsonValue.Create(JsonSerializer.SerializeToElement(value))!;

    public int Load(string key, int defaultValue) => TryGet(key, out var n) && n is JsonValue v && TryNumber(v, out var d) && d >= int.MinValue && d <= int.MaxValue && d == Math.Floor(d) ? (int)d : defaultValue;
    public float Load(string key, float defaultValue) => TryGet(key, out var n) && n is JsonValue v && TryNumber(v, out var d) && double.IsFinite(d) ? (float)d : defaultValue;
    public bool Load(string key, bool defaultValue) => TryGet(key, out var n) && n is JsonValue v && v.TryGetValue<bool>(out var b) ? b : defaultValue;
    public string Load(string key, string defaultValue) => TryGet(key, out var n) && n is JsonValue v && v.TryGetValue<string>(out var s) ? s : defaultValue;

    // A value read from the file converts to double; one saved in this session keeps its own CLR type.
    static bool TryNumber(JsonValue v, out double d)
    {
        if (v.TryGetValue(out d)) return true;
        if (v.TryGetValue(out int i)) { d = i; return true; }
        if (v.TryGetValue(out float f)) { d = f; return true; }
        return false;
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    bool TryGet(string key, out JsonNode? node) => values.TryGetValue(key, out node);

    void Put(string key, JsonNode? node)
    {
        values[key] = node;
        Write();
    }

    void Read()
    {
        if (Directory.Exists(FilePath))
        {
            Fail($"{FilePath} is a directory", setAside: false);
            return;
        }
        if (!File.Exists(FilePath)) return;
        try
        {
            var text = File.ReadAllText(FilePath);
            if (JsonNode.Parse(text) is not JsonObject obj) throw new JsonException("the top level is not an object");
            foreach (var (k, v) in obj) values[k] = v?.DeepClone();
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            values.Clear();
            Fail($"cannot read {FilePath}: {ex.Message}", setAside: ex is JsonException);
        }
    }

    void Fail(string message, bool setAside)
    {
        LoadError = message;
        EngineLog.Error($"vorlane.engine.KeyValueStore : {message}; starting from defaults");
        if (!setAside) return;
        try
        {
            for (int i = 1; ; i++)
            {
                var aside = $"{FilePath}.bad-{i}";
                if (File.Exists(aside)) continue;
                File.Move(FilePath, aside);
                EngineLog.Error($"vorlane.engine.KeyValueStore : the unreadable file was kept as {aside}");
                break;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"vorlane.engine.KeyValueStore : cannot set {FilePath} aside: {ex.Message}");
        }
    }

    void Write()
    {
        var obj = new JsonObject();
        foreach (var (k, v) in values) obj[k] = v?.DeepClone();
        var bytes = JsonSerializer.SerializeToUtf8Bytes(obj, new JsonSerializerOptions { WriteIndented = true });
        try
        {
            AtomicFile.Write(FilePath, bytes);
            SaveError = null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Keep playing with the values in memory; the old file stays whole.
            if (SaveError == null) EngineLog.Error($"vorlane.engine.KeyValueStore : cannot save {FilePath}: {ex.Message}");
            SaveError = ex.Message;
        }
    }
}
