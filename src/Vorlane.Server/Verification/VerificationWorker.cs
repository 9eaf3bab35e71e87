namespace vorlane.server;

/// <summary>
/// This instance's verification workers: each claims the oldest queued submission from the store, re-plays it and
/// records the verdict. A claim is a lease: work that a crashed instance held returns to the queue when its lease
/// runs out, at no cost to the submission; only one interrupted <see cref="MaxInterruptions"/> times is rejected (it
/// may be what brings instances down).
/// </summary>
public sealed class VerificationWorker(ILeaderboardStore store, ReplayVerifier verifier, VerificationSignal signal, ServerOptions options,
    StoreHealth health, TimeProvider clock, ILogger<VerificationWorker> log) : BackgroundService
{
    public const int MaxInterruptions = 10;

    readonly string instance = Guid.NewGuid().ToString("N")[..12];

    protected override Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var loops = Enumerable.Range(0, options.Workers).Select(i => Task.Run(() => LoopAsync($"{instance}-{i}", stoppingToken), stoppingToken));
        return Task.WhenAll(loops);
    }

    async Task LoopAsync(string worker, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            try
            {
                if (!await TakeOneAsync(worker, ct))
                    await signal.WaitAsync(TimeSpan.FromSeconds(options.PollSeconds), ct);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception ex)
            {
                // The store or the disk failed: the claim (if any) returns to the queue when its lease ends.
                if (health.Observe(ex)) log.LogWarning("verification worker {Worker}: the store cannot serve ({Cause}); retrying", worker, StoreFaults.Describe(ex));
                else log.LogError(ex, "verification worker {Worker} failed; retrying", worker);
                // A store that reports corruption will not heal by itself: look again rarely, not every second.
                var pause = TimeSpan.FromSeconds(health.Corruption == null ? 1 : 30);
                try { await Task.Delay(pause, ct); } catch (OperationCanceledException) { return; }
            }
        }
    }

    /// <summary>Verifies one queued submission; false when the queue was empty.</summary>
    public async Task<bool> TakeOneAsync(string worker, CancellationToken ct)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var job = await store.ClaimAsync(worker, now, now + (long)(options.LeaseSeconds * 1000), ct);
        if (job == null) return false;
        Verdict verdict;
        try
        {
            verdict = job.Interruptions >= MaxInterruptions
                ? Verdict.Reject($"verification was interrupted {MaxInterruptions} times")
                : await verifier.VerifyAsync(job, ct);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            // Stopping: the child is gone; the submission goes back to the queue at once rather than when the lease ends.
            await store.ReleaseAsync(worker, job.Id, CancellationToken.None);
            log.LogInformation("submission {Id} returned to the queue: this instance is stopping", job.Id);
            throw;
        }
        long done = clock.GetUtcNow().ToUnixTimeMilliseconds();
        bool kept = verdict.Held
            ? await ((IContestStore)store).HoldForReviewAsync(worker, job.Id, verdict.Reason!, done, ct)
            : await store.CompleteAsync(worker, job.Id, verdict.Accepted, verdict.Reason, done, ct);
        if (!kept) log.LogWarning("submission {Id}: the lease ran out before the verdict; another worker has it", job.Id);
        else log.LogInformation("submission {Id} {Verdict}{Reason}", job.Id, verdict.Held ? "held for review" : verdict.Accepted ? "accepted" : "rejected", verdict.Reason == null ? "" : ": " + verdict.Reason);
        return true;
    }
}
