namespace vorlane;

/// <summary>
/// Asks the leaderboard server for a session before the scene is made (its seed seeds every play of it). No answer
/// in time, or an answer that is not a session, gives an offline session: it plays and keeps its bests on this
/// device, and is never ranked.
/// </summary>
public static class SessionRequest
{
    /// <summary>The session, or null with why not.</summary>
    public static IssuedSession? Ask(Uri server, bool daily, TimeSpan timeout, out string problem, HttpMessageHandler? handler = null)
    {
        using var client = new LeaderboardClient(server, handler);
        using var cancel = new CancellationTokenSource(timeout);
        ApiResult r;
        try
        {
            // Start-up waits for this one answer, bounded: the scene needs the seed before its first frame.
            r = Task.Run(() => client.StartSession(daily, cancel.Token)).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException)
        {
            r = ApiResult.Unreachable("no answer within " + timeout.TotalSeconds + " s");
        }
        var issued = IssuedSession.Read(r);
        problem = issued != null ? ""
            : r.NoAnswer ? "the leaderboard server cannot be reached (" + r.Problem + ")"
            : r.Ok ? "the leaderboard server's answer is not a session"
            : "the leaderboard server refused a session (" + r.Problem + ")";
        return issued;
    }
}
