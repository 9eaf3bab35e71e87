namespace vorlane.server;

/// <summary>
/// POST /api/v1/sessions: a session for the game to play, with its seed, its id, its issue time and the signed token
/// that every submission of it names. {"daily": true} gives today's daily run (UTC): the day's seed and board.
/// </summary>
public static class SessionEndpoints
{
    public static void Map(IEndpointRouteBuilder api) => api.MapPost("/sessions", Start).RequireRateLimiting(RateLimits.Session);

    static async Task<IResult> Start(HttpRequest request, SessionTokens tokens, ServerOptions options, TimeProvider clock, CancellationToken ct)
    {
        bool daily = false;
        if (request.ContentLength is > 0 || request.ContentType != null)
        {
            var (body, problem) = await JsonBody.ReadAsync<StartSessionRequest>(request, 4096, ct);
            if (problem != null) return problem;
            daily = body!.Daily == true;
        }
        var now = clock.GetUtcNow();
        IssuedSession s;
        if (daily)
        {
            var day = DateOnly.FromDateTime(now.UtcDateTime);
            s = tokens.Issue(SessionTokens.DailyBoard(day), tokens.DailySeed(day), now.ToUnixTimeMilliseconds());
        }
        else
        {
            int seed = options.SessionSeed ?? System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue);
            s = tokens.Issue(null, seed, now.ToUnixTimeMilliseconds());
        }
        return Results.Created($"/api/v1/sessions/{s.Id}", new
        {
            sessionId = s.Id,
            seed = s.Seed,
            issuedAt = DateTimeOffset.FromUnixTimeMilliseconds(s.IssuedMs).UtcDateTime,
            board = s.Board,
            token = s.Token,
        });
    }
}
