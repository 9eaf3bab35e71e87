/*
 * Drops old refused replays from the store once at startup and then hourly, with a failed pass
 * only logged, until the stopping token is cancelled.
 */
namespace vorlane.server;

/// <summary>Hourly: the replays of submissions refused more than a day ago are dropped (their verdicts stay readable).</summary>
public sealed class ReplayRetention(ILeaderboardStore store, StoreHealth health, TimeProvider clock, ILogger<ReplayRetention> log) : BackgroundService
{
    public static readonly TimeSpan KeepRefused = TimeSpan.FromDays(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // Ticks that fall due during a slow pass merge into one, so passes never overlap.
        using var timer = new PeriodicTimer(TimeSpan.FromHours(1), clock);
        do
        {
            try
            {
                // The cutoff is in Unix milliseconds; with hourly passes, a refused replay
                // normally goes 24 to 25 hours after its refusal.
                int dropped = await store.DropRefusedReplaysAsync((clock.GetUtcNow() - KeepRefused).ToUnixTimeMilliseconds(), stoppingToken);
                if (dropped > 0) log.LogInformation("dropped the replays of {Count} refused submissions", dropped);
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                // Never fatal: the host would stop with it.
                if (health.Observe(ex)) log.LogWarning("replay retention: the store cannot serve ({Cause}); trying again in an hour", StoreFaults.Describe(ex));
                else log.LogError(ex, "replay retention failed; trying again in an hour");
            }
        }
        while (await NextAsync(timer, stoppingToken));
    }

    /// <summary>
    /// Turns cancellation during the wait into false, so shutdown ends the loop normally instead of
    /// by an exception.
    /// </summary>
    static async Task<bool> NextAsync(PeriodicTimer timer, CancellationToken ct)
    {
        try { return await timer.WaitForNextTickAsync(ct); }
        catch (OperationCanceledException) { return false; }
    }
}
