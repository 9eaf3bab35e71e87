using System.Globalization;
using System.Text.Json;
using vorlane.engine;

namespace vorlane;

/// <summary>
/// The local leaderboard file (leaderboard.json): the top scores of each board with their dates. The file is
/// untrusted input: its size is capped, and only well-formed boards and entries are taken from it.
/// </summary>
public sealed class LocalLeaderboard
{
    static readonly string TAG = typeof(LocalLeaderboard).FullName!;
    public const int MaxEntries = 20;
    public const int MaxBoards = 16;
    public const int MaxNameLength = 24;
    public const int MaxBoardIdLength = 64;
    public const long MaxScore = 1_000_000_000_000L;
    public const long MaxFileBytes = 64 * 1024;
    const string DateFormat = "yyyy-MM-dd'T'HH:mm:ss";

    readonly Dictionary<string, List<LeaderboardEntry>> boards = new(StringComparer.Ordinal);
    /// <summary>
    /// unreachable is set when Load cannot get at the file, and it silences Save's error line
    /// because Load has already logged one. saveFailed silences repeats until a save succeeds.
    /// </summary>
    bool unreachable, saveFailed;

    /// <param name="path">The file, or "" for a board kept in memory only.</param>
    /// <param name="readOnly">Read it, but never write or move it (another copy of the game owns the folder): scores
    /// stay in memory.</param>
    public LocalLeaderboard(string path, bool readOnly = false)
    {
        FilePath = path;
        ReadOnly = readOnly;
    }

    public string FilePath { get; }
    public bool ReadOnly { get; }

    /// <summary>
    /// Hands out the live list, not a copy, so a later Add shows through it. An unknown board gives
    /// an empty list and is not created.
    /// </summary>
    public IReadOnlyList<LeaderboardEntry> Entries(string boardId) =>
        boards.TryGetValue(boardId, out var list) ? list : Array.Empty<LeaderboardEntry>();

    /// <summary>
    /// Accepts 1 to 24 UTF-16 units. Trim must leave the length unchanged, so " Ann" is refused for
    /// its leading space.
    /// </summary>
    public static bool IsValidName(string? name) =>
        name != null && name.Length is > 0 and <= MaxNameLength && name.Trim().Length == name.Length && AllPrintable(name);

    /// <summary>
    /// Allows 1 to 64 ASCII letters, digits, underscores, hyphens and dots; ids compare ordinally,
    /// so "Main" and "main" are two boards.
    /// </summary>
    public static bool IsValidBoardId(string? id)
    {
        if (id == null || id.Length is 0 or > MaxBoardIdLength) return false;
        foreach (char c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')) return false;
        return true;
    }

    static bool AllPrintable(string s)
    {
        foreach (char c in s)
        {
            // The test looks at single UTF-16 units, so a character stored as a surrogate pair, as
            // many emoji are, makes the name invalid.
            var cat = CharUnicodeInfo.GetUnicodeCategory(c);
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
                or UnicodeCategory.OtherNotAssigned) return false;
        }
        return true;
    }

    /// <summary>Adds a score; false when it changes nothing (already listed, or below the top entries).</summary>
    public bool Add(string boardId, LeaderboardEntry entry)
    {
        // Validation comes before the board is looked up, so a refused entry does not use up one
        // of the 16 board places.
        if (!IsValidBoardId(boardId) || !IsValidName(entry.Name) || entry.Score < 0 || entry.Score > MaxScore) return false;
        if (!boards.TryGetValue(boardId, out var list))
        {
            if (boards.Count >= MaxBoards) return false;
            list = new List<LeaderboardEntry>();
            boards[boardId] = list;
        }
        // The date is not compared: the same name and score again keeps the entry, and the date,
        // already listed.
        foreach (var e in list)
            if (e.Score == entry.Score && e.Name == entry.Name) return false;
        list.Add(entry);
        Sort(list);
        if (list.Count > MaxEntries)
        {
            // The position has to be read before the cut. With 20 entries whose lowest is 500, a
            // new 400 sorts to index 20, is removed, and the result is false, so the caller need
            // not save.
            bool kept = list.IndexOf(entry) < MaxEntries;
            list.RemoveRange(MaxEntries, list.Count - MaxEntries);
            return kept;
        }
        return true;
    }

    /// <summary>
    /// Highest score first, and the earlier date first on equal scores. List.Sort is not stable, so
    /// entries equal in both may end up in either order.
    /// </summary>
    static void Sort(List<LeaderboardEntry> list) => list.Sort(static (a, b) =>
    {
        int c = b.Score.CompareTo(a.Score);
        return c != 0 ? c : a.Date.CompareTo(b.Date);
    });

    /// <summary>
    /// Reads the file. Entries that are not valid are left out; a damaged file keeps the entries read before the
    /// damage and is set aside so that a later save does not overwrite it. Each problem is one error line naming
    /// the file.
    /// </summary>
    public void Load()
    {
        boards.Clear();
        if (FilePath.Length == 0) return;
        if (!ReadOnly) AtomicFile.RemoveStaleTemps(FilePath);
        var status = StoreFile.Read(FilePath, MaxFileBytes, out var raw, out var problem);
        if (status == FileReadStatus.Absent) return;
        if (status == FileReadStatus.Unreachable)
        {
            unreachable = true;
            Notice("cannot read or save " + FilePath + ": " + problem + "; scores will not be kept this run");
            return;
        }
        if (status == FileReadStatus.Failed)
        {
            Notice("cannot read " + FilePath + ": " + problem + SetAside() + "; starting empty");
            return;
        }
        var bytes = StoreText.ToUtf8(raw, out bool badText);
        int dropped = Parse(bytes, out var damage);
        if (damage == null && (badText || unreadableText > 0)) damage = "some of its text cannot be read";
        int kept = 0;
        foreach (var list in boards.Values) kept += list.Count;
        string left = dropped > 0 ? "; left out " + dropped + " invalid entries" : "";
        if (damage == null)
        {
            if (dropped > 0) LUtil.e(TAG, "left out " + dropped + " invalid entries of " + FilePath);
            return;
        }
        Notice("cannot read " + FilePath + ": " + damage + left + SetAside()
            + (kept > 0 ? "; kept the " + kept + " entries that could be read" : "; starting empty"));
        // The entries kept go straight back into a whole file.
        if (kept > 0 && !File.Exists(FilePath)) Save();
    }

    /// <summary>
    /// Takes boards and entries one by one and stops at the first damage, keeping what came before it. Returns
    /// how many entries or boards were left out as invalid; <paramref name="damage"/> says what broke, or is null.
    /// </summary>
    int Parse(byte[] bytes, out string? damage)
    {
        damage = null;
        unreadableText = 0;
        int dropped = 0;
        bool sawBoards = false;
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 8 });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new JsonException("the top level is not an object");
            while (Next(ref reader) != JsonTokenType.EndObject)
            {
                if (!reader.ValueTextEquals("boards") || sawBoards)
                {
                    Next(ref reader);
                    reader.Skip();
                    continue;
                }
                sawBoards = true;
                if (Next(ref reader) != JsonTokenType.StartObject) throw new JsonException("\"boards\" is not an object");
                while (Next(ref reader) != JsonTokenType.EndObject)
                {
                    var id = TryGetString(ref reader);
                    Next(ref reader);
                    if (!IsValidBoardId(id) || reader.TokenType != JsonTokenType.StartArray || boards.Count >= MaxBoards || boards.ContainsKey(id!))
                    {
                        dropped++;
                        reader.Skip();
                        continue;
                    }
                    var list = new List<LeaderboardEntry>();
                    boards[id!] = list;
                    while (Next(ref reader) != JsonTokenType.EndArray)
                    {
                        var item = JsonElement.ParseValue(ref reader);
                        if (TryReadEntry(item, out var entry) && !Contains(list, entry)) list.Add(entry);
                        else dropped++;
                    }
                }
            }
            if (reader.Read()) throw new JsonException("there is more after the top-level object");
            if (!sawBoards) throw new JsonException("no \"boards\" object");
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            damage = ex.Message;
        }
        foreach (var list in boards.Values)
        {
            Sort(list);
            if (list.Count > MaxEntries) list.RemoveRange(MaxEntries, list.Count - MaxEntries);
        }
        return dropped;
    }

    /// <summary>
    /// Turns a premature end of input into a JsonException, so the loops in Parse cannot run on
    /// past the data.
    /// </summary>
    static JsonTokenType Next(ref Utf8JsonReader reader)
    {
        if (!reader.Read()) throw new JsonException("the file ends early");
        return reader.TokenType;
    }

    static bool Contains(List<LeaderboardEntry> list, LeaderboardEntry entry)
    {
        foreach (var e in list)
            if (e.Score == entry.Score && e.Name == entry.Name) return true;
        return false;
    }

    // Strings that cannot become text (a lone surrogate escape) in the entries or ids of the last parse.
    int unreadableText;

    string? TryGetString(ref Utf8JsonReader reader)
    {
        try { return reader.GetString(); }
        catch (InvalidOperationException) { unreadableText++; return null; }
    }

    string? TryGetString(JsonElement e)
    {
        try { return e.GetString(); }
        catch (InvalidOperationException) { unreadableText++; return null; }
    }

    bool TryReadEntry(JsonElement item, out LeaderboardEntry entry)
    {
        entry = default;
        if (item.ValueKind != JsonValueKind.Object) return false;
        if (!item.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String) return false;
        if (!item.TryGetProperty("score", out var s) || s.ValueKind != JsonValueKind.Number || !s.TryGetInt64(out long score)) return false;
        if (!item.TryGetProperty("date", out var d) || d.ValueKind != JsonValueKind.String) return false;
        var name = TryGetString(n);
        if (!IsValidName(name) || score < 0 || score > MaxScore) return false;
        if (!DateTime.TryParseExact(TryGetString(d), DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)) return false;
        entry = new LeaderboardEntry(name!, score, date);
        return true;
    }

    /// <summary>Writes the file atomically; a failure is logged and the scores stay in memory.</summary>
    public bool Save()
    {
        if (ReadOnly || FilePath.Length == 0) return false;
        try
        {
            using var ms = new MemoryStream();
            using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteNumber("version", 1);
                w.WriteStartObject("boards");
                foreach (var (id, list) in boards)
                {
                    w.WriteStartArray(id);
                    foreach (var e in list)
                    {
                        w.WriteStartObject();
                        w.WriteString("name", e.Name);
                        w.WriteNumber("score", e.Score);
                        w.WriteString("date", e.Date.ToString(DateFormat, CultureInfo.InvariantCulture));
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                }
                w.WriteEndObject();
                w.WriteEndObject();
            }
            AtomicFile.Write(FilePath, ms.GetBuffer().AsSpan(0, (int)ms.Length));
            saveFailed = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Scores stay in memory; one line until a save works again.
            if (!saveFailed && !unreachable) Notice("cannot save " + FilePath + ": " + ex.Message);
            saveFailed = true;
            return false;
        }
    }

    /// <summary>Moves the bad file away; the text says where to, for the one error line.</summary>
    string SetAside()
    {
        if (ReadOnly) return "";
        return StoreFile.SetAside(FilePath, out var where) ? "; the file was kept as " + where : "; it could not be set aside (" + where + ")";
    }

    static void Notice(string msg) => LUtil.notice(TAG, msg);
}
