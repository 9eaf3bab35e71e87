namespace vorlane.engine;

/// <summary>
/// Runs awaited continuations on the loop thread, at the point in the frame where the loop pumps it.
/// </summary>
public sealed class LoopSynchronizationContext : SynchronizationContext
{
    readonly Queue<(SendOrPostCallback, object?)> queue = new();

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (queue) queue.Enqueue((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state) => d(state);

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued when the pump began; later posts wait for the next pump.</summary>
    public void Pump()
    {
        int n;
        lock (queue) n = queue.Count;
        for (int i = 0; i < n; i++)
        {
            (SendOrPostCallback d, object? s) item;
            lock (queue) item = queue.Dequeue();
            try { item.d(item.s); }
            catch (Exception ex) { EngineLog.Exception(ex, "a resumed delay"); }
        }
    }

    public int Pending { get { lock (queue) return queue.Count; } }
}
