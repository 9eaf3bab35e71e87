namespace vorlane.server;

/// <summary>A held place in a one-at-a-time gate; disposing it (once) lets the next one in.</summary>
public sealed class GateLease(SemaphoreSlim gate) : IDisposable
{
    int done;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref done, 1) == 0) gate.Release();
    }
}
