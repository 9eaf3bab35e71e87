namespace vorlane.server;

/// <summary>Wakes this instance's idle workers when it queues a submission (others find it by polling).</summary>
public sealed class VerificationSignal : IDisposable
{
    readonly SemaphoreSlim waiting = new(0, int.MaxValue);

    public void Poke() => waiting.Release();

    public Task<bool> WaitAsync(TimeSpan timeout, CancellationToken ct) => waiting.WaitAsync(timeout, ct);

    /// <summary>The container disposes it at shutdown, after the workers have stopped.</summary>
    public void Dispose() => waiting.Dispose();
}
