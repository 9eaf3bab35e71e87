/*
 * Gives null alike for a malformed header, an unknown token or a hash mismatch; Rename answers
 * 401, and Problems.Unauthorized reads the header again to tell the first from the others.
 */
namespace vorlane.server;

/// <summary>The player a request's bearer token belongs to, or null.</summary>
public static class PlayerAuth
{
    public static async Task<PlayerRecord?> AuthenticateAsync(HttpRequest request, ILeaderboardStore store, CancellationToken ct)
    {
        if (!BearerToken.TryRead(request.Headers.Authorization, out string token)) return null;
        byte[] hash = BearerToken.Hash(token);
        var player = await store.FindPlayerByTokenHashAsync(hash, ct);
        return player != null && BearerToken.HashesEqual(player.TokenHash, hash) ? player : null;
    }
}
