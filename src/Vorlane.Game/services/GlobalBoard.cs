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
            if (JsonField.Long(e, "rank") is not { } rank || rank < 1) continue;
            if (JsonField.Long(e, "score") is not { } score || score < 0) continue;
            string name = JsonField.Text(e, "name") is { } n ? LeaderboardClient.Clean(n, LocalLeaderboard.MaxNameLength) : "";
            if (name.Length == 0) name = "?";
            string? id = JsonField.Text(e, "playerId");
            if (!PlayerProfile.IsValidId(id)) id = null;
            string? sub = Guid.TryParse(JsonField.Text(e, "submissionId"), out var g) ? g.ToString("D") : null;
            rows.Add(new Row(rank, id, name, score, ShortDate(e), sub));
        }
        long? playerRank = null, playerScore = null;
        if (body.TryGetProperty("player", out var p) && JsonField.Long(p, "rank") is { } prv && prv >= 1)
        {
            playerRank = prv;
            if (JsonField.Long(p, "score") is { } psv && psv >= 0) playerScore = psv;
        }
        return new GlobalBoard(rows, playerRank, playerScore, now);
    }

    static string ShortDate(JsonElement e)
    {
        if (JsonField.Text(e, "date") is not { } d) return "";
        return DateTime.TryParse(d, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var dt)
            ? dt.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : "";
    }
}
