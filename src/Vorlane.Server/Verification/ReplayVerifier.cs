using System.Globalization;
using System.Text.Json;

namespace vorlane.server;

/// <summary>
/// Decides a submission by re-playing it: the claimed play is the last one that ended in the replay, and its score
/// as the game itself reports it (truncated to a whole number, as the leaderboard keeps scores) must equal the claim.
/// </summary>
public sealed class ReplayVerifier(GameBuilds builds, GameRunner runner, ServerOptions options, ILogger<ReplayVerifier> log)
{
    public static string UnknownBuild(string build) => $"build '{build}' is not one this server can replay";

    public async Task<Verdict> VerifyAsync(VerificationJob job, CancellationToken ct)
    {
        var build = builds.Find(job.Build);
        if (build == null) return Verdict.Reject(UnknownBuild(job.Build));
        var run = await runner.RunAsync(build, job.Replay, job.Prefs, ct);
        using var report = run.Report;
        switch (run.Outcome)
        {
            case GameRunOutcome.TimedOut:
                return Verdict.Reject($"the replay did not finish within {options.VerifyWallSeconds:0.#} s");
            case GameRunOutcome.OutOfMemory:
                return Verdict.Reject($"the replay used more than {options.VerifyMemoryBytes / 1048576} MiB");
        }
        if (run.ExitCode != 0 || report == null)
        {
            log.LogWarning("submission {Id}: the game exited with {Code} and no usable report; output: {Output}", job.Id, run.ExitCode, run.Output);
            return Verdict.Reject($"the game could not replay it (exit code {run.ExitCode})");
        }
        if (!report.RootElement.TryGetProperty("playScores", out var scores) || scores.ValueKind != JsonValueKind.Array)
            return Verdict.Reject("the game's report has no play scores");
        if (scores.GetArrayLength() == 0) return Verdict.Reject("no play ended in the replay");
        var last = scores[scores.GetArrayLength() - 1];
        if (!last.TryGetDouble(out double reached) || !double.IsFinite(reached))
            return Verdict.Reject("the game's report has no play scores");
        long whole = (long)Math.Truncate(reached);
        if (whole != job.Score)
            return Verdict.Reject($"the replay's play scored {whole.ToString(CultureInfo.InvariantCulture)}, not {job.Score.ToString(CultureInfo.InvariantCulture)}");
        return Verdict.Accept;
    }
}
