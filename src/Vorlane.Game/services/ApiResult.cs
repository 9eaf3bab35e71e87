using System.Text.Json;

namespace vorlane;

/// <summary>
/// What one request to the leaderboard server came back with: the HTTP status (0: no answer at all), the JSON body,
/// the problem's text for a refusal, and how long the server asked us to wait.
/// </summary>
public sealed record ApiResult(int Status, JsonElement Body, string Problem, TimeSpan? RetryAfter)
{
    public bool Ok => Status is >= 200 and < 300;
    public bool NoAnswer => Status == 0;

    /// <summary>A redirect: never followed (it would carry the token elsewhere), and no verdict either.</summary>
    public bool Redirect => Status is >= 300 and < 400;

    /// <summary>Worth trying again later: no answer, a redirect, a busy server, or one that failed inside.</summary>
    public bool Transient => Status == 0 || Redirect || Status == 408 || Status == 429 || Status >= 500;

    /// <summary>
    /// A 401 in which the server says that it knows no player with this token (a reset server); any other 401 (a
    /// token lost on the way, a proxy that drops the header) leaves the player as it is.
    /// </summary>
    public bool UnknownPlayer => Status == 401 && JsonField.Bool(Body, "unknownPlayer") == true;

    /// <summary>The kind of failure this is, for the screen.</summary>
    public ServerFailure Failure => NoAnswer ? ServerFailure.Offline : Status >= 500 || Ok ? ServerFailure.ServerError : ServerFailure.Refused;

    public static ApiResult Unreachable(string why) => new(0, default, why, null);

    public string? Text(string name) => JsonField.Text(Body, name);

    public long? Number(string name) => JsonField.Long(Body, name);
}
