namespace vorlane.server;

/// <summary>Every error the API answers, as application/problem+json with a short title and, where it helps, why.</summary>
public static class Problems
{
    public static IResult Bad(string detail, IDictionary<string, object?>? extensions = null) =>
        Results.Problem(statusCode: 400, title: "The request is not valid", detail: detail, extensions: extensions);

    public static IResult Unauthorized() =>
        Results.Problem(statusCode: 401, title: "A valid player token is required", detail: "Send 'Authorization: Bearer <token>' as given at registration.");

    /// <summary>
    /// The 401 for a request whose player cannot be found. When a token of the right shape came and matches nobody,
    /// the answer says so ("unknownPlayer": true): only then does the game register a new player; a missing or
    /// mangled header (a proxy that drops it) must not make it drop its player.
    /// </summary>
    public static IResult Unauthorized(HttpRequest request) =>
        BearerToken.TryRead(request.Headers.Authorization, out _)
            ? Results.Problem(statusCode: 401, title: "This player token is not known", detail: "Register a new player.",
                extensions: new Dictionary<string, object?> { ["unknownPlayer"] = true })
            : Unauthorized();

    public static IResult NotFound(string what) => Results.Problem(statusCode: 404, title: "Not found", detail: what);

    /// <summary>429 with Retry-After: the request is fine, but not now.</summary>
    public static IResult Busy(string detail, int retryAfterSeconds) => new RetryAfterResult(
        Results.Problem(statusCode: 429, title: "Too many requests", detail: detail), retryAfterSeconds);

    /// <summary>503 with Retry-After: the store cannot serve for now.</summary>
    public static IResult Unavailable(string title, int retryAfterSeconds) => new RetryAfterResult(
        Results.Problem(statusCode: 503, title: title, detail: "try again later"), retryAfterSeconds);

    public static IResult NameTaken() =>
        Results.Problem(statusCode: 409, title: "The name is taken", detail: "another player has this name (letter case and width aside)");

    public static IResult TooLarge(string detail) => Results.Problem(statusCode: 413, title: "The request is too large", detail: detail);
}
