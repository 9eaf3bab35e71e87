/*
 * Looks up a ranked entry's replay by submission id and answers 404 for a malformed id just as for
 * an unranked one.
 */
namespace vorlane.server;

/// <summary>GET /api/v1/scores/{id}/replay: the input log of a ranked entry, to watch it played again.</summary>
public static class ReplayEndpoint
{
    public static async Task<IResult> Get(string submissionId, ILeaderboardStore store, CancellationToken ct)
    {
        if (!Guid.TryParse(submissionId, out var guid)) return Problems.NotFound("no ranked entry has this id");
        var r = await ((IContestStore)store).RankedReplayAsync(guid.ToString("D"), ct);
        if (r == null) return Problems.NotFound("no ranked entry has this id");
        // The stored prefs text is parsed so that it goes out as nested JSON, not as a quoted
        // string; text that is not JSON would throw here.
        return Results.Ok(new
        {
            submissionId = r.SubmissionId,
            board = r.Board,
            name = r.Name,
            score = r.Score,
            build = r.Build,
            replay = r.Replay,
            prefs = System.Text.Json.JsonDocument.Parse(r.Prefs).RootElement,
        });
    }
}
