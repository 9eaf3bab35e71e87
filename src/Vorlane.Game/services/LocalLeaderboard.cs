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

    public LocalLeaderboard(string path) => FilePath = path;

    public string FilePath { get; }

    public IReadOnlyList<LeaderboardEntry> Entries(string boardId) =>
        boards.TryGetValue(boardId, out var list) ? list : Array.Empty<LeaderboardEntry>();

    public static bool IsValidName(string? name) =>
        name != null && name.Length is > 0 and <= MaxNameLength && name.Trim().Length == name.Length && AllPrintable(name);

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
        if (!IsValidBoardId(boardId) || !IsValidName(entry.Name) || entry.Score < 0 || entry.Score > MaxScore) return false;
        if (!boards.TryGetValue(boardId, out var list))
        {
            if (boards.Count >= MaxBoards) return false;
            list = new List<LeaderboardEntry>();
            boards[boardId] = list;
        }
        foreach (var e in list)
            if (e.Score == entry.Score && e.Name == entry.Name) return false;
        list.Add(entry);
        Sort(list);
        if (list.Count > MaxEntries)
        {
            bool kept = list.IndexOf(entry) < MaxEntries;
            list.RemoveRange(MaxEntries, list.Count - MaxEntries);
            return kept;
        }
        return true;
    }

    static void Sort(List<LeaderboardEntry> list) => list.Sort(static (a, b) =>
    {
        int c = b.Score.CompareTo(a.Score);
        return c != 0 ? c : a.Date.CompareTo(b.Date);
    });

    /// <summary>Reads the file. Anything unreadable is logged once and left out; a file that cannot be used at all is
    /// set aside so a later save does not overwrite it.</summary>
    public void Load()
    {
        boards.Clear();
        try
        {
            if (Directory.Exists(FilePath)) { LUtil.e(TAG, FilePath + " is a directory"); return; }
            var info = new FileInfo(FilePath);
            if (!info.Exists) return;
            if (info.Length > MaxFileBytes)
            {
                LUtil.e(TAG, FilePath + " is larger than " + MaxFileBytes + " bytes; starting empty");
                SetAside();
                return;
            }
            var bytes = File.ReadAllBytes(FilePath);
            int dropped = Parse(bytes);
            if (dropped > 0) LUtil.e(TAG, "left out " + dropped + " invalid entries of " + FilePath);
        }
        catch (JsonException ex)
        {
            boards.Clear();
            LUtil.e(TAG, "cannot read " + FilePath + ": " + ex.Message + "; starting empty");
            SetAside();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            boards.Clear();
            LUtil.e(TAG, "cannot read " + FilePath + ": " + ex.Message + "; starting empty");
        }
    }

    int Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("boards", out var all) || all.ValueKind != JsonValueKind.Object)
            throw new JsonException("no \"boards\" object");
        int dropped = 0;
        foreach (var board in all.EnumerateObject())
        {
            if (!IsValidBoardId(board.Name) || board.Value.ValueKind != JsonValueKind.Array || boards.Count >= MaxBoards
                || boards.ContainsKey(board.Name))
            {
                dropped++;
                continue;
            }
            var list = new List<LeaderboardEntry>();
            foreach (var item in board.Value.EnumerateArray())
            {
                if (TryReadEntry(item, out var entry) && !Contains(list, entry)) list.Add(entry);
                else dropped++;
            }
            Sort(list);
            if (list.Count > MaxEntries) list.RemoveRange(MaxEntries, list.Count - MaxEntries);
            boards[board.Name] = list;
        }
        return dropped;
    }

    static bool Contains(List<LeaderboardEntry> list, LeaderboardEntry entry)
    {
        foreach (var e in list)
            if (e.Score == entry.Score && e.Name == entry.Name) return true;
        return false;
    }

    static bool TryReadEntry(JsonElement item, out LeaderboardEntry entry)
    {
        entry = default;
        if (item.ValueKind != JsonValueKind.Object) return false;
        if (!item.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String) return false;
        if (!item.TryGetProperty("score", out var s) || s.ValueKind != JsonValueKind.Number || !s.TryGetInt64(out long score)) return false;
        if (!item.TryGetProperty("date", out var d) || d.ValueKind != JsonValueKind.String) return false;
        var name = n.GetString();
        if (!IsValidName(name) || score < 0 || score > MaxScore) return false;
        if (!DateTime.TryParseExact(d.GetString(), DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)) return false;
        entry = new LeaderboardEntry(name!, score, date);
        return true;
    }

    /// <summary>Writes the file atomically; a failure is logged and the scores stay in memory.</summary>
    public bool Save()
    {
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
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LUtil.e(TAG, "cannot save " + FilePath + ": " + ex.Message);
            return false;
        }
    }

    void SetAside()
    {
        try
        {
            for (int i = 1; i < 1000; i++)
            {
                var aside = FilePath + ".bad-" + i;
                if (File.Exists(aside)) continue;
                File.Move(FilePath, aside);
                LUtil.e(TAG, "the unreadable file was kept as " + aside);
                return;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LUtil.e(TAG, "cannot set " + FilePath + " aside: " + ex.Message);
        }
    }
}
