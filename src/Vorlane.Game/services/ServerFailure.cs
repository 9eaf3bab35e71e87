namespace vorlane;

/// <summary>What kind of failure the last request to the leaderboard server met, as the screen names it.</summary>
public enum ServerFailure
{
    /// <summary>No answer: no network, no server, a timeout.</summary>
    Offline,
    /// <summary>The server answered and said no (a 4xx, a token it did not take, a redirect).</summary>
    Refused,
    /// <summary>The server failed inside (a 5xx) or answered with what cannot be read.</summary>
    ServerError,
}
