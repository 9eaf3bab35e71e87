namespace vorlane.server;

/// <summary>
/// What /healthz answers: the store's reported corruption, else one ping at most each second whatever the number of
/// probes (a flood of probes must not become a flood of store queries).
/// </summary>
public sealed class HealthProbe(ILeaderboardStore store, StoreHealth health, TimeProvider clock) : IDisposable
{
    static readonly TimeSpan Fresh = TimeSpan.FromSeconds(1);
    readonly SemaphoreSlim one = new(1, 1);
    (DateTimeOffset at, StoreFaultKind kind) last = (DateTimeOffset.MinValue, StoreFaultKind.None);

    public async Task<StoreFaultKind> CheckAsync(CancellationToken ct)
    {
        if (health.Corruption != null) return StoreFaultKind.Corrupt;
        await one.WaitAsync(ct);
        try
        {
            if (clock.GetUtcNow() - last.at < Fresh) return last.kind;
            var kind = StoreFaultKind.None;
            try
            {
                await store.PingAsync(ct);
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                health.Observe(ex);
                kind = StoreFaults.Classify(ex) == StoreFaultKind.Corrupt ? StoreFaultKind.Corrupt : StoreFaultKind.Unavailable;
            }
            last = (clock.GetUtcNow(), kind);
            return kind;
        }
        finally
        {
            one.Release();
        }
    }

    public void Dispose() => one.Dispose();
}
