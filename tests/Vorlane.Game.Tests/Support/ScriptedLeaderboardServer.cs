/*
 * Takes the place of the network under an HttpClient, so client code runs while its requests stay
 * in the process. SendAsync records a request first, then offers it to Script, and picks a fixed
 * answer by method and path only when no scripted one comes back. Tests read the record through
 * Requests, which shares a lock with the sending side.
 */
using System.Net;
using System.Text;

namespace Vorlane.Game.Tests;

/// <summary>
/// The HTTP stack under the game's leaderboard client, answering as the server's API does (or as a test scripts it:
/// refusals, silence, no answer at all). Every request is kept with its body and its Authorization header.
/// </summary>
public sealed class ScriptedLeaderboardServer : HttpMessageHandler
{
    public const string PlayerId = "7d7d9c1e-5a57-4c7e-8f57-2a4b9c1d0e11";
    public const string Token = "tok_SECRET_0123456789abcdefghijklmnopqrstuvwxyz";

    public sealed record Seen(string Method, string Path, string? Auth, string Body);

    readonly List<Seen> seen = new();

    /// <summary>Answers a request before the defaults; null falls through to them.</summary>
    public Func<Seen, CancellationToken, Task<HttpResponseMessage?>>? Script { get; set; }

    /// <summary>
    /// A copy taken under the lock, so a test can walk it while more requests arrive; it does not
    /// grow afterwards.
    /// </summary>
    public List<Seen> Requests { get { lock (seen) return seen.ToList(); } }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var body = request.Content != null ? await request.Content.ReadAsStringAsync(cancellationToken) : "";
        var s = new Seen(request.Method.Method, request.RequestUri!.PathAndQuery, request.Headers.Authorization?.ToString(), body);
        // Recorded before Script runs, so a request that the script lets fail or hang is still
        // seen.
        lock (seen) seen.Add(s);
        if (Script != null && await Script(s, cancellationToken) is { } scripted) return scripted;
        // Path holds the query too: score and leaderboard lookups match by prefix, so a query
        // after them does no harm, while the POST and PUT routes need the exact path. What matches
        // nothing gets 404.
        return (s.Method, s.Path) switch
        {
            ("POST", "/api/v1/players") => Json(HttpStatusCode.Created, $"{{\"playerId\":\"{PlayerId}\",\"token\":\"{Token}\",\"name\":\"Player\"}}"),
            ("PUT", "/api/v1/players/me") => Json(HttpStatusCode.OK, $"{{\"playerId\":\"{PlayerId}\"}}"),
            ("POST", "/api/v1/scores") => Json(HttpStatusCode.Accepted, $"{{\"submissionId\":\"0c0c0c0c-1111-2222-3333-444455556666\",\"playerId\":\"{PlayerId}\"}}"),
            ("GET", var p) when p.StartsWith("/api/v1/scores/", StringComparison.Ordinal) => Json(HttpStatusCode.OK, "{\"status\":\"accepted\",\"rank\":3}"),
            ("GET", var p) when p.StartsWith("/api/v1/leaderboards/", StringComparison.Ordinal) => Json(HttpStatusCode.OK,
                "{\"entries\":[{\"rank\":1,\"playerId\":\"a\",\"name\":\"Ann\",\"score\":900,\"date\":\"2026-12-24T10:00:00Z\"}],\"player\":{\"rank\":42,\"score\":12}}"),
            _ => Json(HttpStatusCode.NotFound, "{\"title\":\"no such route\"}"),
        };
    }

    public static HttpResponseMessage Json(HttpStatusCode code, string json) =>
        new(code) { Content = new StringContent(json, Encoding.UTF8, "application/json") };

    /// <summary>
    /// The detail goes into the JSON unescaped, so it must hold no quote or backslash.
    /// </summary>
    public static HttpResponseMessage Problem(HttpStatusCode code, string detail) =>
        Json(code, "{\"title\":\"refused\",\"detail\":\"" + detail + "\"}");
}
