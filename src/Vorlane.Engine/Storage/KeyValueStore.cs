using System.Text.Json;

namespace vorlane.engine;

/// <summary>
/// Typed key/value store in one JSON file. Every save is durable and atomic (<see cref="AtomicFile"/>), so a crash
/// leaves either the old or the new file whole. A damaged file never stops the game: every value that can still be
/// read is kept, the rest start from their defaults, the damaged file is set aside (renamed *.bad-N) and one error
/// line names it. A value of the wrong type reads as the default, with one error line, and a copy of the file is
/// set aside. Known keys (<see cref="StoreKey"/>) are checked, type and range, when the file is read, all in one
/// line. The store never writes a file larger than it reads (<see cref="MaxFileBytes"/>). A read-only store reads
/// but never writes or moves anything (another copy of the game owns the folder).
/// </summary>
public sealed class KeyValueStore
{
    const string TAG = "vorlane.engine.KeyValueStore";

    /// <summary>Four small values need far less; anything larger is not a file this store wrote.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    readonly Dictionary<string, JsonElement> values = new(StringComparer.Ordinal);
    readonly Dictionary<string, StoreKey> schema = new(StringComparer.Ordinal);
    // Keys saved this run: kept, with the known ones, when the file has to shrink under its cap.
    readonly HashSet<string> saved = new(StringComparer.Ordinal);
    // Saves cannot work either when the read found the location itself unusable: say so once, not at every save.
    bool unreachable;
    bool copiedAside;
    bool tooLargeLogged;

    /// <param name="path">The file.</param>
    /// <param name="keys">Keys whose type and range are checked at the read; others are checked when loaded.</param>
    /// <param name="readOnly">Read the file but never write, move or tidy anything beside it (another copy of the
    /// game owns the folder, or there is none): progress lives in memory.</param>
    public KeyValueStore(string path, IEnumerable<StoreKey>? keys = null, bool readOnly = false)
    {
        FilePath = path;
        ReadOnly = readOnly;
        if (keys != null) foreach (var k in keys) schema[k.Name] = k;
        if (path.Length == 0) return;
        if (!readOnly) AtomicFile.RemoveStaleTemps(path);
        Read();
    }

    /// <summary>A store with no file at all (no usable data folder): values live in memory for this run.</summary>
    public static KeyValueStore InMemory(IEnumerable<StoreKey>? keys = null) => new("", keys, readOnly: true);

    /// <summary>The file, or "" for a store kept in memory only.</summary>
    public string FilePath { get; }

    /// <summary>True when saves stay in memory and nothing is written.</summary>
    public bool ReadOnly { get; }

    /// <summary>What went wrong while reading the file, or null.</summary>
    public string? LoadError { get; private set; }

    /// <summary>What went wrong at the last save, or null.</summary>
    public string? SaveError { get; private set; }

    /// <summary>Where the damaged file (or a copy of it) was set aside, or null.</summary>
    public string? SetAsidePath { get; private set; }

    public void Save(string key, int value) => Put(key, Element(value));
    public void Save(string key, float value) => Put(key, Element(float.IsFinite(value) ? value : 0f));
    public void Save(string key, bool value) => Put(key, Element(value));
    public void Save(string key, string value) => Put(key, Element(value ?? ""));

    // Saved values are kept as JSON elements, so they read back exactly as values loaded from the file do.
    static JsonElement Element<T>(T value) => JsonSerializer.SerializeToElement(value);

    public int Load(string key, int defaultValue)
    {
        if (!values.TryGetValue(key, out var e)) return defaultValue;
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && d >= int.MinValue && d <= int.MaxValue && d == Math.Floor(d)) return (int)d;
        return WrongType(key, e, "a whole number", defaultValue);
    }

    public float Load(string key, float defaultValue)
    {
        if (!values.TryGetValue(key, out var e)) return defaultValue;
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && float.IsFinite((float)d) && e.TryGetSingle(out var f)) return f;
        return WrongType(key, e, "a number", defaultValue);
    }

    public bool Load(string key, bool defaultValue)
    {
        if (!values.TryGetValue(key, out var e)) return defaultValue;
        if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) return e.GetBoolean();
        return WrongType(key, e, "true or false", defaultValue);
    }

    public string Load(string key, string defaultValue)
    {
        if (!values.TryGetValue(key, out var e)) return defaultValue;
        if (e.ValueKind == JsonValueKind.String && TryGetString(e, out var text)) return text;
        return WrongType(key, e, "a text", defaultValue);
    }

    /// <summary>
    /// The value cannot be what the game asks for: the default stands in, the file is copied aside once, and the
    /// value is dropped so that the next save writes a clean file.
    /// </summary>
    T WrongType<T>(string key, JsonElement element, string expected, T defaultValue)
    {
        values.Remove(key);
        string kept = "";
        if (!copiedAside && !unreachable && !ReadOnly && File.Exists(FilePath))
        {
            copiedAside = true;
            if (StoreFile.CopyAside(FilePath, out var aside))
            {
                SetAsidePath = aside;
                kept = "; a copy of the file was kept as " + aside;
            }
        }
        var message = $"{FilePath}: \"{key}\" holds {Shown(element)}, not {expected}; using the default {Invariant(defaultValue)}{kept}";
        LoadError ??= message;
        EngineLog.Notice($"{TAG} : {message}");
        return defaultValue;
    }

    static string Shown(JsonElement element)
    {
        var text = element.GetRawText();
        return text.Length > 40 ? text[..40] + "..." : text;
    }

    static string Invariant<T>(T value) => value is IFormattable f ? f.ToString(null, System.Globalization.CultureInfo.InvariantCulture) : value?.ToString() ?? "";

    // A string escape may hold a lone surrogate, which has no text form: such a value is as bad as a wrong type.
    static bool TryGetString(JsonElement e, out string text)
    {
        try
        {
            text = e.GetString()!;
            return true;
        }
        catch (InvalidOperationException)
        {
            text = "";
            return false;
        }
    }

    /// <summary>Why a read value cannot be the known key's, or null when it is good.</summary>
    static string? Check(StoreKey key, JsonElement e)
    {
        string range = key.Min > double.MinValue || key.Max < double.MaxValue
            ? " from " + key.Min.ToString(System.Globalization.CultureInfo.InvariantCulture) + " to " + key.Max.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        switch (key.Kind)
        {
            case StoreValueKind.Int:
                if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var i) && i == Math.Floor(i) && i >= Math.Max(key.Min, int.MinValue) && i <= Math.Min(key.Max, int.MaxValue)) return null;
                return "a whole number" + range;
            case StoreValueKind.Float:
                if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && float.IsFinite((float)d) && d >= key.Min && d <= key.Max) return null;
                return "a number" + range;
            case StoreValueKind.Bool:
                return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? null : "true or false";
            default:
                return e.ValueKind == JsonValueKind.String && TryGetString(e, out _) ? null : "a text";
        }
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    void Put(string key, JsonElement element)
    {
        values[key] = element;
        saved.Add(key);
        Write();
    }

    void Read()
    {
        var status = StoreFile.Read(FilePath, MaxFileBytes, out var raw, out var problem);
        switch (status)
        {
            case FileReadStatus.Absent:
                return;
            case FileReadStatus.Unreachable:
                unreachable = true;
                Fail($"cannot read or save {FilePath}: {problem}; progress will not be kept this run", setAside: false);
                return;
            case FileReadStatus.Failed:
                Fail($"cannot read {FilePath}: {problem}", setAside: true);
                return;
        }
        var bytes = StoreText.ToUtf8(raw, out bool badText);
        int kept = Parse(bytes, out var error);
        if (error == null && badText) error = "some of its bytes are not text";
        // Known keys are checked all at once, so a file with several bad values gives one line, not one per key.
        var bad = new List<string>();
        foreach (var (name, key) in schema)
        {
            if (!values.TryGetValue(name, out var e) || Check(key, e) is not { } expected) continue;
            bad.Add($"\"{name}\" holds {Shown(e)}, not {expected}");
            values.Remove(name);
            kept--;
        }
        if (error == null && bad.Count == 0) return;
        string what = error ?? string.Join("; ", bad) + (bad.Count == 1 ? "; using its default" : "; using their defaults");
        if (error != null && bad.Count > 0) what += "; " + string.Join("; ", bad);
        Fail($"cannot read {FilePath}: {what}" + (error != null && kept > 0 ? $"; kept the {kept} good values" : ""), setAside: true);
        // The readable values go straight back into a whole file, so a crash before the next save keeps them.
        if (kept > 0 && SetAsidePath != null) Write();
    }

    /// <summary>
    /// Takes the top-level values one by one and stops at the first damage. A number that runs up to the very end
    /// of the data is left out: a truncation may have cut it short, and a smaller best score is not a kept one.
    /// Returns how many values were kept and the damage found, or null when the file is whole.
    /// </summary>
    int Parse(byte[] bytes, out string? error)
    {
        error = null;
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, MaxDepth = 16 });
        try
        {
            if (!reader.Read()) throw new JsonException("the file is empty");
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("the top level is not an object");
            while (true)
            {
                if (!reader.Read()) throw new JsonException("the file ends early");
                if (reader.TokenType == JsonTokenType.EndObject) break;
                string? key = null;
                try { key = reader.GetString(); }
                catch (InvalidOperationException) { error ??= "a key is not text"; }
                var element = JsonElement.ParseValue(ref reader);
                if (element.ValueKind == JsonValueKind.Number && reader.BytesConsumed >= bytes.Length)
                    throw new JsonException("the file ends inside a number");
                if (key != null) values[key] = element;
            }
            if (reader.Read()) throw new JsonException("there is more after the top-level object");
        }
        catch (JsonException ex)
        {
            error = ex.Message;
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
        {
            error = ex.Message;
        }
        return values.Count;
    }

    void Fail(string message, bool setAside)
    {
        LoadError = message;
        string aside = "";
        // A read-only store moves nothing: the file may belong to another running copy of the game.
        if (setAside && !ReadOnly)
        {
            if (StoreFile.SetAside(FilePath, out var where))
            {
                SetAsidePath = where;
                aside = "; the file was kept as " + where;
            }
            else aside = "; it could not be set aside (" + where + ")";
        }
        EngineLog.Notice($"{TAG} : {message}{aside}; starting from defaults for what could not be read");
    }

    System.Buffers.ArrayBufferWriter<byte> Serialize()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in values)
            {
                w.WritePropertyName(k);
                v.WriteTo(w);
            }
            w.WriteEndObject();
        }
        return buffer;
    }

    void Write()
    {
        if (ReadOnly) return;
        var buffer = Serialize();
        if (buffer.WrittenCount > MaxFileBytes)
        {
            // Never write what the next start would refuse to read: keys nobody asked for go first.
            foreach (var k in values.Keys.ToList())
                if (!schema.ContainsKey(k) && !saved.Contains(k)) values.Remove(k);
            buffer = Serialize();
        }
        if (buffer.WrittenCount > MaxFileBytes)
        {
            if (!tooLargeLogged) EngineLog.Notice($"{TAG} : cannot save {FilePath}: its values take {buffer.WrittenCount} bytes, more than the {MaxFileBytes} it may have; they stay in memory");
            tooLargeLogged = true;
            SaveError = "too large";
            return;
        }
        try
        {
            AtomicFile.Write(FilePath, buffer.WrittenSpan);
            SaveError = null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Keep playing with the values in memory; the old file stays whole.
            if (SaveError == null && !unreachable) EngineLog.Notice($"{TAG} : cannot save {FilePath}: {ex.Message}; progress stays in memory");
            SaveError = ex.Message;
        }
    }
}
