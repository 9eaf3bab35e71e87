/*
 * Stands in for a games service by noting calls as text in order, holding back a sign-in's
 * callback until the test calls Complete, and confirming score reports at once.
 */
using vorlane;

namespace Vorlane.Game.Tests.Services;

/// <summary>A games service that records the calls and completes sign-ins with a chosen status when told.</summary>
public sealed class RecordingGamesService : IGamesService
{
    public readonly List<string> Calls = new();
    public readonly List<long> Reports = new();
    Action<SignInStatus>? pending;

    public void Activate() => Calls.Add("activate");

    public void Authenticate(SignInInteractivity mode, Action<SignInStatus> completed)
    {
        Calls.Add("auth " + mode);
        pending = completed;
    }

    public void ReportScore(long score, string boardId, Action<bool> completed)
    {
        Calls.Add("report " + score + " " + boardId);
        Reports.Add(score);
        completed(true);
    }

    public void ShowLeaderboard(string boardId) => Calls.Add("show " + boardId);

    public void Complete(SignInStatus status)
    {
        // Needs an earlier Authenticate, otherwise the callback is null and the call throws. The
        // field is cleared first so that a callback may start another sign-in without losing it.
        var p = pending!;
        pending = null;
        p(status);
    }
}
