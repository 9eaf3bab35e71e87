namespace vorlane.server;

/// <summary>Every error the API answers, as application/problem+json with a short title and, where it helps, why.</summary>
public static class Problems
{
    public static IResult Bad(string detail, IDictionary<string, object?>? extensions = null) =>
        Results.Problem(statusCode: 400, title: "The request is not valid", detail: detail, extensions: extensions);

    public static IResult Unauthorized() =>
        Results.Problem(statusCode: 401, title: "A valid player token is required", detail: "Send 'Authorization: Bearer <token>' as given at registration.");

    public static IResult NotFound(string what) => Results.Problem(statusCode: 404, title: "Not found", detail: what);

    public static IResult TooLarge(string detail) => Results.Problem(statusCode: 413, title: "The request is too large", detail: detail);
}
