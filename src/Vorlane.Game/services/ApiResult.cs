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

    /// <summary>Worth trying again later: no answer, a busy server, or one that failed inside.</summary>
    public bool Transient => Status == 0 || Status == 408 || Status == 429 || Status >= 500;

    public static ApiResult Unreachable(string why) => new(0, default, why, null);

    public string? Text(string name) => JsonField.Text(Body, name);

    public long? Number(string name) => JsonField.Long(Body, name);
}
