/*
 * Serves a board to callers without a token. The board, limit and around values are checked first,
 * so a malformed one gets a 400 before the store is asked. Ranks are then worked out from the
 * order of the store's entries, and a second look-up adds one player's standing if asked for.
 */
namespace vorlane.server;

/// <summary>GET /api/v1/leaderboards/{board}?limit=20&amp;around={playerId}: the top of a board, each player's best once.</summary>
public static class LeaderboardEndpoints
{
    public const int MaxLimit = 100;

    public static void Map(IEndpointRouteBuilder api) => api.MapGet("/leaderboards/{board}", Board);

    static async Task<IResult> Board(string board, string? limit, string? around, ILeaderboardStore store, CancellationToken ct)
    {
        if (!ScoreEndpoints.BoardId().IsMatch(board)) return Problems.Bad("board must be 1 to 64 letters, digits, '.', '_' or '-'");
        int n = 20;
        // NumberStyles.None takes digits only, so "+5" and " 5" are refused; with no limit given,
        // n stays 20.
        if (limit != null && (!int.TryParse(limit, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out n) || n < 1 || n > MaxLimit))
            return Problems.Bad($"limit must be a whole number from 1 to {MaxLimit}");
        string? aroundId = null;
        if (around != null)
        {
            if (!Guid.TryParse(around, out var g)) return Problems.Bad("around must be a player id");
            // Other spellings of a Guid become the "D" form that Register gives ids in.
            aroundId = g.ToString("D");
        }
        var top = await store.TopAsync(board, n, ct);
        var entries = new List<object>(top.Count);
        // Scores 90, 90, 70 get ranks 1, 1, 3, which needs equal scores to arrive side by side.
        long rank = 0;
        for (int i = 0; i < top.Count; i++)
        {
            // Equal scores share a rank: the rank of the first of them.
            if (i == 0 || top[i].Score != top[i - 1].Score) rank = i + 1;
            var e = top[i];
            entries.Add(new { rank, playerId = e.PlayerId, name = e.Name, score = e.Score, date = DateTimeOffset.FromUnixTimeMilliseconds(e.AchievedAt).UtcDateTime, submissionId = e.SubmissionId });
        }
        PlayerStanding? standing = aroundId == null ? null : await store.StandingAsync(board, aroundId, ct);
        return Results.Ok(new { board, entries, player = standing == null ? null : new { rank = standing.Rank, score = standing.Score } });
    }
}
