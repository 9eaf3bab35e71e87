/*
 * Turns a score claim into a stored row for verification and reports on that row later. Submit
 * checks the player, the body's fields, the replay, the session, a ban and an earlier copy, in
 * that order, and the first failure is the answer. Later steps lean on earlier ones, so the order
 * matters. The row is stored before the signal is poked and the 202 goes out. Status reads the row
 * back by the id Submit made.
 */
using System.Text.RegularExpressions;

namespace vorlane.server;

/// <summary>
/// POST /api/v1/scores queues a claim for verification (stored before the answer, so an accepted request is never
/// lost); GET /api/v1/scores/{id} tells where it stands ("pending", "accepted", "rejected" or "review": held for an
/// operator, not ranked); GET /api/v1/scores/{id}/replay serves a ranked entry's replay.
/// </summary>
public static partial class ScoreEndpoints
{
    /// <summary>
    /// Inclusive: a claim of exactly 1,000,000,000,000 passes and one more is refused.
    /// </summary>
    public const long MaxScore = 1_000_000_000_000;

    public static void Map(IEndpointRouteBuilder api)
    {
        api.MapPost("/scores", Submit).RequireRateLimiting(RateLimits.Player);
        api.MapGet("/scores/{submissionId}", Status);
        api.MapGet("/scores/{submissionId}/replay", ReplayEndpoint.Get).RequireRateLimiting(RateLimits.Replay);
    }

    static async Task<IResult> Submit(HttpRequest request, ILeaderboardStore store, ServerOptions options, GameBuilds builds,
        VerificationSignal signal, TimeProvider clock, SessionTokens tokens, CancellationToken ct)
    {
        var player = await PlayerAuth.AuthenticateAsync(request, store, ct);
        if (player == null) return Problems.Unauthorized(request);
        var (body, problem) = await JsonBody.ReadAsync<SubmitScoreRequest>(request, options.MaxBodyBytes, ct);
        if (problem != null) return problem;
        var b = body!;
        if (b.Board is not { } board || !BoardId().IsMatch(board)) return Problems.Bad("board must be 1 to 64 letters, digits, '.', '_' or '-'");
        if (b.Score is not { } score || score < 0 || score > MaxScore) return Problems.Bad($"score must be a whole number from 0 to {MaxScore}");
        if (b.Build is not { } build || !BuildId().IsMatch(build)) return Problems.Bad("build must be the id that `vorlane --version` prints");
        if (b.Replay is not { } replay) return Problems.Bad("replay is required");
        if (replay.Length > options.MaxReplayBytes) return Problems.TooLarge($"the replay is at most {options.MaxReplayBytes} bytes");
        // Only a parse failure can carry a line number, so "line" joins the answer just then.
        // Passing here also means the replay has a seed and an end frame, which the session check
        // below compares and measures.
        if (ReplayCheck.Check(replay, options.MaxGameSeconds) is { } bad)
            return Problems.Bad(bad.Detail, bad.Line is { } line ? new Dictionary<string, object?> { ["line"] = line } : null);
        // Absent prefs come back as "{}", so null means a refusal. The re-serialized text, not the
        // client's own, goes into both the hash and the row.
        var prefs = ReplayCheck.Prefs(b.Prefs, out string prefsProblem);
        if (prefs == null) return Problems.Bad(prefsProblem);
        long nowMs = clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (SessionCheck.Problem(b.Session, board, replay, tokens, options, nowMs) is { } sessionProblem) return Problems.Bad(sessionProblem);
        var contest = (IContestStore)store;
        if (await contest.IsBannedAsync(player.Id, ct)) return Results.Problem(statusCode: 403, title: "Not taken", detail: "this player is banned from the boards");
        string hash = ReplayHash.Of(board, replay, prefs, score);
        // Answers a plain repeat without an insert; two copies arriving together can both get past
        // this, and the catch below handles them.
        if (await contest.FindByReplayHashAsync(hash, ct) is { } earlier) return ReplayHash.Duplicate(earlier);

        // Read cannot give null here, since the session check has already refused a token it
        // cannot read.
        var submission = new NewSubmission(Guid.NewGuid().ToString("D"), player.Id, board, score, build, replay, prefs, ClientAddress.Key(request.HttpContext),
            tokens.Read(b.Session)!.Id, hash);
        // A build this instance does not carry is refused at once, and kept as refused so that its status can be read.
        string? refused = builds.Find(build) == null ? ReplayVerifier.UnknownBuild(build) : null;
        var limits = new SubmissionLimits(options.MaxPendingPerAddress, options.ReplayQuotaBytes);
        SubmissionAdmission admission;
        try
        {
            // A refused row is stored without its hash. The hash leaves the build out, so keeping
            // it would make the same replay a duplicate when it is sent again under a known build.
            admission = await store.AddSubmissionAsync(refused == null ? submission : submission with { ReplayHash = null }, nowMs, refused, limits, ct);
        }
        catch (System.Data.Common.DbException)
        {
            // The same replay came twice at once: the other request stored it first (else the failure stands).
            if (await contest.FindByReplayHashAsync(hash, CancellationToken.None) is { } raced) return ReplayHash.Duplicate(raced);
            // No row holds this hash, so the failure was not the race and goes on unchanged.
            throw;
        }
        // Any other admission falls through to the 202. The last argument is the wait in seconds:
        // a minute for a busy address, an hour for a full quota.
        switch (admission)
        {
            case SubmissionAdmission.AddressBusy:
                return Problems.Busy($"at most {options.MaxPendingPerAddress} submissions from one address wait for verification at once", 60);
            case SubmissionAdmission.OverQuota:
                return Problems.Busy($"this player's stored replays would pass {options.ReplayQuotaBytes / 1048576} MiB; refused ones are dropped after a day", 3600);
        }
        // Comes after the insert, so the row is there to be found; a refused build has nothing to
        // verify.
        if (refused == null) signal.Poke();
        // The player the token belongs to: the game puts it right where its stored id says otherwise.
        return Results.Accepted($"/api/v1/scores/{submission.Id}", new { submissionId = submission.Id, playerId = player.Id });
    }

    static async Task<IResult> Status(string submissionId, ILeaderboardStore store, CancellationToken ct)
    {
        // Accepts any GUID spelling and looks it up in the "D" form that Submit stored.
        if (!Guid.TryParse(submissionId, out var guid)) return Problems.NotFound("no such submission");
        var s = await store.GetSubmissionAsync(guid.ToString("D"), ct);
        if (s == null) return Problems.NotFound("no such submission");
        long? rank = null;
        // The rank is looked up by board and player, not by submission, so it is the player's
        // standing. It stays null in every other state.
        if (s.State == "accepted") rank = (await store.StandingAsync(s.Board, s.PlayerId, ct))?.Rank;
        string status = s.State == "verifying" ? "pending" : s.State;
        return Results.Ok(new { status, reason = s.Reason, rank, board = s.Board, score = s.Score });
    }

    [GeneratedRegex(@"^[A-Za-z0-9._-]{1,64}$")]
    internal static partial Regex BoardId();

    /// <summary>
    /// Printable ASCII without spaces. This tests the shape only; whether the build is known is
    /// settled by builds.Find.
    /// </summary>
    [GeneratedRegex(@"^[\x21-\x7E]{1,64}$")]
    private static partial Regex BuildId();
}
