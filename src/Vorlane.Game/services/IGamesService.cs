namespace vorlane;

/// <summary>
/// A games service: sign-in, score reports to a leaderboard and the leaderboard screen. Completions arrive on the
/// main thread, never from inside the call that started them.
/// </summary>
public interface IGamesService
{
    /// <summary>Makes this service the platform's active games service.</summary>
    void Activate();
    void Authenticate(SignInInteractivity mode, Action<SignInStatus> completed);
    void ReportScore(long score, string boardId, Action<bool> completed);
    void ShowLeaderboard(string boardId);
}
