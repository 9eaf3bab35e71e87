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

    public void Load()
    {
        entries.Clear();
        AtomicFile.RemoveStaleTemps(FilePath);
        var status = StoreFile.Read(FilePath, MaxFileBytes, out var bytes, out var problem);
        if (status == FileReadStatus.Absent) return;
        if (status != FileReadStatus.Read)
        {
            LUtil.e(TAG, "cannot read " + FilePath + ": " + problem + (status == FileReadStatus.Failed ? SetAside() : "") + "; starting with an empty outbox");
            return;
        }
        int dropped = 0;
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new JsonException("no \"entries\" list");
            foreach (var item in list.EnumerateArray())
            {
                if (entries.Count < MaxEntries && TryRead(item, out var e) && !entries.Exists(x => x.Id == e.Id)) entries.Add(e);
                else dropped++;
            }
        }
        catch (JsonException ex)
        {
            LUtil.e(TAG, "cannot read " + FilePath + ": " + ex.Message + SetAside() + "; starting with an empty outbox");
            entries.Clear();
            return;
        }
        if (dropped > 0) LUtil.e(TAG, "left out " + dropped + " invalid entries of " + FilePath);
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
        var prefs = item.TryGetProperty("prefs", out var pv) && pv.ValueKind == JsonValueKind.Object && pv.GetRawText().Length <= 4096 ? pv.GetRawText() : null;
        if (prefs == null) return false;
        if (id == null || id.Length is 0 or > 64 || !PlayerProfile.IsUrlSafe(id)) return false;
        if (!LocalLeaderboard.IsValidBoardId(board)) return false;
        if (build == null || build.Length is 0 or > MaxBuildLength || !IsPlainText(build)) return false;
        if (replay.Length > MaxReplayChars) return false;
        if (!Enum.TryParse<OutboxState>(stateText, ignoreCase: false, out var state) || !Enum.IsDefined(state)) return false;
        if (!item.TryGetProperty("score", out var s) || !s.TryGetInt64(out long score) || score < 0 || score > LocalLeaderboard.MaxScore) return false;
        if (state is OutboxState.Queued or OutboxState.Pending && replay.Length == 0) return false;
        var submission = Str(item, "submissionId");
        if (submission != null && !PlayerProfile.IsValidId(submission)) return false;
        if (state is OutboxState.Pending or OutboxState.Review && submission == null) return false;
        var sessionToken = Str(item, "session");
        if (sessionToken != null && !IssuedSession.IsWellFormedToken(sessionToken)) return false;
        var reason = Str(item, "reason");
        if (reason != null && (reason.Length > MaxReasonLength || !IsPlainText(reason))) return false;
        long? rank = null;
        if (item.TryGetProperty("rank", out var r))
        {
            if (!r.TryGetInt64(out long rv) || rv < 1) return false;
            rank = rv;
        }
        int attempts = item.TryGetProperty("attempts", out var a) && a.TryGetInt32(out int av) && av >= 0 ? Math.Min(av, 1000) : 0;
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
            CreatedUtc = Date(item, "created") ?? DateTime.UtcNow,
            // A restart tries again at once: the back-off was for the run that ended.
            NextAttemptUtc = DateTime.MinValue,
        };
        return true;
    }

    static string? Str(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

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

    /// <summary>The file's bytes (made on the main thread; written by a <see cref="BackgroundFileWriter"/>).</summary>
    public byte[] Serialize()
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

    string SetAside() =>
        StoreFile.SetAside(FilePath, out var where) ? "; the file was kept as " + where : "; it could not be set aside (" + where + ")";
}
