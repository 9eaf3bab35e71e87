using System.Globalization;
using System.Text.Json;

namespace vorlane.server;

/// <summary>
/// Decides a submission by re-playing it. The claim must be a score the game itself kept in that replay, as a whole
/// number (truncated, as the leaderboard keeps scores): the session's best score, which the game moves (and reports
/// to the leaderboard) only when a play ends in a game over or clears a course, or the score of the last play that
/// ended in a game over. A score the runner merely passed while the log was cut is neither.
/// </summary>
public sealed class ReplayVerifier(GameBuilds builds, IGameRunner runner, ServerOptions options, ILogger<ReplayVerifier> log)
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
            case GameRunOutcome.OutOfCpu:
                return Verdict.Reject($"the replay used more than {options.VerifyCpuSeconds:0.#} s of CPU time");
        }
        if (run.ExitCode != 0 || report == null)
        {
            log.LogWarning("submission {Id}: the game exited with {Code} and no usable report; output: {Output}", job.Id, run.ExitCode, run.Output);
            return Verdict.Reject($"the game could not replay it (exit code {run.ExitCode})");
        }
        // Scores the game itself kept: its best (moved only at a game over or a course clear, from 0 as no stored best
        // is taken) and the score of the last play that ended in a game over.
        var root = report.RootElement;
        double best = root.TryGetProperty("best", out var b) && b.TryGetDouble(out double v) && double.IsFinite(v) ? v : 0;
        long? last = null;
        if (root.TryGetProperty("playScores", out var scores) && scores.ValueKind == JsonValueKind.Array && scores.GetArrayLength() > 0
            && scores[scores.GetArrayLength() - 1].TryGetDouble(out double l) && double.IsFinite(l))
            last = (long)Math.Truncate(l);
        long reached = (long)Math.Truncate(best);
        if (last == null && best <= 0) return Verdict.Reject("no play ended and no course was cleared in the replay");
        if (last == job.Score || (best > 0 && reached == job.Score)) return PressReview.Judge(root, options) ?? Verdict.Accept;
        string claim = job.Score.ToString(CultureInfo.InvariantCulture);
        return Verdict.Reject(last == null || last == reached
            ? $"the replay reached {reached.ToString(CultureInfo.InvariantCulture)}, not {claim}"
            : $"the replay reached {reached.ToString(CultureInfo.InvariantCulture)} (its last play ended at {last.Value.ToString(CultureInfo.InvariantCulture)}), not {claim}");
    }
}
