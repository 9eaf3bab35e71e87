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
        string id = Guid.NewGuid().ToString("D");
        string token = BearerToken.NewToken();
        // Every new game asks for the same default name: a new player whose name is taken gets the first free
        // numbered one ("Player 2"), which the answer carries; a rename must ask for a free name.
        for (int n = 1; n <= MaxNumberedTries; n++)
        {
            // 2 to 9 first, then numbers drawn at random, so that a common name does not cost a look-up per holder.
            string candidate = n == 1 ? name : Numbered(name, n <= 9 ? n : System.Security.Cryptography.RandomNumberGenerator.GetInt32(10, 100_000));
            if (await store.NameTakenAsync(candidate, null, ct)) continue;
            try
            {
                await store.CreatePlayerAsync(id, candidate, BearerToken.Hash(token), clock.GetUtcNow().ToUnixTimeMilliseconds(), ct);
                return Results.Created($"/api/v1/players/{id}", new { playerId = id, token, name = candidate });
            }
            catch (NameTakenException)
            {
                // Taken between the look-up and the insert: try the next number.
            }
        }
        return Problems.NameTaken();
    }

    const int MaxNumberedTries = 64;

    /// <summary>"<paramref name="name"/> n", the name cut so that the whole stays within the length limit.</summary>
    internal static string Numbered(string name, int n)
    {
        string suffix = " " + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        int keep = PlayerName.MaxLength - suffix.Length, end = 0;
        for (int count = 0; end < name.Length && count < keep; count++)
            end += char.IsHighSurrogate(name[end]) && end + 1 < name.Length ? 2 : 1;
        return name[..end].TrimEnd() + suffix;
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
