using System.Globalization;
using System.Text.Json;
using vorlane.engine;

namespace vorlane;

/// <summary>
/// outbox.json in the data folder: the score submissions not yet decided by the leaderboard server, and the last
/// decisions (kept with their reason or rank for the screen, without their replay). Written atomically off the frame
/// loop; read back at start, so a submission survives a quit, a crash or a day offline. The file is untrusted input:
/// capped in size and entries, each field checked; an entry that fails a check is left out.
/// </summary>
public sealed class ScoreOutbox
{
    static readonly string TAG = typeof(ScoreOutbox).FullName!;
    public const int MaxEntries = 16;
    public const long MaxFileBytes = 16L * 1024 * 1024;
    /// <summary>A replay longer than this is not queued (about two hours of window play).</summary>
    public const int MaxReplayChars = 4 * 1024 * 1024;
    public const int MaxReasonLength = 400;
    public const int MaxBuildLength = 64;
    const string DateFormat = "yyyy-MM-dd'T'HH:mm:ss'Z'";

    readonly List<OutboxEntry> entries = new();

    public ScoreOutbox(string path) => FilePath = path;

    public string FilePath { get; }
    public IReadOnlyList<OutboxEntry> Entries => entries;

    /// <summary>The newest submission for a board, or null.</summary>
    public OutboxEntry? Latest(string board)
    {
        OutboxEntry? latest = null;
        foreach (var e in entries)
            if (e.Board == board && (latest == null || e.CreatedUtc >= latest.CreatedUtc)) latest = e;
        return latest;
    }

    /// <summary>Whether this score (or a higher one) for the board is already queued, sent or decided.</summary>
    public bool Covers(string board, long score)
    {
        foreach (var e in entries)
            if (e.Board == board && e.Score >= score) return true;
        return false;
    }

    /// <summary>
    /// Queues a new best. Lower scores of the board still waiting to be sent are dropped (the new one outranks them);
    /// past the cap the oldest decided entries go first, then the oldest waiting ones.
    /// </summary>
    public void Add(OutboxEntry entry)
    {
        entries.RemoveAll(e => e.Board == entry.Board && e.State == OutboxState.Queued && e.Score <= entry.Score);
        entries.Add(entry);
        while (entries.Count > MaxEntries)
        {
            int drop = entries.FindIndex(e => e.Decided);
            if (drop < 0) drop = 0;
            entries.RemoveAt(drop);
        }
    }

    /// <summary>True after a load that left something out: the good entries should be written back.</summary>
    public bool NeedsSave { get; private set; }

    /// <summary>
    /// Reads the file entry by entry: an entry that fails a check is left out, damage keeps the entries before it,
    /// and either way the file is copied aside as .bad-N (one error line) before the good entries are written back.
    /// Past the cap the entries still waiting for a verdict are kept first. Nothing here throws.
    /// </summary>
    public void Load()
    {
        entries.Clear();
        NeedsSave = false;
        try
        {
            AtomicFile.RemoveStaleTemps(FilePath);
            var status = StoreFile.Read(FilePath, MaxFileBytes, out var raw, out var problem);
            if (status == FileReadStatus.Absent) return;
            if (status != FileReadStatus.Read)
            {
                LUtil.notice(TAG, "cannot read " + FilePath + ": " + problem + (status == FileReadStatus.Failed ? SetAside() : "") + "; starting with an empty outbox");
                return;
            }
            var bytes = StoreText.ToUtf8(raw, out _);
            var read = new List<OutboxEntry>();
            int dropped = Parse(bytes, read, out var damage);
            foreach (var e in read)
                if (!entries.Exists(x => x.Id == e.Id)) entries.Add(e);
                else dropped++;
            int over = Trim();
            if (over > 0 && LUtil.Level <= 2) LUtil.i(TAG, "kept " + MaxEntries + " of the " + (MaxEntries + over) + " entries of " + FilePath + " (those waiting for a verdict first)");
            if (damage == null && dropped == 0) return;
            NeedsSave = true;
            var what = damage != null ? LogText.Quote(damage, 120) + (dropped > 0 ? "; left out " + dropped + " invalid entries" : "") : "left out " + dropped + " invalid entries";
            LUtil.notice(TAG, (damage != null ? "cannot read all of " + FilePath + ": " : "") + what + (damage != null ? "" : " of " + FilePath) + CopyAside()
                + "; kept " + entries.Count + " entries");
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The last resort: a bad outbox costs the queued bests, never the game or the local board.
            entries.Clear();
            NeedsSave = false;
            LUtil.notice(TAG, "cannot read " + FilePath + ": " + ex.GetType().Name + SetAside() + "; starting with an empty outbox");
        }
    }

    /// <summary>Entries one by one until the first damage; returns how many were left out as invalid.</summary>
    static int Parse(byte[] bytes, List<OutboxEntry> into, out string? damage)
    {
        damage = null;
        int dropped = 0;
        bool sawEntries = false;
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 8 });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new JsonException("the top level is not an object");
            while (Next(ref reader) != JsonTokenType.EndObject)
            {
                if (!reader.ValueTextEquals("entries") || sawEntries)
                {
                    Next(ref reader);
                    reader.Skip();
                    continue;
                }
                sawEntries = true;
                if (Next(ref reader) != JsonTokenType.StartArray) throw new JsonException("\"entries\" is not a list");
                while (Next(ref reader) != JsonTokenType.EndArray)
                {
                    var item = JsonElement.ParseValue(ref reader);
                    if (TryRead(item, out var e)) into.Add(e);
                    else dropped++;
                }
            }
            if (reader.Read()) throw new JsonException("there is more after the top-level object");
            if (!sawEntries) throw new JsonException("no \"entries\" list");
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            damage = ex.Message;
        }
        return dropped;
    }

    static JsonTokenType Next(ref Utf8JsonReader reader)
    {
        if (!reader.Read()) throw new JsonException("the file ends early");
        return reader.TokenType;
    }

    /// <summary>Cuts the list to the cap as <see cref="Add"/> does: the oldest decided entries go first.</summary>
    int Trim()
    {
        int over = 0;
        while (entries.Count > MaxEntries)
        {
            int drop = -1;
            for (int i = 0; i < entries.Count; i++)
                if (entries[i].Decided && (drop < 0 || entries[i].CreatedUtc < entries[drop].CreatedUtc)) drop = i;
            if (drop < 0)
                for (int i = 0; i < entries.Count; i++)
                    if (drop < 0 || entries[i].CreatedUtc < entries[drop].CreatedUtc) drop = i;
            entries.RemoveAt(drop);
            over++;
        }
        return over;
    }

    static bool TryRead(JsonElement item, out OutboxEntry entry)
    {
        entry = new OutboxEntry();
        if (item.ValueKind != JsonValueKind.Object) return false;
        var id = Str(item, "id");
        var board = Str(item, "board");
        var build = Str(item, "build");
        var replay = Str(item, "replay") ?? "";
        var stateText = Str(item, "state");
        // A string that was there but could not be read (a lone surrogate, bytes that are not UTF-8) spoils its entry.
        foreach (var name in OptionalText)
            if (JsonField.Has(item, name) && !IsText(Str(item, name))) return false;
        if (replay.Contains('\uFFFF', StringComparison.Ordinal)) return false;
        var prefs = item.TryGetProperty("prefs", out var pv) && pv.ValueKind == JsonValueKind.Object && pv.GetRawText().Length <= 4096 ? pv.GetRawText() : null;
        if (prefs == null) return false;
        if (id == null || id.Length is 0 or > 64 || !PlayerProfile.IsUrlSafe(id)) return false;
        if (!LocalLeaderboard.IsValidBoardId(board)) return false;
        if (build == null || build.Length is 0 or > MaxBuildLength || !IsPlainText(build)) return false;
        if (replay.Length > MaxReplayChars) return false;
        if (!Enum.TryParse<OutboxState>(stateText, ignoreCase: false, out var state) || !Enum.IsDefined(state) || !char.IsAsciiLetterUpper(stateText![0])) return false;
        if (JsonField.Long(item, "score") is not { } score || score < 0 || score > LocalLeaderboard.MaxScore) return false;
        if (state is OutboxState.Queued or OutboxState.Pending && replay.Length == 0) return false;
        var submission = Str(item, "submissionId");
        if (submission != null && !PlayerProfile.IsValidId(submission)) return false;
        if (state is OutboxState.Pending or OutboxState.Review && submission == null) return false;
        var sessionToken = Str(item, "session");
        if (sessionToken != null && !IssuedSession.IsWellFormedToken(sessionToken)) return false;
        var reason = Str(item, "reason");
        if (reason != null && (reason.Length > MaxReasonLength || !IsPlainText(reason))) return false;
        long? rank = null;
        if (JsonField.Has(item, "rank"))
        {
            if (JsonField.Long(item, "rank") is not { } rv || rv < 1) return false;
            rank = rv;
        }
        int attempts = 0;
        if (JsonField.Has(item, "attempts"))
        {
            if (JsonField.Long(item, "attempts") is not { } av || av < 0) return false;
            attempts = (int)Math.Min(av, 1000);
        }
        DateTime? created = null;
        if (JsonField.Has(item, "created") && (created = Date(item, "created")) == null) return false;
        entry = new OutboxEntry
        {
            Id = id,
            Board = board!,
            Score = score,
            Build = build,
            Replay = state is OutboxState.Queued or OutboxState.Pending ? replay : "",
            Prefs = prefs,
            State = state,
            SubmissionId = submission,
            Session = sessionToken,
            Reason = reason,
            Rank = rank,
            Attempts = attempts,
            CreatedUtc = created ?? DateTime.UtcNow,
            // A restart tries again at once: the back-off was for the run that ended.
            NextAttemptUtc = DateTime.MinValue,
        };
        return true;
    }

    static readonly string[] OptionalText = ["id", "board", "build", "replay", "state", "submissionId", "reason", "created"];

    static bool IsText(string? s) => s != null && !s.Contains('\uFFFF', StringComparison.Ordinal);

    static string? Str(JsonElement o, string name) => JsonField.Text(o, name);

    static DateTime? Date(JsonElement o, string name) =>
        DateTime.TryParseExact(Str(o, name), DateFormat, CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var d) ? d : null;

    /// <summary>Printable text of one line: no control, format (bidi) or separator characters.</summary>
    public static bool IsPlainText(string s)
    {
        foreach (char c in s)
        {
            var cat = CharUnicodeInfo.GetUnicodeCategory(c);
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned) return false;
        }
        return true;
    }

    /// <summary>The file's bytes.</summary>
    public byte[] Serialize() => Serialize(entries);

    /// <summary>
    /// Copies of the entries, taken on the main thread, for <see cref="Serialize(IReadOnlyList{OutboxEntry})"/> on a
    /// worker: a full outbox is megabytes of replays, more than a frame may spend writing JSON.
    /// </summary>
    public OutboxEntry[] Snapshot()
    {
        var copy = new OutboxEntry[entries.Count];
        for (int i = 0; i < copy.Length; i++) copy[i] = entries[i].Copy();
        return copy;
    }

    public static byte[] Serialize(IReadOnlyList<OutboxEntry> entries)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartArray("entries");
            foreach (var e in entries)
            {
                w.WriteStartObject();
                w.WriteString("id", e.Id);
                w.WriteString("board", e.Board);
                w.WriteNumber("score", e.Score);
                w.WriteString("build", e.Build);
                w.WriteString("state", e.State.ToString());
                if (e.SubmissionId != null) w.WriteString("submissionId", e.SubmissionId);
                if (e.Session != null) w.WriteString("session", e.Session);
                if (e.Reason != null) w.WriteString("reason", e.Reason);
                if (e.Rank is { } rank) w.WriteNumber("rank", rank);
                w.WriteNumber("attempts", e.Attempts);
                w.WriteString("created", e.CreatedUtc.ToString(DateFormat, CultureInfo.InvariantCulture));
                w.WritePropertyName("prefs");
                w.WriteRawValue(e.Prefs);
                if (!e.Decided) w.WriteString("replay", e.Replay);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    string CopyAside() =>
        StoreFile.CopyAside(FilePath, out var where) ? "; the file was kept as " + where : "; it could not be copied aside (" + where + ")";

    string SetAside() =>
        StoreFile.SetAside(FilePath, out var where) ? "; the file was kept as " + where : "; it could not be set aside (" + where + ")";
}
