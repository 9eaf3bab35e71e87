using System.Globalization;
using System.Text.Json;

namespace vorlane;

/// <summary>
/// One load of the server's board: its top rows and, when the player has a score there, the player's rank. Read from
/// the server's answer as untrusted input: at most <see cref="MaxRows"/> rows, each checked; names cleaned.
/// </summary>
public sealed record GlobalBoard(IReadOnlyList<GlobalBoard.Row> Rows, long? PlayerRank, long? PlayerScore, DateTime LoadedUtc)
{
    public const int MaxRows = 20;

    /// <param name="SubmissionId">The ranked entry's submission (its replay can be watched), or null.</param>
    public readonly record struct Row(long Rank, string? PlayerId, string Name, long Score, string Date, string? SubmissionId = null);

    public static GlobalBoard? Read(JsonElement body, DateTime now)
    {
        if (body.ValueKind != JsonValueKind.Object || !body.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Array) return null;
        var rows = new List<Row>();
        foreach (var e in list.EnumerateArray())
        {
            if (rows.Count >= MaxRows) break;
            if (e.ValueKind != JsonValueKind.Object) continue;
            if (!e.TryGetProperty("rank", out var r) || !r.TryGetInt64(out long rank) || rank < 1) continue;
            if (!e.TryGetProperty("score", out var s) || !s.TryGetInt64(out long score) || score < 0) continue;
            string name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? LeaderboardClient.Clean(n.GetString()!, LocalLeaderboard.MaxNameLength) : "";
            if (name.Length == 0) name = "?";
            string? id = e.TryGetProperty("playerId", out var pid) && pid.ValueKind == JsonValueKind.String && PlayerProfile.IsValidId(pid.GetString()) ? pid.GetString() : null;
            string? sub = e.TryGetProperty("submissionId", out var sid) && sid.ValueKind == JsonValueKind.String && Guid.TryParse(sid.GetString(), out var g) ? g.ToString("D") : null;
            rows.Add(new Row(rank, id, name, score, ShortDate(e), sub));
        }
        long? playerRank = null, playerScore = null;
        if (body.TryGetProperty("player", out var p) && p.ValueKind == JsonValueKind.Object
            && p.TryGetProperty("rank", out var pr) && pr.TryGetInt64(out long prv) && prv >= 1)
        {
            playerRank = prv;
            if (p.TryGetProperty("score", out var ps) && ps.TryGetInt64(out long psv) && psv >= 0) playerScore = psv;
        }
        return new GlobalBoard(rows, playerRank, playerScore, now);
    }

    static string ShortDate(JsonElement e)
    {
        if (!e.TryGetProperty("date", out var d) || d.ValueKind != JsonValueKind.String) return "";
        return DateTime.TryParse(d.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var dt)
            ? dt.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : "";
    }
}
