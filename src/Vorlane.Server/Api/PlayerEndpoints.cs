namespace vorlane.server;

/// <summary>POST /api/v1/players (an anonymous player and its token), PUT /api/v1/players/me (rename).</summary>
public static class PlayerEndpoints
{
    public static void Map(IEndpointRouteBuilder api)
    {
        api.MapPost("/players", Register).RequireRateLimiting(RateLimits.Register);
        api.MapPut("/players/me", Rename).RequireRateLimiting(RateLimits.Player);
    }

    static async Task<IResult> Register(HttpRequest request, ILeaderboardStore store, ServerOptions options, TimeProvider clock, CancellationToken ct)
    {
        var (body, problem) = await JsonBody.ReadAsync<NewPlayerRequest>(request, 4096, ct);
        if (problem != null) return problem;
        var name = PlayerName.Validate(body!.Name, out string why);
        if (name == null) return Problems.Bad(why);
        if (await store.NameTakenAsync(name, null, ct)) return Problems.NameTaken();
        string id = Guid.NewGuid().ToString("D");
        string token = BearerToken.NewToken();
        try
        {
            await store.CreatePlayerAsync(id, name, BearerToken.Hash(token), clock.GetUtcNow().ToUnixTimeMilliseconds(), ct);
        }
        catch (NameTakenException)
        {
            return Problems.NameTaken();
        }
        return Results.Created($"/api/v1/players/{id}", new { playerId = id, token, name });
    }

    static async Task<IResult> Rename(HttpRequest request, ILeaderboardStore store, CancellationToken ct)
    {
        var player = await PlayerAuth.AuthenticateAsync(request, store, ct);
        if (player == null) return Problems.Unauthorized(request);
        var (body, problem) = await JsonBody.ReadAsync<RenameRequest>(request, 4096, ct);
        if (problem != null) return problem;
        var name = PlayerName.Validate(body!.Name, out string why);
        if (name == null) return Problems.Bad(why);
        if (await store.NameTakenAsync(name, player.Id, ct)) return Problems.NameTaken();
        try
        {
            await store.RenamePlayerAsync(player.Id, name, ct);
        }
        catch (NameTakenException)
        {
            return Problems.NameTaken();
        }
        return Results.Ok(new { playerId = player.Id, name });
    }
}
