namespace vorlane.server;

/// <summary>
/// What this instance has seen of its store: once it reports corrupt data, health answers 503 and the log says so
/// (once), until the operator repairs the store and restarts the server.
/// </summary>
public sealed class StoreHealth(ILogger<StoreHealth> log)
{
    string? corruption;

    public string? Corruption => Volatile.Read(ref corruption);

    /// <summary>Notes a store failure; true when it was one of the store's own (unavailable or corrupt).</summary>
    public bool Observe(Exception ex)
    {
        var kind = StoreFaults.Classify(ex);
        if (kind == StoreFaultKind.Corrupt && Interlocked.CompareExchange(ref corruption, StoreFaults.Describe(ex), null) == null)
            log.LogCritical("the store reports corruption: {Cause}; restore it from a backup or repair it, then restart", corruption);
        return kind != StoreFaultKind.None;
    }
}
